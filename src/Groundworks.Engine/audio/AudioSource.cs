namespace Groundworks.Engine;

/// <summary>
/// A positional sound source. The <see cref="AudioMixer"/> plays it (its voice state lives on the source);
/// headless, playback is only tracked in time so "is playing" answers the same way. A non-looping clip that
/// the mixer has played to its end stops the source.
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

    /// <summary>Play was asked for and not stopped since, and a clip is set: what the mixer sounds.</summary>
    internal bool PlayRequested => _playing && Clip != null;

    // Voice state kept by the mixer: read position in clip samples, the play it belongs to, the gains of
    // the last block (ramped from, so volume and pan changes do not click) and whether it was heard.
    internal double MixPosition;
    internal int MixedPlayCount;
    internal float MixGainLeft;
    internal float MixGainRight;
    internal bool MixVoiceActive;

    /// <summary>The mixer reached the end of a non-looping clip.</summary>
    internal void FinishPlayback() => _playing = false;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        MixPosition = 0;
        MixedPlayCount = 0;
        MixGainLeft = 0;
        MixGainRight = 0;
        MixVoiceActive = false;
    }
}
