using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Mixes the sounding <see cref="AudioSource"/>s of a scene into interleaved stereo frames at an output
/// rate, heard from the scene's active <see cref="AudioListener"/>.
/// <para>
/// A source sounds while it was played and not stopped, has a clip, and is enabled on an object active in
/// the hierarchy. Each source is read at its pitch times its clip's rate over the output rate, with linear
/// interpolation; a looping clip wraps, a non-looping one stops the source at its end. Volume falls with
/// distance between the source's minimum and maximum distance (inverse distance scaled to reach silence
/// at the maximum, or a straight line with <see cref="AudioSource.LinearRollOff"/>) and is panned by the
/// side the source is on, seen along the listener's right (+X); <see cref="AudioSource.SpatialBlend"/>
/// mixes that positional sound with the plain (2D) one. The sum is scaled by the master volume and kept
/// below full scale by a peak limiter.
/// </para>
/// <para>
/// Each source's read position and last gains are kept on the source, so a copied or reloaded scene
/// starts clean and the mixer holds nothing per source but its list. Gains change over a short ramp so
/// volume, pan and starts do not click; a stopped source fades out over the same ramp. Positions are
/// taken once per call (a call covers one host buffer, tens of milliseconds). After the first call for a
/// scene, mixing allocates nothing.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames over which a gain change is spread.</summary>
    public const int RampFrames = 128;

    /// <summary>Largest sample the limiter lets out (about −1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    /// <summary>How far to the side a source fully left or right is panned: the far ear keeps 1 − this.</summary>
    public const float PanWidth = 0.8f;

    private const float MaxPitch = 8f;
    private const float ReleaseSeconds = 0.15f;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly Action<Component> _onAwoken;
    private readonly float _release;
    private Scene? _scene;
    private float _envelope;

    public AudioMixer(int outputRate = 44100)
    {
        if (outputRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
        _onAwoken = OnComponentAwoken;
        _release = MathF.Exp(-1f / (ReleaseSeconds * outputRate));
    }

    /// <summary>Output frames per second.</summary>
    public int OutputRate { get; }

    /// <summary>Sources that sounded in the last call.</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right…) from the runtime's current scene and master volume.</summary>
    public void Mix(Runtime runtime, Span<float> stereo) => Mix(runtime.Scene, runtime.Audio.MasterVolume, stereo);

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right…) with the next frames of <paramref name="scene"/>.</summary>
    public void Mix(Scene? scene, float masterVolume, Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        Track(scene);
        ActiveVoices = 0;
        if (frames == 0 || scene == null)
            return;

        var listener = ActiveListener();
        bool heard = listener != null;
        Vector3 ear = heard ? listener!.Transform.Position : Vector3.Zero;
        Vector3 right = heard ? listener!.Transform.Right : Vector3.UnitX;

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var source = _sources[i];
            if (source.IsDestroyed)
            {
                _sources.RemoveAt(i);
                continue;
            }
            MixSource(source, heard, ear, right, stereo, frames);
        }

        float master = float.IsFinite(masterVolume) ? Math.Clamp(masterVolume, 0f, 1f) : 1f;
        Limit(stereo, frames, master);
    }

    /// <summary>
    /// The volume of a sound at <paramref name="distance"/>: 1 up to <paramref name="minDistance"/>, 0 from
    /// <paramref name="maxDistance"/> on; in between a straight line when <paramref name="linear"/>, else
    /// inverse distance (steeper with a larger <paramref name="rollOff"/>) shifted and scaled to meet 0 at the maximum.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, float rollOff, bool linear)
    {
        float min = Math.Max(0.01f, float.IsFinite(minDistance) ? minDistance : 0.01f);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!(distance > min))
            return 1f;
        if (distance >= max)
            return 0f;
        if (linear)
            return 1f - (distance - min) / (max - min);
        float k = Math.Max(0f, float.IsFinite(rollOff) ? rollOff : 1f);
        float atMax = min / (min + k * (max - min));
        if (atMax > 0.999999f)
            return 1f;
        float inverse = min / (min + k * (distance - min));
        return (inverse - atMax) / (1f - atMax);
    }

    private void MixSource(AudioSource source, bool heard, Vector3 ear, Vector3 right, Span<float> stereo, int frames)
    {
        var clip = source.Clip;
        bool sounding = clip != null && clip.Samples.Length > 0 && source.PlayRequested && source.IsActiveAndEnabled;
        if (!sounding)
        {
            // A voice that was heard fades out over the ramp rather than cutting off mid-wave.
            if (source.MixVoiceActive && clip != null && clip.Samples.Length > 0 && (source.MixGainLeft > 0f || source.MixGainRight > 0f))
                Render(source, clip, 0f, 0f, stereo, frames, fadingOut: true);
            source.MixVoiceActive = false;
            source.MixGainLeft = 0f;
            source.MixGainRight = 0f;
            return;
        }

        if (source.MixedPlayCount != source.PlayCount || !source.MixVoiceActive)
        {
            // A new play starts at the top of the clip; a voice heard before keeps its gains to ramp from.
            if (source.MixedPlayCount != source.PlayCount)
                source.MixPosition = 0;
            if (!source.MixVoiceActive)
            {
                source.MixGainLeft = 0f;
                source.MixGainRight = 0f;
            }
            source.MixedPlayCount = source.PlayCount;
            source.MixVoiceActive = true;
        }

        float volume = float.IsFinite(source.Volume) ? Math.Clamp(source.Volume, 0f, 1f) : 0f;
        float blend = float.IsFinite(source.SpatialBlend) ? Math.Clamp(source.SpatialBlend, 0f, 1f) : 0f;
        float attenuation = 0f;
        float pan = 0f;
        if (heard && blend > 0f)
        {
            Vector3 offset = source.Transform.Position - ear;
            float distance = offset.Length();
            attenuation = Attenuation(distance, source.MinDistance, source.MaxDistance, source.RollOff, source.LinearRollOff);
            if (distance > 1e-4f)
                pan = Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) * blend * PanWidth;
        }
        float gain = volume * ((1f - blend) + blend * attenuation);
        float left = gain * (1f - Math.Max(0f, pan));
        float rightGain = gain * (1f + Math.Min(0f, pan));
        Render(source, clip!, left, rightGain, stereo, frames, fadingOut: false);
        ActiveVoices++;
    }

    private void Render(AudioSource source, AudioClip clip, float targetLeft, float targetRight, Span<float> stereo, int frames, bool fadingOut)
    {
        float[] samples = clip.Samples;
        int n = samples.Length;
        float pitch = float.IsFinite(source.Pitch) ? Math.Clamp(source.Pitch, 0f, MaxPitch) : 1f;
        double step = pitch * (double)clip.SampleRate / OutputRate;
        bool loop = source.Loop;
        double pos = source.MixPosition;
        float fromLeft = source.MixGainLeft;
        float fromRight = source.MixGainRight;
        int ramp = Math.Min(frames, RampFrames);
        bool ended = false;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                pos %= n;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            float a = samples[i];
            float b = i + 1 < n ? samples[i + 1] : loop ? samples[0] : 0f;
            float v = a + (b - a) * frac;
            float gl, gr;
            if (f < ramp)
            {
                float t = (f + 1) / (float)ramp;
                gl = fromLeft + (targetLeft - fromLeft) * t;
                gr = fromRight + (targetRight - fromRight) * t;
            }
            else
            {
                if (fadingOut)
                    break;
                gl = targetLeft;
                gr = targetRight;
            }
            stereo[2 * f] += v * gl;
            stereo[2 * f + 1] += v * gr;
            pos += step;
        }

        if (loop && pos >= n)
            pos %= n;
        source.MixPosition = pos;
        source.MixGainLeft = targetLeft;
        source.MixGainRight = targetRight;
        if (ended)
        {
            source.FinishPlayback();
            source.MixVoiceActive = false;
            source.MixGainLeft = 0f;
            source.MixGainRight = 0f;
        }
    }

    /// <summary>Master volume, then a peak limiter with instant attack and a short release, stereo-linked.</summary>
    private void Limit(Span<float> stereo, int frames, float master)
    {
        float env = _envelope;
        for (int f = 0; f < frames; f++)
        {
            float l = stereo[2 * f] * master;
            float r = stereo[2 * f + 1] * master;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            if (!float.IsFinite(peak))
            {
                l = r = peak = 0f;
            }
            env = peak > env ? peak : env * _release + peak * (1f - _release);
            if (env > Ceiling)
            {
                float g = Ceiling / env;
                l *= g;
                r *= g;
            }
            stereo[2 * f] = l;
            stereo[2 * f + 1] = r;
        }
        _envelope = env;
    }

    private AudioListener? ActiveListener()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
            if (_listeners[i].IsDestroyed)
                _listeners.RemoveAt(i);
        for (int i = 0; i < _listeners.Count; i++)
            if (_listeners[i].IsActiveAndEnabled)
                return _listeners[i];
        return null;
    }

    /// <summary>Follows the scene being mixed: takes its woken sources and listeners once, then hears of new ones.</summary>
    private void Track(Scene? scene)
    {
        if (ReferenceEquals(scene, _scene))
            return;
        if (_scene != null)
            _scene.ComponentAwoken -= _onAwoken;
        _sources.Clear();
        _listeners.Clear();
        _envelope = 0f;
        _scene = scene;
        if (scene == null)
            return;
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed)
                OnComponentAwoken(all[i]);
        scene.ComponentAwoken += _onAwoken;
    }

    private void OnComponentAwoken(Component c)
    {
        if (c is AudioSource s)
            _sources.Add(s);
        else if (c is AudioListener l)
            _listeners.Add(l);
    }
}
