using qel;

namespace Qel.Host.Tests.Net;

/// <summary>
/// Installs every callback on a connection and records what the main thread was told, in order. The test thread
/// plays the main thread: it pumps <see cref="SocketConnection.ProcessEvents"/> as a frame loop would.
/// </summary>
internal sealed class EventRecorder
{
    public readonly SocketConnection Connection;
    public readonly List<string> Events = [];
    public readonly List<(int Type, byte[] Payload)> Messages = [];
    public readonly List<string> Errors = [];

    public EventRecorder(SocketConnection? connection = null)
    {
        Connection = connection ?? SocketConnection.Create();
        Connection.OnSocketConnected = _ => Events.Add("Connected");
        Connection.OnConnectTimedout = _ => Events.Add("ConnectTimedout");
        Connection.OnSendTimedout = _ => Events.Add("SendTimedout");
        Connection.OnSocketDisconnected = _ => Events.Add("Disconnected");
        Connection.OnSocketError = (_, text) =>
        {
            Events.Add("Error");
            Errors.Add(text);
        };
        Connection.OnSocketMessage = (_, type, payload) =>
        {
            Events.Add("Message");
            Messages.Add((type, payload));
        };
    }

    public int Count(string kind) => Events.Count(e => e == kind);

    /// <summary>Pumps frames until <paramref name="condition"/> holds (bounded).</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        Net.Until(() =>
        {
            Connection.ProcessEvents();
            return condition();
        }, () => what + " (events so far: " + string.Join(", ", Events) + ")");
    }

    public void PumpUntilEvent(string kind, int count = 1) => PumpUntil(() => Count(kind) >= count, kind);

    /// <summary>Connects to 127.0.0.1 and pumps until the connection reports itself connected.</summary>
    public void ConnectTo(int port)
    {
        int before = Count("Connected");
        Connection.Connect("127.0.0.1", port);
        PumpUntilEvent("Connected", before + 1);
    }

    /// <summary>A few more frames, to show that nothing else arrives.</summary>
    public void PumpQuietly(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Connection.ProcessEvents();
            Thread.Sleep(1);
        }
    }
}
