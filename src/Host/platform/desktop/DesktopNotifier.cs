using System.Diagnostics;
using System.Numerics;
using Qel.Engine;

namespace qel;

internal interface IDesktopNotifier
{
    void Show(ScheduledNotification n);
}

/// <summary>
/// Shows a notification that fell due: through the desktop's notification service when there is one
/// ("notify-send" on the path), otherwise as a notice at the top of the game's window. Either way it is written
/// to the log. The texts go to the service as separate arguments after "--", never through a shell, so a title
/// cannot become an option or a command.
/// </summary>
internal sealed class DesktopNotifier : IDesktopNotifier
{
    const double NoticeSeconds = 5;

    readonly GameEngine _engine;
    readonly Component _host;
    readonly string? _service;
    readonly TimeSpan _timeout;
    readonly List<SceneObject> _notices = new();

    public DesktopNotifier(GameEngine engine, Component host, DesktopSideOptions options)
    {
        _engine = engine;
        _host = host;
        _service = options.UseSystemNotifier ? options.NotificationService ?? SystemOpener.FindOnPath("notify-send") : null;
        _timeout = options.NotifierTimeout;
    }

    /// <summary>The notices now shown in the window (for tests and the demo).</summary>
    public IEnumerable<string> WindowNotices => _notices.Where(EngineObject.IsAlive).Select(n => n.Name);

    public void Show(ScheduledNotification n)
    {
        DesktopSide.Notice($"notification {n.Id}: {n.Title} - {n.Message}");
        if (_service is null) ShowInWindow(n);
        else _ = ShowThroughService(_service, n);
    }

    async Task ShowThroughService(string service, ScheduledNotification n)
    {
        try
        {
            var psi = new ProcessStartInfo(service) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--app-name=" + QELDef.PkgName);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(n.Title);
            psi.ArgumentList.Add(string.IsNullOrEmpty(n.SubText) ? n.Message : n.Message + "\n" + n.SubText);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("it did not start");
            try { await p.WaitForExitAsync().WaitAsync(_timeout).ConfigureAwait(false); }
            catch (TimeoutException)
            {
                // Disposing the Process object would leave the program running: end it.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                throw;
            }
            if (p.ExitCode == 0) return;
            DesktopSide.Warn($"{service} failed ({p.ExitCode}): {(await p.StandardError.ReadToEndAsync().ConfigureAwait(false)).Trim()}");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException or IOException)
        {
            DesktopSide.Warn($"{service} could not show the notification: {e.Message}");
        }
        // No service after all: the window shows it (on the main thread, next frame).
        _engine.Post(() => ShowInWindow(n));
    }

    void ShowInWindow(ScheduledNotification n)
    {
        Expire();
        if (!EngineObject.IsAlive(_host)) return;
        float y = 16 + _notices.Count * 70;
        var notice = new SceneObject("notification " + n.Id, _engine.Scene);
        notice.Transform.SetParent(_host.Transform);
        notice.Transform.LocalPosition = new Vector3(16, y, 0);
        var box = notice.AddComponent<QuadSprite>();
        box.Width = 420;
        box.Height = 62;
        box.Color = new Color(24, 24, 32, 230);
        box.DrawOrder = int.MaxValue - 2;
        AddText(notice, n.Title, 22, new Vector3(10, 6, 0), Color.White);
        AddText(notice, n.Message, 18, new Vector3(10, 34, 0), new Color(210, 210, 220));
        _notices.Add(notice);
        _host.StartRoutine(RemoveLater(notice));
    }

    static void AddText(SceneObject parent, string text, float size, Vector3 at, Color color)
    {
        var o = new SceneObject("text", parent.Scene);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = at;
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.DrawOrder = int.MaxValue - 1;
    }

    System.Collections.IEnumerator RemoveLater(SceneObject notice)
    {
        yield return Wait.RealSeconds(NoticeSeconds);
        if (EngineObject.IsAlive(notice)) notice.Destroy();
        Expire();
    }

    void Expire() => _notices.RemoveAll(n => !EngineObject.IsAlive(n) || n.IsDestroying);
}
