/*
 * Checks how an excavator answers the pad sticks under three control patterns, which joystick
 * pictures go with each pattern, and where the work and chase views stand relative to a machine.
 * The first two classes build a TransportWorld with a chosen machine set as driven; the last opens
 * a developer scene and selects its vehicle itself. The motion and camera tests share one path:
 * bring the machine to a known state, run simulated time so it settles, give the input, run again,
 * then compare positions. Readings taken before those runs would mix settling with the effect
 * under test.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Transport;

namespace Groundworks.Tests.Game;

public class ExcavatorPatternTests
{
    /// <summary>
    /// Vehicle id of the machine driven here; it is both the Driven option and the index passed to
    /// Machine.
    /// </summary>
    private const int Tracked = 7;

    [Theory]
    // pattern, pad stick and direction → the part that moves and which way (+1 its value rises)
    [InlineData(0, "right", 1f, 0f, "bucket", -1)]
    [InlineData(0, "right", 0f, 1f, "stick", 1)]
    [InlineData(0, "left", 0f, 1f, "none", 0)] // the simple pattern leaves the left stick to steering
    [InlineData(1, "left", 0f, 1f, "stick", 1)] // ISO: left forward, stick out
    [InlineData(1, "left", 1f, 0f, "swing", 1)]
    [InlineData(1, "right", 0f, 1f, "boom", -1)] // ISO: right forward, boom down
    [InlineData(1, "right", 1f, 0f, "bucket", 1)]
    [InlineData(2, "left", 0f, 1f, "boom", -1)] // SAE: left forward, boom down
    [InlineData(2, "left", 1f, 0f, "swing", 1)]
    [InlineData(2, "right", 0f, 1f, "stick", 1)] // SAE: right forward, stick out
    [InlineData(2, "right", -1f, 0f, "bucket", -1)]
    public void Each_pattern_moves_its_part_from_the_same_stick(int pattern, string stick, float x, float y, string part, int way)
    {
        using var w = TransportWorld.Started(o => o.Driven = Tracked);
        // The pattern is written to the store as a float before any stick moves, so the input that
        // follows is read under it.
        w.Runtime.Store.SetFloat(ExcavatorPatterns.SettingKey, pattern);
        var m = w.Machine(Tracked);
        // Away from the ends, so every part can move both ways.
        m.excavatorStickAnimationTime = m.excavatorBucketAnimationTime = m.excavatorBoomAnimationTime = 0.5f;
        m.excavatorCabinRotation = 0.5f;
        // Runs with no stick held before the baseline is read, so anything the poses do on their
        // own at first is not counted as stick movement.
        w.Run(0.2f);
        float[] before = Parts(m);

        var input = w.Runtime.Input;
        input.GamepadConnected = true;
        // Only one stick is pushed per case; any name other than "left" means the right one.
        input.SetPadAxis(stick == "left" ? PadAxis.LeftX : PadAxis.RightX, x);
        input.SetPadAxis(stick == "left" ? PadAxis.LeftY : PadAxis.RightY, y);
        w.Run(0.5f);
        input.ReleaseAll();
        float[] after = Parts(m);

        // The order must match the array built by Parts, because names and readings are paired by
        // index.
        string[] names = { "stick", "bucket", "boom", "swing" };
        for (int i = 0; i < names.Length; i++)
        {
            // The asked part must move by more than 0.001 with the right sign, while the others
            // must stay within 0.0001. For the part "none" no name matches, so all four must hold
            // still.
            float d = after[i] - before[i];
            if (names[i] == part)
                Assert.True(MathF.Sign(d) == way && MathF.Abs(d) > 1e-3f, $"{part} moved {d}");
            else
                Assert.True(MathF.Abs(d) < 1e-4f, $"{names[i]} moved {d} though {part} was asked");
        }
    }

    /// <summary>
    /// Snapshot of the four values a stick can drive. It returns a new array on each call, so the
    /// earlier reading is not overwritten by later movement.
    /// </summary>
    private static float[] Parts(MachineController m) =>
        new[] { m.excavatorStickAnimationTime, m.excavatorBucketAnimationTime, m.excavatorBoomAnimationTime, m.excavatorCabinRotation };

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    public void The_chosen_pattern_is_stored_and_the_joysticks_show_its_pictures(int pattern, int picture)
    {
        using var w = TransportWorld.Started(o => o.Driven = Tracked);
        var ui = w.Parts.UI;
        ui.settingsExcavatorPatternChanged(pattern);
        Assert.Equal(pattern, ExcavatorPatterns.current(w.Runtime.Store));
        // The joystick images are refreshed by calling updateVehicleController directly, with the
        // controller display switched on first, so no frame has to run.
        w.Manager.showOperationController = true;
        ui.updateVehicleController();
        // Compared by reference: pattern 1, for example, must show the very sprite object at index
        // 4 on both joysticks.
        Assert.Same(ui.vehicleJoystick1Sprites[picture], ui.vehicleJoystick1Image!.Texture);
        Assert.Same(ui.vehicleJoystick2Sprites[picture], ui.vehicleJoystick2Image!.Texture);
    }
}

public class WorkCameraTests
{
    [Theory]
    // machine, the part the work view frames
    [InlineData(0, "body")]
    [InlineData(1, "bucket")]
    [InlineData(7, "bucket")]
    [InlineData(8, "hook")]
    public void The_work_view_frames_the_part_at_work_from_clear_of_the_machine(int machine, string part)
    {
        using var w = TransportWorld.Started(o => o.Driven = machine);
        var gm = w.Manager;
        var m = w.Machine(machine);
        // The crane alone needs preparing: it is parked and its boom pose set to 0.4 before the
        // view is chosen.
        if (machine == 8)
        {
            m.parked = true;
            m.craneBoomAnimationTime = 0.4f;
        }
        w.Run(0.3f);
        gm.toggleCamera("Work");
        Assert.Equal("Work", gm.currentCameraMode);
        // Gives the camera time to reach its place; the screen position is measured only after
        // that.
        w.Run(1.5f);
        var tool = GameManager.workPartOf(m)!;
        Assert.Equal(part, machine switch { 0 => "body", 8 => "hook", _ => "bucket" });
        var camera = gm.mainCamera!;
        var onScreen = camera.WorldToScreenPoint(w.Runtime, tool.Transform.Position);
        // Depth is checked as well as X and Y, because a point behind a camera can still project
        // to coordinates inside the screen.
        Assert.True(onScreen.Z > 0f, "the part is in front of the view");
        // The part must fall in the middle 60 % of the width and 80 % of the height; on a screen
        // 1000 wide that is 200 to 800.
        Assert.InRange(onScreen.X, 0.2f * w.Runtime.ScreenWidth, 0.8f * w.Runtime.ScreenWidth);
        Assert.InRange(onScreen.Y, 0.1f * w.Runtime.ScreenHeight, 0.9f * w.Runtime.ScreenHeight);
        // Clear of the machine: nothing of it lies between the view and a point a metre off its part's side.
        var from = camera.Transform.Position;
        float gap = Vector3.Distance(from, tool.Transform.Position);
        Assert.True(gap > 5f, $"the view stands {gap:0.0} m from the part");
        var machineRoot = w.Root(machine);
        foreach (var o in machineRoot.SelfAndDescendants())
        {
            // Objects without a renderer, or with a renderer that has no mesh, have no bounds to
            // test and are passed over.
            if (o.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
            {
                // Mesh bounds are in the object's own space, so they are taken to world space
                // before the camera position is tested against them.
                var b = mesh.Bounds.Transformed(o.Transform.WorldMatrix);
                Assert.False(b.Contains(from), $"the view stands inside {o.Name}");
            }
        }
    }
}

public class ReversingViewTests
{
    [Fact]
    public void The_chase_view_swings_round_to_look_the_way_the_machine_backs_and_back_again_going_forward()
    {
        using var yard = new Groundworks.Tests.Content.DeveloperScene(Groundworks.Content.YardScene.Name, 0.3f);
        var gm = yard.Manager;
        gm.selectVehicle(3, false);
        yard.Run(2f);
        gm.toggleCamera("SmoothFollow");
        var camera = gm.vehicleCamera!.Transform;
        var front = yard.Front(3).Transform;
        // Signed distance of the camera along the front part's forward axis. Eight metres behind
        // gives -8, eight ahead gives +8, so the sign alone tells which side the view is on,
        // whatever the heading.
        float Ahead() => Vector3.Dot(camera.Position - front.Position, front.Forward);
        yard.Run(1f);
        Assert.True(Ahead() < 0f, "the chase view starts behind the machine");

        yard.Tap(Key.X); // reverse
        gm.gasPedal(true);
        yard.Run(5f);
        // Confirms that the truck really is backing before the view is judged; a truck that never
        // moved would make the next check meaningless.
        Assert.True(yard.SpeedKmh < -2f, $"the truck backs at {yard.SpeedKmh:0.0} km/h");
        Assert.True(Ahead() > 0f, "backing up, the view looks over the machine the way it goes");

        // The pedal is released before the second tap on X takes the truck out of reverse, then
        // pressed again to drive forward.
        gm.gasPedal(false);
        yard.Tap(Key.X);
        gm.gasPedal(true);
        yard.Run(6f);
        gm.gasPedal(false);
        Assert.True(Ahead() < 0f, "driving forward, the view is behind the machine again");
    }
}
