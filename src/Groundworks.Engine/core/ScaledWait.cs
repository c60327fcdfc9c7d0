namespace Groundworks.Engine;

/// <summary>A wait of a number of seconds of scaled game time.</summary>
public sealed class ScaledWait : Wait
{
    public ScaledWait(float seconds) => Duration = seconds;

    public float Duration { get; }
}
