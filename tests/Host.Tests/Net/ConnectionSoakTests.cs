/*
 * Runs a thousand connect, echo and disconnect cycles on one connection and compares thread and
 * socket counts before and after, to expose anything left behind per cycle. It belongs to the
 * serial network collection because these counts cover the whole process, so other network tests
 * would disturb them.
 */
using System.Diagnostics;
using qel;
using qel.Dev;

namespace Qel.Host.Tests.Net;

[Collection(SerialNetCollection.Name)]
public class ConnectionSoakTests
{
    [Fact]
    public void ThousandConnectSendDisconnectCyclesLeaveNoThreadsOrSocketsBehind()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        var client = new EventRecorder();
        // The warm-up cycle starts the long-lived send thread before the baseline is taken. That
        // is why the final count must be one below the baseline once Dispose has ended the thread.
        Cycle(client, server, 0);
        Net.Until(() => server.ClientCount == 0, "the warm-up client to leave");

        int ourThreadsBefore = SocketConnection.LiveThreadCount;
        int threadsBefore = ProcessThreads();
        int socketsBefore = OpenSockets();

        for (int i = 1; i <= 1000; i++)
            Cycle(client, server, i);
        client.Connection.Dispose();

        Net.Until(() => server.ClientCount == 0, "the server to close its side");
        // The send thread ends with the connection; every connect thread ended after its connect.
        Net.Until(() => SocketConnection.LiveThreadCount == ourThreadsBefore - 1,
            () => $"connection threads: {SocketConnection.LiveThreadCount}, before {ourThreadsBefore}");
        Net.Until(() => OpenSockets() <= socketsBefore,
            () => $"open sockets: {OpenSockets()}, before {socketsBefore}");
        // Thread-pool threads come and go on their own; a leak of a thread per cycle would show as hundreds.
        Net.Until(() => ProcessThreads() <= threadsBefore + 4,
            () => $"process threads: {ProcessThreads()}, before {threadsBefore}");
    }

    /// <summary>
    /// Clearing the lists first matters: a "Message" or "Disconnected" left from the previous cycle
    /// would satisfy the waits at once. The cycle number travels as the message type, so a late
    /// echo from another cycle is noticed.
    /// </summary>
    static void Cycle(EventRecorder client, DevGameServer server, int i)
    {
        client.Events.Clear();
        client.Messages.Clear();
        client.ConnectTo(server.Port);
        client.Connection.Send((uint)i, BitConverter.GetBytes(i));
        client.PumpUntilEvent("Message");
        Assert.Equal(i, client.Messages[0].Type);
        client.Connection.Disconnect();
        client.PumpUntilEvent("Disconnected");
    }

    static int ProcessThreads()
    {
        using var process = Process.GetCurrentProcess();
        return process.Threads.Count;
    }

    /// <summary>
    /// Counts the links in Linux's /proc/self/fd whose target starts with "socket:", so it needs
    /// that file system.
    /// </summary>
    static int OpenSockets()
    {
        int count = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:") == true)
                    count++;
            }
            catch (IOException)
            {
                // The descriptor closed while being looked at.
            }
        }
        return count;
    }
}
