using System.Collections;
using Qel.Engine;

namespace qel;

/// <summary>
/// Named one-shot waits (seconds of game time, frames, end of frame, next fixed step) that call an action when
/// they elapse. Every wait runs as a routine on the <see cref="Scheduler"/> component, so the scheduler's reset
/// (every restart) stops them. Starting a wait under a name already waiting replaces the earlier one, which then
/// never calls its action.
/// </summary>
public static class Coroutines
{
    static readonly Dictionary<string, WaitToken> Named = new();

    public static void WaitForTime(float waitTime, Action? action, string? name) =>
        Start(name, t => Body(Wait.Seconds(waitTime), t, action));

    public static void WaitForFrame(int frameCount, Action? action, string? name) =>
        Start(name, t => Frames(frameCount, t, action));

    public static void WaitForEndOfFrame(Action? action, string? name) =>
        Start(name, t => Body(Wait.EndOfFrame, t, action));

    public static void WaitForFixedUpdate(Action? action, string? name) =>
        Start(name, t => Body(Wait.NextFixedStep, t, action));

    public static void StopWait(string? name)
    {
        if (Scheduler.Find() is null || string.IsNullOrEmpty(name)) return;
        if (Named.Remove(name, out var token)) token.Routine?.Stop();
    }

    /// <summary>Whether a wait is recorded under <paramref name="name"/> (a nil name is an error, as a map lookup with no key).</summary>
    public static bool IsWaitCoroutine(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Named.ContainsKey(name);
    }

    /// <summary>Forgets every record without stopping anything.</summary>
    public static void Reset() => Named.Clear();

    public static void Run() { }

    /// <summary>One started wait; its record is keyed by name.</summary>
    sealed class WaitToken
    {
        public WaitToken(string? name) => Name = name;
        public string? Name { get; }
        public Routine? Routine;
    }

    static void Start(string? name, Func<WaitToken, IEnumerator> body)
    {
        var scheduler = Scheduler.Find();
        if (scheduler is null) return;
        var token = new WaitToken(string.IsNullOrEmpty(name) ? null : name);
        if (token.Name is not null)
        {
            if (Named.Remove(token.Name, out var previous)) previous.Routine?.Stop();
            Named[token.Name] = token;
        }
        // The first step runs inside StartRoutine: a zero-frame wait finishes (and drops its record) right here.
        token.Routine = scheduler.StartRoutine(body(token));
    }

    static IEnumerator Body(WaitInstruction wait, WaitToken token, Action? action)
    {
        yield return wait;
        Finish(token, action);
    }

    static IEnumerator Frames(int count, WaitToken token, Action? action)
    {
        while (count > 0)
        {
            count--;
            yield return null;
        }
        Finish(token, action);
    }

    static void Finish(WaitToken token, Action? action)
    {
        if (token.Name is not null && Named.TryGetValue(token.Name, out var recorded) && ReferenceEquals(recorded, token))
            Named.Remove(token.Name);
        action?.Invoke();
    }
}
