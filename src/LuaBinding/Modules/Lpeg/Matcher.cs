/*
 * Executes a compiled program in one loop: pc picks the instruction, i is the offset in the
 * subject, ncap the number of live capture entries and sp the stack depth. Choices and rule calls
 * push frames on one stack, and a failing instruction jumps to fail, which unwinds to the latest
 * choice and resumes there. A caller rents a matcher, prepares Eval, calls Run, reads the captures
 * from Eval and then returns the matcher. Run works on local copies of both arrays, so replacing
 * one must update the local and the field.
 */
using System.Runtime.CompilerServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// The matching machine: runs a <see cref="PatternProgram"/> over a subject with an explicit backtrack stack
/// and a capture list, both arrays reused from match to match (a match-time function may start a nested match,
/// which then takes fresh buffers). Nothing is allocated per byte. Lua is touched only by match-time captures.
/// </summary>
internal sealed unsafe class Matcher
{
    [ThreadStatic] static Matcher? _spare;

    Frame[] _stack = new Frame[64];
    CapEntry[] _caps = new CapEntry[64];
    public readonly CaptureEvaluator Eval = new();

    public static Matcher Rent()
    {
        // Emptying the slot makes a nested match on this thread build its own matcher instead of
        // overwriting buffers in use.
        var m = _spare ?? new Matcher();
        _spare = null;
        return m;
    }

    public static void Return(Matcher m)
    {
        // Oversized arrays are dropped so one large match does not hold its memory for the life of
        // the thread. The caller must not touch m afterwards.
        if (m._stack.Length > 4096) m._stack = new Frame[64];
        if (m._caps.Length > 65536) m._caps = new CapEntry[64];
        _spare = m;
    }

