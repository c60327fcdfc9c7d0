namespace Groundworks.Engine;

/// <summary>A wait of a number of seconds of real time, unaffected by the time scale.</summary>
public sealed class RealWait : Wait
{
    public RealWait(float seconds) => Duration = seconds;

    public float Duration { get; }
}
