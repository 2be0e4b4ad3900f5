namespace Petri.Engine;

/// <summary>
/// What a frame routine yields. <c>yield return null</c> (or <see cref="NextFrame"/>) waits one frame.
/// Wait objects hold no state of their own, so a routine can keep one in a static field and yield it again.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();

    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits the given number of seconds of game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    private sealed class NextFrameWait : Wait
    {
    }

    private sealed class EndOfFrameWait : Wait
    {
    }
}

public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Duration = seconds;

    public float Duration { get; }
}
