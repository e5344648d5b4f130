using qel;

namespace Qel.Host.Tests.Bridge;

/// <summary>
/// A platform side that records every call (target kind or class, method, argument types and values) and answers
/// from a table by signature, or with the empty value of the expected result type. It hands out and takes back
/// references like a real side, so tests can see that none leaks, and it can send messages as the real one does.
/// </summary>
public sealed class RecordingPlatformSide : IPlatformSide
{
    readonly object _lock = new();
    readonly HashSet<long> _live = new();
    long _next;

    public RecordingPlatformSide(SdkMessages messages) => Messages = messages;

    public SdkMessages Messages { get; }
    public List<PlatformCall> Calls { get; } = new();

    /// <summary>Answers by signature; a function that throws makes the call fail as on a real side.</summary>
    public Dictionary<string, Func<PlatformCall, PlatformValue>> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the side has an activity to hand out.</summary>
    public bool HasActivity { get; set; } = true;

    public int LiveReferences
    {
        get { lock (_lock) return _live.Count; }
    }

    public PlatformCall Last
    {
        get { lock (_lock) return Calls[^1]; }
    }

    public List<PlatformCall> CallsOf(string method)
    {
        lock (_lock) return Calls.Where(c => c.Method == method).ToList();
    }

    public void Clear()
    {
        lock (_lock) Calls.Clear();
    }

    public PlatformRef? GetActivity() => HasActivity ? NewRef("activity") : null;

    public PlatformValue Invoke(PlatformCall call)
    {
        lock (_lock) Calls.Add(call);
        if (Answers.TryGetValue(call.Signature, out var answer)) return answer(call);
        return call.Result switch
        {
            PlatformType.Void => PlatformValue.None,
            PlatformType.Text => PlatformValue.Text(null),
            PlatformType.Int => PlatformValue.Int(0),
            PlatformType.Long => PlatformValue.Long(0),
            PlatformType.Bool => PlatformValue.Bool(false),
            PlatformType.Double => PlatformValue.Double(0),
            _ => PlatformValue.Object(NewRef(call.Method)),
        };
    }

    public void Release(PlatformRef reference)
    {
        lock (_lock) _live.Remove(reference.Id);
    }

    public PlatformRef NewRef(string kind)
    {
        lock (_lock)
        {
            var r = new PlatformRef(++_next, kind);
            _live.Add(r.Id);
            return r;
        }
    }
}
