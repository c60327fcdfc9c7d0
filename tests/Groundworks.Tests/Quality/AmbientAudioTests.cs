/*
 * Checks how the ambient Audio component starts, loops and repeats its clip. Place puts a
 * configured component into a small running game, and the tests then step frames and watch the
 * PlayCount of its source. Replay times are read from the game's clocks, so a measured start can
 * be a frame or so late, which the upper limits allow for.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Shell;

namespace Groundworks.Tests.Quality;

public class AmbientAudioTests
{
    /// <summary>
    /// Registers "Start" with a scene that holds only the object with this component, then opens
    /// it. Open also runs the first frame, so a component with a chosen sound already has its
    /// source on return.
    /// </summary>
    private static (ShellWorld World, Audio Audio) Place(Audio audio)
    {
        var w = new ShellWorld();
        w.Runtime.Scenes.Register("Start", s => s.CreateObject("Shore").AddComponent(audio));
        w.Open("Start");
        return (w, audio);
    }

    [Fact]
    public void Without_a_chosen_sound_it_reports_once_and_stays_silent()
    {
        var (w, audio) = Place(new Audio { clips = AmbientSounds.Clips });
        using var _ = w;
        w.ExpectError("Audio not set!");
        w.Run(1f);
        Assert.Equal(new[] { "Audio not set!" }, w.Log.Errors);
        Assert.Null(audio.audioSource);
    }

    [Fact]
    public void A_looping_source_is_positional_with_a_linear_fade_and_plays_once()
    {
        var (w, audio) = Place(new Audio { selectedAudio = Audio.Audios.River, loop = true, volume = 0.5f, pitch = 1.1f, clips = AmbientSounds.Clips });
        using var _ = w;
        // Longer than any pause between replays, so a looping source that was also replayed would
        // show a PlayCount above 1.
        w.Run(30f);
        var source = audio.audioSource!;
        Assert.Same(AmbientSounds.River, source.Clip);
        Assert.Equal((1f, true, 1f, 10f, 0.5f, 1.1f), (source.SpatialBlend, source.LinearRollOff, source.MinDistance, source.MaxDistance, source.Volume, source.Pitch));
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void Replays_start_within_a_frame_of_the_end_when_the_clip_outlasts_the_pause()
    {
        // 30 s of silence at 22050 samples a second, longer than the longest pause of 20 s, so the
        // clip's length decides the interval.
        var clip = new AudioClip("Long Sea", new float[22050 * 30]);
        var (w, audio) = Place(new Audio { selectedAudio = Audio.Audios.Sea, clips = new() { clip, clip } });
        using var _ = w;
        var starts = new List<double> { w.Runtime.Clock.RealTimeExact };
        int seen = audio.audioSource!.PlayCount;
        for (int i = 0; i < 60 * 100; i++)
        {
            w.Runtime.Frame(ShellWorld.Frame60);
            // A higher count is the only sign of a restart, so it is read after every frame.
            if (audio.audioSource!.PlayCount != seen)
            {
                seen = audio.audioSource.PlayCount;
                starts.Add(w.Runtime.Clock.RealTimeExact);
            }
        }
        // In 100 s starts are due near 0, 30, 60 and 90 s; three are enough to compare intervals.
        Assert.True(starts.Count >= 3);
        for (int i = 1; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[i - 1], 30.0, 30.0 + 2.5 / 60.0);
    }

    [Fact]
    public void Short_clips_wait_a_pause_of_five_to_twenty_seconds_from_each_start()
    {
        var clip = new AudioClip("Splash", new float[22050]);
        var (w, audio) = Place(new Audio { selectedAudio = Audio.Audios.River, clips = new() { clip, clip } });
        using var _ = w;
        var starts = new List<double> { w.Runtime.Clock.GameTimeExact };
        int seen = audio.audioSource!.PlayCount;
        for (int i = 0; i < 60 * 200; i++)
        {
            w.Runtime.Frame(ShellWorld.Frame60);
            if (audio.audioSource!.PlayCount != seen)
            {
                seen = audio.audioSource.PlayCount;
                starts.Add(w.Runtime.Clock.GameTimeExact);
            }
        }
        // Even with the longest pause, about 20.04 s, nine more starts fit into 200 s after the
        // first.
        Assert.True(starts.Count >= 9);
        for (int i = 1; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[i - 1], 5.0, 20.0 + 2.5 / 60.0);
    }
}
