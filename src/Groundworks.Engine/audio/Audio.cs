namespace Groundworks.Engine;

/// <summary>A mono sound made in code: samples in −1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// A positional sound source. The desktop host plays it; headless, playback is only tracked in time so
/// "is playing" answers the same way.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _playing;
    private double _startedAt;

    public AudioClip? Clip;

    public float Volume = 1f;

    public float Pitch = 1f;

    public bool Loop;

    public bool PlayOnAwake;

    /// <summary>0 = heard equally everywhere (2D), 1 = fully positional (3D).</summary>
    public float SpatialBlend = 1f;

    public float MinDistance = 2f;

    public float MaxDistance = 80f;

    /// <summary>How fast the volume falls beyond <see cref="MinDistance"/>: 1 = inverse distance.</summary>
    public float RollOff = 1f;

    /// <summary>Linear: full volume up to <see cref="MinDistance"/>, fading in a straight line to silence at <see cref="MaxDistance"/>.</summary>
    public bool LinearRollOff;

    /// <summary>Increases whenever <see cref="Play"/> restarts the sound, so the host can restart its voice.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null)
                return false;
            if (Loop || Scene == null)
                return true;
            double elapsed = Scene.Runtime.Clock.RealTimeExact - _startedAt;
            return elapsed * Math.Max(0.01f, Pitch) < Clip.Length;
        }
    }

    public void Play()
    {
        _playing = true;
        _startedAt = Scene?.Runtime.Clock.RealTimeExact ?? 0;
        PlayCount++;
    }

    public void Stop() => _playing = false;

    /// <summary>Plays once more over whatever is playing (a horn tap, a tick).</summary>
    public void PlayOneShot() => Play();
}

/// <summary>Marks the object whose position the sounds are heard from (the camera).</summary>
public sealed class AudioListener : Component
{
}
