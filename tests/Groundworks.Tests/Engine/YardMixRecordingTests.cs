/*
 * Records six seconds of the yard scene and checks how loud the result is. Each runtime frame
 * advances the scene, the mixer fills one stereo buffer from it, and the buffer is appended to a
 * WAV file. The file is then read back and the peak and RMS figures are taken from its samples, so
 * writing and reading are exercised as well. The measuring windows depend on the order and lengths
 * of the three recorded stretches.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Tests.Content;
using Xunit.Abstractions;

namespace Groundworks.Tests.Engine;

/// <summary>The yard's sound with a machine started and revved, mixed as the window would and written to a WAV file.</summary>
public class YardMixRecordingTests
{
    private readonly ITestOutputHelper _out;

    public YardMixRecordingTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_started_and_revved_machine_is_heard_without_clipping()
    {
        const int rate = 44100;
        const int perFrame = rate / 60;
        string dir = Directory.CreateTempSubdirectory("gw-mix-").FullName;
        string path = Path.Combine(dir, "yard.wav");
        try
        {
            using var yard = new DeveloperScene(YardScene.Name, 0.5f);
            var mixer = new AudioMixer(rate);
            // 735 sample frames of two interleaved channels, 1470 floats, last 1/60 s, which keeps
            // the sound in step with the scene's frames.
            var buffer = new float[perFrame * 2];
            // The writer is disposed at the end of this block, before the file is read back.
            using (var wav = new WaveFile(path, rate, 2))
            {
                void Run(float seconds)
                {
                    for (int i = 0; i < (int)(seconds * 60f); i++)
                    {
                        yard.Runtime.Frame(1 / 60f);
                        mixer.Mix(yard.Runtime, buffer);
                        wav.Append(buffer);
                    }
                }
                Run(0.5f); // nothing driven yet: every machine idles until the first pick
                yard.Manager.selectVehicle(0, dontSave: false);
                Run(2.5f); // engine start, then idle
                yard.Runtime.Input.SetKey(Key.W, true);
                Run(3f); // revving away
                yard.Runtime.Input.SetKey(Key.W, false);
            }
            Assert.Empty(yard.Runtime.Log.Errors);

            var (samples, fileRate, channels) = WaveFile.Read(path);
            Assert.Equal((rate, 2), (fileRate, channels));
            float Rms(double from, double to)
            {
                // Doubling after the cast keeps both ends on a whole stereo frame: 0.5 s becomes
                // 22050 × 2 = 44100.
                int a = (int)(from * rate) * 2, b = (int)(to * rate) * 2;
                double sum = 0;
                for (int i = a; i < b; i++)
                    sum += samples[i] * samples[i];
                return (float)Math.Sqrt(sum / (b - a));
            }
            float peak = samples.Max(MathF.Abs);
            // The pick falls at 0.5 s and the throttle at 3 s, so these windows open 1.7 s and 1 s
            // later, past each transition.
            float before = Rms(0, 0.5), idle = Rms(2.2, 3.0), revving = Rms(4.0, 6.0);
            _out.WriteLine($"{path}: {samples.Length / 2 / (double)rate:0.0} s, peak {peak:0.000}, rms before {before:0.0000}, idle {idle:0.0000}, revving {revving:0.0000}");

            Assert.True(idle > 0.01f, $"idle engine too quiet: rms {idle}");
            Assert.True(revving > idle, $"revving ({revving}) should be louder than idling ({idle})");
            // The lower bound rejects a nearly silent recording; the margin above the ceiling
            // leaves room for rounding.
            Assert.InRange(peak, 0.05f, AudioMixer.Ceiling + 1e-4f);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("GW_KEEP_MIX") != "1")
                Directory.Delete(dir, recursive: true);
        }
    }
}