    /// <summary>
    /// Runs <paramref name="prog"/> from <paramref name="init"/>. Returns the end position, or -1 when the
    /// pattern does not match; the captures are then in <see cref="Eval"/>. Errors are thrown as
    /// <see cref="LuaScriptException"/> or <see cref="LuaPendingError"/>.
    /// </summary>
    public int Run(PatternProgram prog, byte* s, int len, int init, int maxStack)
    {
        var code = prog.Code;
        fixed (ulong* sets = prog.Sets)
        fixed (byte* strs = prog.Strings)
        {
            Frame[] stack = _stack;
            CapEntry[] caps = _caps;
            int sp = 0, ncap = 0, i = init, pc = 0;
            while (true)
            {
                ref Inst ins = ref code[pc];
                switch (ins.Op)
                {
                    case Op.End:
                        _stack = stack;
                        _caps = caps;
                        Eval.SetCaptures(caps, ncap);
                        return i;
                    case Op.Any:
                        if (len - i >= ins.A) { i += ins.A; pc++; continue; }
                        goto fail;
                    case Op.Char:
                        if (i < len && s[i] == ins.A) { i++; pc++; continue; }
                        goto fail;
                    case Op.Set:
                        if (i < len && InSet(sets + ins.A, s[i])) { i++; pc++; continue; }
                        goto fail;
                    case Op.Str:
                    {
                        int n = ins.B;
                        if (len - i >= n && new ReadOnlySpan<byte>(s + i, n).SequenceEqual(new ReadOnlySpan<byte>(strs + ins.A, n)))
                        { i += n; pc++; continue; }
                        goto fail;
                    }
                    case Op.Span:
                    {
                        // Takes the longest run, possibly empty, and so never fails; no frame is
                        // pushed, so it does not give bytes back.
                        ulong* set = sets + ins.A;
                        while (i < len && InSet(set, s[i])) i++;
                        pc++;
                        continue;
                    }
                    // The test instructions only peek: i stays put, and a mismatch jumps to B
                    // without passing through fail or needing a frame.
                    case Op.TestAny:
                        pc = len - i >= ins.A ? pc + 1 : ins.B;
                        continue;
                    case Op.TestChar:
                        pc = i < len && s[i] == ins.A ? pc + 1 : ins.B;
                        continue;
                    case Op.TestSet:
                        pc = i < len && InSet(sets + ins.A, s[i]) ? pc + 1 : ins.B;
                        continue;
                    case Op.Behind:
                        if (i >= ins.A) { i -= ins.A; pc++; continue; }
                        goto fail;
                    case Op.Choice:
                        if (sp == stack.Length) stack = Grow(stack, maxStack);
                        // Saves all that a later failure restores: the alternative's address, the
                        // position and the capture count.
                        stack[sp++] = new Frame { Pc = ins.B, Pos = i, Caps = ncap };
                        pc++;
                        continue;
                    case Op.Commit:
                        sp--;
                        pc = ins.B;
                        continue;
                    // Moves the pending choice up to the current state instead of popping and
                    // pushing it. If a loop body matched up to 5 and its next pass fails at 7,
                    // matching resumes from 5 with the captures made by then.
                    case Op.PartialCommit:
                        stack[sp - 1].Pos = i;
                        stack[sp - 1].Caps = ncap;
                        pc = ins.B;
                        continue;
                    // Success without consuming input: position and captures go back to those
                    // saved by the choice.
                    case Op.BackCommit:
                        sp--;
                        i = stack[sp].Pos;
                        ncap = stack[sp].Caps;
                        pc = ins.B;
                        continue;
                    // Removes the innermost choice first, so the failure lands on the frames below
                    // it.
                    case Op.FailTwice:
                        sp--;
                        goto fail;
                    case Op.Fail:
                        goto fail;
                    case Op.Call:
                        if (sp == stack.Length) stack = Grow(stack, maxStack);
                        // Pos -1 marks a return frame, since a subject position is never negative.
                        stack[sp++] = new Frame { Pc = pc + 1, Pos = -1, Caps = 0 };
                        pc = ins.B;
                        continue;
                    case Op.Ret:
                        // Relies on each choice made inside the rule having been popped, so that
                        // the call's frame is on top.
                        pc = stack[--sp].Pc;
                        continue;
                    case Op.Jmp:
                        pc = ins.B;
                        continue;
                    case Op.OpenCap:
                        if (ncap == caps.Length) caps = GrowCaps(caps);
                        caps[ncap++] = new CapEntry { Kind = ins.Cap, Pos = i, Len = -1, Aux = ins.A, K = ins.K };
                        pc++;
                        continue;
                    case Op.CloseCap:
                        if (ncap == caps.Length) caps = GrowCaps(caps);
                        caps[ncap++] = new CapEntry { Kind = CapKind.Close, Pos = i };
                        pc++;
                        continue;
                    case Op.FullCap:
                        if (ncap == caps.Length) caps = GrowCaps(caps);
                        // The start is computed backwards: at i = 7 with B = 3 the entry covers 3
                        // bytes from 4.
                        caps[ncap++] = new CapEntry { Kind = ins.Cap, Pos = i - ins.B, Len = ins.B, Aux = ins.A, K = ins.K };
                        pc++;
                        continue;
                    case Op.CloseRunTime:
                    {
                        if (ncap + 1 >= caps.Length) caps = GrowCaps(caps);
                        _caps = caps;
                        // The result steers the match: a negative r fails, any other value becomes
                        // the new position. ncap goes by reference so the evaluator can change how
                        // many entries are live.
                        int r = Eval.RunTime(caps, ref ncap, i, len);
                        caps = _caps;
                        if (r < 0) goto fail;
                        i = r;
                        pc++;
                        continue;
                    }
                }
            fail:
                while (true)
                {
                    if (sp == 0)
                    {
                        _stack = stack;
                        _caps = caps;
                        return -1;
                    }
                    ref Frame f = ref stack[--sp];
                    // Return frames hold no alternative, so failing out of a rule discards its
                    // calls on the way to the choice.
                    if (f.Pos < 0) continue;
                    i = f.Pos;
                    ncap = f.Caps;
                    pc = f.Pc;
                    break;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InSet(ulong* set, byte b) => (set[b >> 6] & (1UL << (b & 63))) != 0;

    Frame[] Grow(Frame[] stack, int maxStack)
    {
        // Reached only with a full array. With a limit of 400 the lengths go 64, 128, 256, 400,
        // and overfilling the last throws.
        if (stack.Length >= maxStack)
            throw new LuaScriptException($"backtrack stack overflow (current limit is {maxStack})") { WithPosition = true };
        var bigger = new Frame[Math.Min(stack.Length * 2, maxStack)];
        Array.Copy(stack, bigger, stack.Length);
        _stack = bigger;
        return bigger;
    }

    CapEntry[] GrowCaps(CapEntry[] caps)
    {
        var bigger = new CapEntry[caps.Length * 2];
        Array.Copy(caps, bigger, caps.Length);
        _caps = bigger;
        return bigger;
    }
}

/// <summary>A Lua error value is waiting in the match's error slot; the host function raises it.</summary>
internal sealed class LuaPendingError : Exception
{
    /// <summary>
    /// One shared instance is enough because it carries no data of its own.
    /// </summary>
    public static readonly LuaPendingError Instance = new();
}
