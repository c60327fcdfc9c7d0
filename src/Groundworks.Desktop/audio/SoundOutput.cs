using Groundworks.Engine;
using Raylib_cs;

namespace Groundworks.Desktop.Audio;

/// <summary>
/// Plays the game's mix through raylib: one stereo float stream at <see cref="Rate"/>, refilled from the
/// <see cref="AudioMixer"/> whenever raylib has played a buffer. raylib keeps two buffers of
/// <see cref="BufferFrames"/> frames; checked once a frame, that holds without gaps down to about 22 frames a
/// second, at a latency of at most two buffers (93 ms). When the device keeps running dry (both buffers
/// played between two frames: a slow machine), the stream is opened again with buffers twice as long, up to
/// <see cref="MaxBufferFrames"/>. Without a sound device the game runs silent and nothing is mixed. With <see cref="RecordVariable"/> set to a path, everything fed to the device is also
/// written there as a WAV file (a developer's check of the mix).
/// </summary>
public sealed unsafe class SoundOutput : IDisposable
{
    public const int Rate = 44100;

    public const int BufferFrames = 2048;

    public const int MaxBufferFrames = 8192;

    /// <summary>Times the device may run dry within <see cref="DryWindowSeconds"/> before the buffers grow.</summary>
    private const int DryLimit = 3;
    private const double DryWindowSeconds = 3;

    /// <summary>Environment variable naming a WAV file that records the mix.</summary>
    public const string RecordVariable = "GW_RECORD_AUDIO";

    private readonly AudioMixer _mixer = new(Rate);
    private float[] _buffer = new float[BufferFrames * 2];
    private int _frames = BufferFrames;
    private int _dry;
    private double _dryWindowStart;
    private bool _primed;
    private readonly Log _log;
    private AudioStream _stream;
    private WaveFile? _recording;
    private bool _open;

    private SoundOutput(Log log, AudioStream stream)
    {
        _log = log;
        _stream = stream;
        _open = true;
    }

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesFed { get; private set; }

    /// <summary>Times the device had played both buffers before they were refilled.</summary>
    public int DryRuns { get; private set; }

    /// <summary>
    /// Opens the sound device and the stream; null (with one line in the log) when there is no device.
    /// </summary>
    public static SoundOutput? Open(Log log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No sound device: running without sound.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                log.Warning("The sound stream could not be opened: running without sound.");
                Raylib.CloseAudioDevice();
                return null;
            }
            var output = new SoundOutput(log, stream);
            output.StartRecording(Environment.GetEnvironmentVariable(RecordVariable));
            Raylib.PlayAudioStream(stream);
            return output;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warning($"Sound could not start: {ex.Message}");
            return null;
        }
    }

    /// <summary>Refills every buffer the device has played, from the runtime's current scene.</summary>
    public void Feed(Runtime runtime)
    {
        if (!_open)
            return;
        // Both buffers are free at the start and after a long frame; fill each once.
        int filled = 0;
        for (; filled < 2 && Raylib.IsAudioStreamProcessed(_stream); filled++)
        {
            _mixer.Mix(runtime, _buffer);
            fixed (float* data = _buffer)
                Raylib.UpdateAudioStream(_stream, data, _frames);
            _recording?.Append(_buffer);
            FramesFed += _frames;
        }
        if (filled == 2 && _primed)
            RanDry(runtime.Clock.RealTimeExact);
        _primed |= filled > 0;
    }

    private void RanDry(double now)
    {
        DryRuns++;
        if (now - _dryWindowStart > DryWindowSeconds)
        {
            _dryWindowStart = now;
            _dry = 0;
        }
        if (++_dry < DryLimit || _frames >= MaxBufferFrames)
            return;
        _dry = 0;
        _frames *= 2;
        _buffer = new float[_frames * 2];
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.SetAudioStreamBufferSizeDefault(_frames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        _primed = false;
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _log.Warning("The sound stream could not be opened again: running without sound.");
            _open = false;
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.PlayAudioStream(_stream);
        _log.Info($"Sound buffers raised to {_frames} frames: the frames come too slowly for shorter ones.");
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        if (_recording != null)
        {
            _recording.Dispose();
            _log.Info($"Sound recorded: {FramesFed / (double)Rate:0.0} s; the device ran dry {DryRuns} times.");
            _recording = null;
        }
    }

    private void StartRecording(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            _recording = new WaveFile(path, Rate, 2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"Cannot record the sound to '{path}': {ex.Message}");
        }
    }
}
