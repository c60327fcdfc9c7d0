namespace Groundworks.Engine;

/// <summary>
/// A clip started by a trigger: it plays once over <see cref="Duration"/> seconds, driving its channels
/// from 0 to 1 (a banner sliding in, a barrier opening).
/// </summary>
public sealed class TriggerClip
{
    public TriggerClip(string trigger, float duration, params PoseChannel[] channels)
    {
        Trigger = trigger;
        Duration = duration;
        Channels = channels;
    }

    public string Trigger { get; }

    public float Duration { get; }

    public PoseChannel[] Channels { get; }
}
