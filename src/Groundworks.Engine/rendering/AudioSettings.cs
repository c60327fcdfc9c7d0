namespace Groundworks.Engine;

/// <summary>Listener state the host applies to the audio device.</summary>
public sealed class AudioSettings
{
    public float MasterVolume = 1f;
}
