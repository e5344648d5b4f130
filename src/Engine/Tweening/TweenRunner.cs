/*
 * Holds the running tweens of one engine and steps them from OnFrame. For finds or creates the
 * runner, and tweens enter through Add and leave through Remove. Stepping and killing walk copies
 * of the list, so callbacks may change it meanwhile.
 */
using System.Runtime.CompilerServices;

namespace Qel.Engine.Tweening;

/// <summary>Steps an engine's tweens once per frame, from a hidden object that survives scene changes.</summary>
internal sealed class TweenRunner : Component
{
    /// <summary>
    /// Weak keys let an engine be collected although its runner leads back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, TweenRunner> s_runners = new();
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _stepping = new();

    public static TweenRunner For(GameEngine engine)
    {
        // A destroyed runner is replaced by a new one with an empty list.
        if (s_runners.TryGetValue(engine, out var r) && IsAlive(r)) return r;
        var o = new SceneObject("[Tweens]", engine.Scene);
        o.MarkSurviveSceneChange();
        r = o.AddComponent<TweenRunner>();
        s_runners.AddOrUpdate(engine, r);
        return r;
    }

    public new GameEngine Engine => SceneObject.Scene.Engine;

    public int Count => _tweens.Count;

    public void Add(Tween t) => _tweens.Add(t);

    public void Remove(Tween t) => _tweens.Remove(t);

    public void KillAll(bool complete)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (Equals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public IEnumerable<Tween> Of(object target) => _tweens.Where(t => Equals(t.Target, target)).ToArray();

    protected override void OnFrame()
    {
        if (_tweens.Count == 0) return;
        int frame = Time.FrameCount;
        // The reused list avoids a new array per frame; tweens added during the loop wait for a
        // later frame.
        _stepping.Clear();
        _stepping.AddRange(_tweens);
        foreach (var t in _stepping)
        {
            if (t.CreatedFrame == frame) continue; // made during this frame: its time starts now
            t.Step(t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
    }
}
