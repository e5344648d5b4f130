namespace Qel.Lua.Modules.Lpeg;

/// <summary>Instructions of the matching machine.</summary>
internal enum Op : byte
{
    End,
    /// <summary>Consume A bytes (any).</summary>
    Any,
    /// <summary>Consume the byte A.</summary>
    Char,
    /// <summary>Consume one byte of the set at A.</summary>
    Set,
    /// <summary>Consume the B bytes of the string pool at A.</summary>
    Str,
    /// <summary>Consume bytes of the set at A while they last.</summary>
    Span,
    /// <summary>Jump to B unless A more bytes remain (consumes nothing).</summary>
    TestAny,
    /// <summary>Jump to B unless the next byte is A.</summary>
    TestChar,
    /// <summary>Jump to B unless the next byte is in the set at A.</summary>
    TestSet,
    /// <summary>Step back A bytes, failing at the subject's start.</summary>
    Behind,
    /// <summary>Push a backtrack entry resuming at B.</summary>
    Choice,
    /// <summary>Drop the top backtrack entry and jump to B.</summary>
    Commit,
    /// <summary>Move the top backtrack entry to the current state and jump to B (loops).</summary>
    PartialCommit,
    /// <summary>Drop the top backtrack entry, restoring its position and captures, and jump to B (and-predicate).</summary>
    BackCommit,
    /// <summary>Drop the top backtrack entry, then fail (not-predicate).</summary>
    FailTwice,
    Fail,
    Call,
    Ret,
    Jmp,
    OpenCap,
    CloseCap,
    /// <summary>A capture of fixed length B ending here, with no nested captures.</summary>
    FullCap,
    /// <summary>End of a match-time capture: run its function now.</summary>
    CloseRunTime,
}

internal struct Inst
{
    public Op Op;
    public CapKind Cap;
    public int A;
    public int B;
    /// <summary>Constant id of a capture (0 = nil).</summary>
    public long K;
}

/// <summary>A compiled pattern: instructions, the byte sets and literal bytes they use.</summary>
internal sealed class PatternProgram
{
    public required Inst[] Code;
    public required ulong[] Sets;
    public required byte[] Strings;
}

/// <summary>One entry of the capture list built while matching.</summary>
internal struct CapEntry
{
    /// <summary>Start of the capture (0-based), or the end position for a close entry.</summary>
    public int Pos;
    /// <summary>Length for a full capture; -1 for an open capture whose close entry comes later.</summary>
    public int Len;
    /// <summary>Carg / numbered-capture index; for match-time values, how many.</summary>
    public int Aux;
    public CapKind Kind;
    public long K;
}

/// <summary>A backtrack or call entry.</summary>
internal struct Frame
{
    public int Pc;
    /// <summary>Subject position to resume at, or -1 for a call's return entry.</summary>
    public int Pos;
    public int Caps;
}
