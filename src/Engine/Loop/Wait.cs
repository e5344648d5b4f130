namespace Qel.Engine;

/// <summary>Something that finishes later (a load, a download, a request); routines can wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine yields to say when it continues. <c>yield return null</c> means "next frame".</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

/// <summary>Factory of the wait instructions.</summary>
public static class Wait
{
    /// <summary>Continue once this many seconds of scaled game time have passed.</summary>
    public static WaitInstruction Seconds(double seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Continue once this many seconds of real (unscaled) time have passed.</summary>
    public static WaitInstruction RealSeconds(double seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Continue in the frame-step phase <paramref name="frames"/> frames from now (1 = next frame).</summary>
    public static WaitInstruction Frames(int frames) => new WaitFrames(frames);

    /// <summary>Continue at the end of this frame, after drawing. One shared instance.</summary>
    public static WaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    /// <summary>Continue right after the next fixed step.</summary>
    public static WaitInstruction NextFixedStep { get; } = new WaitFixedStep();

    /// <summary>Continue in the first frame step in which the operation reports done.</summary>
    public static WaitInstruction Until(IAsyncOperation operation) => new WaitUntil(() => operation.IsDone);

    /// <summary>Continue in the first frame step in which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);
}

internal sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(double seconds, bool scaled) { Seconds = seconds; Scaled = scaled; }
    public double Seconds { get; }
    public bool Scaled { get; }
}

internal sealed class WaitFrames : WaitInstruction
{
    public WaitFrames(int frames) => Frames = frames;
    public int Frames { get; }
}

internal sealed class WaitEndOfFrame : WaitInstruction { }

internal sealed class WaitFixedStep : WaitInstruction { }

internal sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
