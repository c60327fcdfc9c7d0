/*
 * Checks how GlobalManager turns stored float settings into graphics, camera and audio state. Most
 * tests seed one key, open a level so that the shell loads its settings on start, and compare the
 * applied value. Two tests instead change the store or window afterwards and call loadSettings by
 * hand. Several settings are cut to an integer first, while resolution and render scale are
 * clamped and post processing is compared exactly, so each has its own table of edge cases.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Shell;

public class SettingsLoadTests
{
    /// <summary>
    /// Seeds a single key before the scene opens, leaving the others at their defaults. The caller
    /// owns the returned world and must dispose it.
    /// </summary>
    private static ShellWorld Loaded(string key, float value)
    {
        var w = new ShellWorld(s => s.SetFloat(key, value)).Open();
        return w;
    }

    [Fact]
    public void Nothing_stored_gives_the_defaults()
    {
        using var w = new ShellWorld().Open();
        var g = w.Runtime.Graphics;
        // The size below follows from this factor and the 2400 × 1080 window: 0.75 × 2400 = 1800
        // and 0.75 × 1080 = 810.
        Assert.Equal(0.75f, g.ResolutionFactor);
        Assert.Equal(1800, w.Global.resolutionWidth);
        Assert.Equal(810, w.Global.resolutionHeight);
        Assert.Equal(30, g.TargetFrameRate);
        Assert.False(g.VSync);
        Assert.Equal(1f, g.RenderScale);
        Assert.False(w.Camera.PostProcessing);
        Assert.Equal(GlobalManager.fullTextureSize / 2, g.TextureSizeLimit);
        Assert.Equal(50f, g.ShadowDistance);
        Assert.True(g.ShadowsEnabled);
        Assert.Equal(1024, g.ShadowMapSize);
        Assert.Equal(1f, w.Runtime.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0.9f, 30)] // truncates to 0
    [InlineData(1f, 60)]
    [InlineData(1.7f, 60)]
    [InlineData(-0.5f, 30)]
    [InlineData(-1f, 60)] // any non-zero integer part
    [InlineData(float.NaN, 30)]
    public void Frame_rate_is_60_when_the_integer_part_is_not_zero(float stored, int expected)
    {
        // The value is truncated before the test against zero, so -0.5 becomes 0 and gives 30,
        // while -1 stays -1 and gives 60. NaN truncates to 0 and also gives 30.
        using var w = Loaded("Settings: Frame Rate", stored);
        Assert.Equal(expected, w.Runtime.Graphics.TargetFrameRate);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.999f, false)] // compared exactly with 1
    [InlineData(1.001f, false)]
    [InlineData(0f, false)]
    [InlineData(2f, false)]
    public void Post_processing_is_on_exactly_at_one(float stored, bool expected)
    {
        // Unlike its neighbours this setting is not truncated: 1.001 would become 1 and turn the
        // effect on if it were.
        using var w = Loaded("Settings: Post Processing", stored);
        Assert.Equal(expected, w.Camera.PostProcessing);
    }

    [Theory]
    [InlineData(1f, 50f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(1.9f, 50f, true)] // integer part × 50
    [InlineData(0.99f, 0f, false)]
    [InlineData(2f, 100f, true)]
    [InlineData(-1f, -50f, false)]
    public void Shadow_distance_is_the_integer_part_times_50(float stored, float distance, bool enabled)
    {
        // Truncation comes before the multiplication, so 1.9 gives 1 × 50 = 50 and not 95. A
        // negative setting keeps its sign in the distance, and -50 leaves shadows disabled just as
        // 0 does.
        using var w = Loaded("Settings: Shadows", stored);
        Assert.Equal(distance, w.Runtime.Graphics.ShadowDistance);
        Assert.Equal(enabled, w.Runtime.Graphics.ShadowsEnabled);
    }

    [Theory]
    [InlineData(0f, 512)]
    [InlineData(0.7f, 512)]
    [InlineData(1f, 1024)]
    [InlineData(2f, 2048)]
    [InlineData(2.5f, 2048)]
    [InlineData(3f, 1024)]
    [InlineData(-2f, 1024)]
    public void Shadow_map_size_follows_the_truncated_setting(float stored, int expected)
    {
        // Just 0 and 2 pick a size of their own after truncation. Anything else, such as 3 or -2,
        // falls back to the 1024 that 1 gives.
        using var w = Loaded("Settings: Shadow Resolution", stored);
        Assert.Equal(expected, w.Runtime.Graphics.ShadowMapSize);
    }

    [Theory]
    [InlineData(0f, GlobalManager.fullTextureSize / 4)]
    [InlineData(1f, GlobalManager.fullTextureSize / 2)]
    [InlineData(1.99f, GlobalManager.fullTextureSize / 2)]
    [InlineData(2f, 0)]
    [InlineData(2.4f, 0)]
    [InlineData(5f, GlobalManager.fullTextureSize / 2)]
    public void Texture_size_follows_the_truncated_setting(float stored, int expected)
    {
        // After truncation 0 selects a quarter of the full size and 2 sets the limit to 0. Other
        // values, such as 5, land on half, which is also the default.
        using var w = Loaded("Settings: Texture Quality", stored);
        Assert.Equal(expected, w.Runtime.Graphics.TextureSizeLimit);
    }

    [Theory]
    [InlineData(0.625f, 0.625f, 1500, 675)]
    [InlineData(1f, 1f, 2400, 1080)]
    [InlineData(0.5f, 0.5f, 1200, 540)]
    [InlineData(0f, 0.25f, 600, 270)] // too small to draw at: held to a quarter
    [InlineData(-3f, 0.25f, 600, 270)]
    [InlineData(4f, 1f, 2400, 1080)]
    [InlineData(float.NaN, 0.75f, 1800, 810)]
    [InlineData(float.PositiveInfinity, 0.75f, 1800, 810)]
    [InlineData(float.NegativeInfinity, 0.75f, 1800, 810)]
    public void Resolution_is_applied_within_a_usable_range_and_the_stored_value_is_kept(float stored, float factor, int width, int height)
    {
        // Finite values are clamped to 0.25 to 1, and NaN or either infinity gives the default
        // 0.75. With 0.625 the screen becomes 0.625 × 2400 = 1500 by 0.625 × 1080 = 675.
        using var w = Loaded("Settings: Resolution", stored);
        Assert.Equal(factor, w.Runtime.Graphics.ResolutionFactor);
        Assert.Equal(width, w.Global.resolutionWidth);
        Assert.Equal(height, w.Global.resolutionHeight);
        // The fallback 123 appears in no row, so a deleted key would be noticed. Clamping affects
        // what is applied, not what the player stored; Assert.Equal treats NaN as equal to NaN, so
        // that row works too.
        Assert.Equal(stored, w.Store.GetFloat("Settings: Resolution", 123f));
        Assert.Equal(stored, w.Global.resolutionQuality);
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0.75f)]
    [InlineData(float.PositiveInfinity, 0.75f)]
    public void Render_scale_is_applied_within_a_usable_range_and_the_stored_value_is_kept(float stored, float scale)
    {
        // Same limits and same 0.75 for non-finite input as the resolution, but the default when
        // nothing is stored is 1, so a NaN here does not simply act like a missing key.
        using var w = Loaded("Settings: Quality", stored);
        Assert.Equal(scale, w.Runtime.Graphics.RenderScale);
        Assert.Equal(stored, w.Store.GetFloat("Settings: Quality", 123f));
    }

    [Fact]
    public void Master_volume_comes_from_the_setting_and_otherwise_from_the_sound_level()
    {
        // The first world has no master volume setting and falls back to "soundlevel". The second
        // stores both keys, with different values, to show which one wins.
        using (var w = new ShellWorld(s => s.SetFloat("soundlevel", 0.4f)).Open())
            Assert.Equal(0.4f, w.Runtime.Audio.MasterVolume);
        using (var w = new ShellWorld(s => { s.SetFloat("soundlevel", 0.4f); s.SetFloat("Settings: Master Volume", 0.6f); }).Open())
            Assert.Equal(0.6f, w.Runtime.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1080, 2400)] // held upright: still stored long side first
    public void The_native_screen_size_is_captured_once_long_side_first(int width, int height)
    {
        using var w = new ShellWorld(width: width, height: height).Open();
        Assert.Equal(2400, w.Store.GetInt("screenwidth"));
        Assert.Equal(1080, w.Store.GetInt("screenheight"));

        // A smaller window followed by a reload must not replace the captured size, otherwise
        // later loads would work from 800 × 600 as if it were the screen.
        w.Runtime.WindowWidth = 800;
        w.Runtime.WindowHeight = 600;
        w.Global.loadSettings();
        Assert.Equal(2400, w.Store.GetInt("screenwidth"));
        Assert.Equal(1080, w.Store.GetInt("screenheight"));
    }

    [Fact]
    public void A_changed_setting_applies_at_the_next_load()
    {
        using var w = new ShellWorld().Open();
        // These values differ from the defaults (30, off, 50), so the assertions can pass only if
        // the explicit reload reads the store again.
        w.Store.SetFloat("Settings: Frame Rate", 1f);
        w.Store.SetFloat("Settings: Post Processing", 1f);
        w.Store.SetFloat("Settings: Shadows", 0f);
        w.Global.loadSettings();
        Assert.Equal(60, w.Runtime.Graphics.TargetFrameRate);
        Assert.True(w.Camera.PostProcessing);
        Assert.Equal(0f, w.Runtime.Graphics.ShadowDistance);
    }

    /// <summary>
    /// An unchecked C# cast gives no specified result for NaN or values outside the int range, so
    /// these rows pin one down: NaN becomes 0, and 1e20 or an infinity stops at the nearest int
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.99f, 0)]
    [InlineData(-0.99f, 0)]
    [InlineData(2.7f, 2)]
    [InlineData(-2.7f, -2)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(1e20f, int.MaxValue)]
    public void Truncation_goes_toward_zero_and_never_overflows(float value, int expected) =>
        Assert.Equal(expected, GlobalManager.truncate(value));
}
