using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Rides on the loading window. When the window still covers the screen some seconds after it appeared while the
/// game has made a widget root of its own, the game has most likely built its first screen and forgotten to take
/// the window away: one information line says how. A game that keeps the window up on purpose (a long update) hears
/// it once, in the log, and nothing changes for it.
/// </summary>
internal sealed class LoadingWindowHint : Component
{
    /// <summary>Unscaled seconds after the window appeared.</summary>
    internal const double After = 10;

    internal const string Text = "the loading window still covers the game's own screen: a game takes it away with " +
                                 "qel.LoadingWindow.Release() once its first screen is ready";

    double _shownAt = -1;

    protected override void OnFrame()
    {
        var now = Engine.Time.UnscaledTime;
        if (_shownAt < 0) _shownAt = now;
        if (now - _shownAt < After) return;
        Enabled = false;
        var core = SceneService<Core>.Find();
        bool gameRoot = Engine.Scene.FindComponents<WidgetRoot>()
            .Any(r => r != core?.loadingUIRoot && r != core?.loading3DUIRoot);
        if (gameRoot) EngineLog.Log(Text);
    }
}
