/*
 * Feeds the camera code speeds, lenses, clip planes, positions and distances that are huge,
 * infinite, negative or NaN, and checks that frames still run and what comes out stays usable. The
 * driving tests start a GameWorld on vehicle 3, spoil one input, run many frames and then read the
 * camera. The projection tests build a bare Runtime instead, with a scene of one camera and one
 * box. An exception inside a frame fails a test as surely as its asserts do.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

/// <summary>
/// No camera value the game computes, and no degenerate projection a camera is left with, throws in the
/// frame: the orbit view's speed-dependent field of view stays within its range at any speed, the visibility
/// pass and the screen projection take any field of view and clip planes, and a driving camera whose target
/// lost its pose keeps its own.
/// </summary>
public class CameraClampTests
{
    [Theory]
    [InlineData(1000f)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1e30f)]
    public void The_orbit_view_field_of_view_stays_in_range_at_any_speed(float metresPerSecond)
    {
        using var w = GameWorld.Driving(3);
        w.Front(3).SpeedOverride = metresPerSecond;
        // The field of view eases toward its speed-dependent value step by step, so the range is
        // checked after 600 frames, not after the first step.
        for (int i = 0; i < 600; i++)
            w.Frame();
        float fov = w.Manager.mainCamera!.FieldOfView;
        Assert.InRange(fov, GameManager.MinOrbitFieldOfView, GameManager.MaxOrbitFieldOfView);
    }

    [Theory]
    [InlineData(180f, 0.3f, 1000f)]
    [InlineData(400f, 0.3f, 1000f)]
    [InlineData(0f, 0.3f, 1000f)]
    [InlineData(-30f, 0.3f, 1000f)]
    [InlineData(float.NaN, 0.3f, 1000f)]
    [InlineData(60f, 0f, 1000f)]
    [InlineData(60f, -1f, 1000f)]
    [InlineData(60f, 10f, 5f)]
    [InlineData(60f, float.NaN, float.PositiveInfinity)]
    public void A_degenerate_projection_never_throws_in_the_frame(float fov, float near, float far)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        Camera cam = null!;
        MeshRenderer box = null!;
        rt.LoadSceneNow("Projection", s =>
        {
            var o = s.CreateObject("Camera");
            o.Transform.Position = new Vector3(0f, 0f, -10f);
            cam = o.AddComponent(new Camera { FieldOfView = fov, NearClip = near, FarClip = far });
            box = s.CreateObject("Box").AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube });
        });
        // The visibility pass meets the bad lens inside these frames; a throw would end the test
        // here, before the asserts.
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        var screen = cam.WorldToScreenPoint(rt, Vector3.Zero);
        Assert.True(float.IsFinite(screen.X) && float.IsFinite(screen.Y), $"{screen}");
        var m = cam.ProjectionMatrix(cam.Aspect(rt));
        // In a System.Numerics perspective matrix M11 and M22 carry the field of view and aspect,
        // M33 and M43 the clip planes, so these four entries cover what the rows spoil.
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33) && float.IsFinite(m.M43), $"{m}");
    }

    [Fact]
    public void A_camera_that_stands_nowhere_sees_nothing_and_does_not_throw()
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        Camera cam = null!;
        MeshRenderer box = null!;
        rt.LoadSceneNow("Projection", s =>
        {
            cam = s.CreateObject("Camera").AddComponent(new Camera());
            box = s.CreateObject("Box").AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube });
        });
        // One NaN component is enough to leave the camera without a place. It is set after
        // loading, so the scene itself starts from a valid pose.
        cam.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.False(box.IsVisible);
    }

    [Theory]
    [InlineData("TouchOrbit")]
    [InlineData("LookAt")]
    [InlineData("SmoothFollow")]
    [InlineData("AttachTo")]
    public void A_driving_camera_whose_target_lost_its_pose_keeps_its_own(string mode)
    {
        using var w = GameWorld.Driving(3);
        w.Manager.toggleCamera(mode);
        // These frames give the chosen mode a valid pose, the one it has to hold on to later.
        for (int i = 0; i < 30; i++)
            w.Frame();
        var lost = w.Runtime.Scene.CreateObject("Lost");
        lost.Transform.Position = new Vector3(float.NaN, float.NaN, float.NaN);
        // The lost object goes into the camera's target, the attach view's and the navigation
        // camera's, so the mode under test meets NaN whichever of them it reads.
        w.Camera.Target = lost;
        w.Camera.AttachTo.AttachTarget = lost;
        w.Navigation.target = lost;
        for (int i = 0; i < 30; i++)
            w.Frame();
        var t = w.Camera.Transform;
        Assert.True(SavedPose(t.Position, t.Rotation), $"{t.Position} {t.Rotation}");
        var nav = w.Navigation.Transform;
        Assert.True(SavedPose(nav.Position, nav.Rotation), $"{nav.Position} {nav.Rotation}");
    }

    [Theory]
    [InlineData(500f)]
    [InlineData(1e30f)]
    [InlineData(float.NaN)]
    public void The_orbit_view_round_a_huge_machine_keeps_a_finite_pose(float extra)
    {
        using var w = GameWorld.Driving(3);
        // The machine stays an ordinary one and only the orbit distance grows. At 1e30 even
        // squaring the distance overflows a float to infinity.
        w.Camera.TouchOrbit.ExtraDistance = extra;
        for (int i = 0; i < 120; i++)
            w.Frame();
        var t = w.Camera.Transform;
        Assert.True(SavedPose(t.Position, t.Rotation), $"{t.Position} {t.Rotation}");
    }

    private static bool SavedPose(Vector3 p, Quaternion q) => StoredValues.IsFinite(p) && StoredValues.IsFinite(q);
}
