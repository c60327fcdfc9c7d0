/*
 * Checks what a machine shows and sounds: lamps, horn, signal, engine start and the speedometer
 * needle. The switches sit on the GameManager and the driving input, and the machine turns them
 * into lamp materials and audio volumes. The lamp test calls updateLights directly, while the
 * horn, signal and needle tests let frames run, because their changes come with time. Lamps change
 * by swapping whole materials, so the tests compare references with the world's lit, off and
 * authored ones.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

public class MachineFeedbackTests
{
    /// <summary>
    /// The codes follow the order of GameWorld.LampGroups. While operating, the warning lamps
    /// follow the blink and the left and right groups are not written; otherwise it is the other
    /// way round. In the row with reverse and bigLights, "-OOLOLLLL" means that reverse, back,
    /// front, always and the light sources are on. With forceOff, even the always group goes dark.
    /// </summary>
    [Theory]
    // Expected per group — warning, left, right, reverse, brake, back, front, always, headlight sources —
    // L lit (sources on), O off, - untouched.
    [InlineData(false, false, false, false, false, 0f, false, false, "-OOOOOOLO")]
    [InlineData(true, true, true, false, false, 0f, false, false, "L--OOOOLO")] // operating: only the warning lamps blink
    [InlineData(true, false, true, false, false, 0f, false, false, "O--OOOOLO")]
    [InlineData(false, true, true, false, false, 0f, false, false, "-LOOOOOLO")]
    [InlineData(false, true, false, true, false, 0f, false, false, "-OLOOOOLO")]
    [InlineData(false, false, true, false, false, 0f, false, false, "-OOOOOOLO")] // signal on, off phase of the blink
    [InlineData(false, false, false, false, true, 0f, false, false, "-OOLOOOLO")] // reversing without the light switch
    [InlineData(false, false, false, false, true, 0f, true, false, "-OOLOLLLL")]
    [InlineData(false, false, false, false, false, 0.3f, false, false, "-OOOLOOLO")]
    [InlineData(false, true, true, true, true, 1f, true, true, "-OOOOOOOO")]
    [InlineData(true, true, false, false, true, 1f, true, true, "O--OOOOOO")]
    public void Lamp_groups_follow_the_switches(bool dangerous, bool blinking, bool left, bool right, bool reverse, float brake, bool bigLights, bool forceOff, string expected)
    {
        using var w = GameWorld.Started();
        var gm = w.Manager;
        gm.currentlyDangerous = dangerous;
        gm.blinking = blinking;
        gm.leftSignalLights = left;
        gm.rightSignalLights = right;
        gm.bigLights = bigLights;
        w.Input.inReverse = reverse;
        w.Input.brake = brake;

        var m = w.Machine(3);
        // Called without a frame in between, so nothing else can change the switches set above.
        m.updateLights(forceOff);

        for (int g = 0; g < GameWorld.LampGroups.Length; g++)
        {
            var material = w.Lamp(3, GameWorld.LampGroups[g]).Material;
            // An untouched group must still have its authored material, which tells "not written"
            // apart from "switched off".
            var want = expected[g] switch { 'L' => w.LampLit, 'O' => w.LampOff, _ => w.LampAuthored };
            Assert.True(ReferenceEquals(want, material), $"{GameWorld.LampGroups[g]} lamps: expected {want}, got {material}");
        }
        // The ninth code stands for the headlight sources, which are a scene object switched
        // active or inactive and not a lamp material.
        Assert.Equal(expected[8] == 'L', m.frontSpotlights!.ActiveSelf);
    }

    /// <summary>
    /// A held horn reaches its full 0.8 within one tick. After release the volume is divided by 6
    /// per tick, giving about 0.133 and 0.022, and the tick after that stops the source.
    /// </summary>
    [Fact]
    public void Horn_fades_in_while_held_and_out_until_it_stops()
    {
        using var w = GameWorld.Driving(3);
        var m = w.Machine(3);
        var horn = m.hornAudio!;
        Assert.Equal(0.8f, m.audioHornInitVolume); // captured from the source on enable
        m.updateTime = 0f;

        w.Manager.pressingHorn = true;
        // One frame at 60 per second is about 0.017 s, too short for a tick; two make about 0.033
        // s.
        w.Run(2 * GameWorld.Frame60); // one tick
        Assert.True(horn.IsPlaying);
        Assert.Equal(0.8f, horn.Volume, 4);

        w.Manager.pressingHorn = false;
        foreach (float expected in new[] { 0.8f / 6f, 0.8f / 36f })
        {
            w.Run(2 * GameWorld.Frame60);
            Assert.True(horn.IsPlaying);
            Assert.Equal(expected, horn.Volume, 4);
        }
        w.Run(2 * GameWorld.Frame60);
        Assert.False(horn.IsPlaying);

        // In the cab the horn aims at half the volume.
        w.Manager.currentCameraMode = "AttachTo";
        // The target in the cab is half the captured volume: 0.8 × 0.5 = 0.4.
        w.Manager.pressingHorn = true;
        w.Run(2 * GameWorld.Frame60);
        Assert.Equal(0.4f, horn.Volume, 4);
    }

    [Fact]
    public void Signal_ticks_while_a_signal_is_on_or_the_machine_operates()
    {
        using var w = GameWorld.Driving(3);
        var signal = w.Machine(3).signalAudio!;
        Assert.False(signal.IsPlaying);
        w.Manager.leftSignalLights = true;
        w.Run(0.1f);
        Assert.True(signal.IsPlaying);
        Assert.True(signal.Volume > 0f);
        w.Manager.leftSignalLights = false;
        w.Run(0.1f);
        Assert.False(signal.IsPlaying);
    }

    /// <summary>
    /// The lamps and sounds are first shown to be on, since finding them off later would prove
    /// little otherwise.
    /// </summary>
    [Fact]
    public void Switching_away_turns_the_lamps_off_and_silences_horn_and_signal()
    {
        using var w = GameWorld.Driving(3);
        var m = w.Machine(3);
        w.Manager.bigLights = true;
        w.Manager.pressingHorn = true;
        w.Manager.rightSignalLights = true;
        w.Manager.blinking = true;
        w.Run(0.1f);
        Assert.Same(w.LampLit, w.Lamp(3, "front").Material);
        Assert.True(m.hornAudio!.IsPlaying);

        // No frame runs after this call, so the checks below hold only if the switch itself shuts
        // the old machine down.
        w.Manager.selectVehicle(4, dontSave: true);

        Assert.Same(w.LampOff, w.Lamp(3, "front").Material);
        Assert.Same(w.LampOff, w.Lamp(3, "always").Material);
        Assert.Same(w.LampOff, w.Lamp(3, "right").Material);
        Assert.False(m.frontSpotlights!.ActiveSelf);
        Assert.False(m.hornAudio.IsPlaying);
        Assert.False(m.signalAudio!.IsPlaying);
    }

    /// <summary>
    /// The volume is stored before the vehicle is selected, because selecting it starts the engine
    /// sound. The source then plays at nine tenths of the stored value: 0.5 × 0.9 = 0.45.
    /// </summary>
    [Fact]
    public void Engine_start_plays_at_the_stored_machine_volume()
    {
        using var w = GameWorld.Started();
        w.Runtime.Store.SetFloat("Settings: Truck Volume", 0.5f);
        w.Manager.selectVehicle(3, dontSave: true);
        Assert.Equal(0.45f, w.Machine(3).engineStartAudio!.Volume, 4);
    }

    /// <summary>
    /// The needle turns by minus the speed in km/h times perKmh: 36 × 2 = 72, and −72 degrees reads
    /// as 288. In test mode 20 × 2 = 40 gives 320, and the real speed is ignored.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0f, 2f, 288f)] // 36 km/h × 2 degrees, swung down from the authored 0
    [InlineData(-10f, false, 0f, 2f, 288f)] // backwards swings the same way
    [InlineData(10f, true, 20f, 2f, 320f)] // test mode shows its own value
    public void Speedometer_needle_swings_with_the_speed(float speed, bool testMode, float testSpeed, float perKmh, float z)
    {
        using var w = GameWorld.Driving(3);
        var needle = w.Runtime.Scene.CreateObject("Needle").AddComponent(new DashboardPointerController
        {
            vehicleController = w.Front(3),
            rotationModifier = perKmh,
            testMode = testMode,
            testSpeed = testSpeed,
        });
        w.Front(3).SpeedOverride = speed;
        w.Frame(0.031f);
        w.Frame(0.031f);
        Assert.Equal(z, needle.Transform.LocalEulerAngles.Z, 2);
    }
}
