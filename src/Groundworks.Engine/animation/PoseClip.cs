namespace Groundworks.Engine;

/// <summary>
/// A pose clip: maps the value of one named float parameter (0..1) of an <see cref="Animator"/> to the
/// local placement of named parts. Several clips may drive different parts from different parameters.
/// </summary>
public sealed class PoseClip
{
    public PoseClip(string parameter, params PoseChannel[] channels)
    {
        Parameter = parameter;
        Channels = channels;
    }

    public string Parameter { get; }

    public PoseChannel[] Channels { get; }
}
