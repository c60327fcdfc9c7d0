namespace Groundworks.Engine;

/// <summary>
/// What a routine may yield. <c>yield return null</c> (or <see cref="Wait.NextFrame"/>) resumes in the next
/// frame; <see cref="Wait.Seconds"/> in scaled game time, which stands still while the time scale is 0;
/// <see cref="Wait.RealSeconds"/> in real time; <see cref="Wait.EndOfFrame"/> after this frame was drawn;
/// yielding another <see cref="Routine"/> resumes once that one has ended. Wait objects carry no state
/// of their own and may be kept in fields and yielded again and again.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(float seconds) => new ScaledWait(seconds);

    public static Wait RealSeconds(float seconds) => new RealWait(seconds);

    internal sealed class NextFrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }
}
