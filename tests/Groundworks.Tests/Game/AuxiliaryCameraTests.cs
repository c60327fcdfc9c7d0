/*
 * Checks the navigation and mirror cameras, a rotating prop and a billboard in scenes holding only
 * the objects each test needs. A test creates a runtime with an in-memory store, keeps references
 * to what the load callback builds, then runs frames of chosen lengths. Results are read from
 * transforms and from the frame number of a camera's latest render request, compared with the
 * clock's frame count.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

public class AuxiliaryCameraTests
{
    private static Runtime NewRuntime() => new(KeyValueStore.InMemory(), new Log());

    [Fact]
    public void Navigation_camera_looks_straight_down_on_its_target_then_turns_toward_its_heading_gradually()
    {
        using var rt = NewRuntime();
        SceneObject target = null!;
        NavigationCamera nav = null!;
        Camera cam = null!;
        // The callback fills the three locals during this call; they are null until then.
        rt.LoadSceneNow("Level 8", s =>
        {
            target = s.CreateObject("Vehicle");
            target.Transform.Position = new Vector3(30f, 4f, -12f);
            var o = s.CreateObject("Navigation Camera");
            cam = o.AddComponent(new Camera { RenderOnDemand = true });
            nav = o.AddComponent(new NavigationCamera { target = target });
        });
        rt.Frame(1 / 60f);

        // Right above the target, looking down, the target's heading up the picture.
        Assert.True(Vector3.Distance(new Vector3(30f, 4f + nav.height, -12f), nav.Transform.Position) < 1e-3f, $"at {nav.Transform.Position}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, nav.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, nav.Transform.Up) < 1e-4f);
        Assert.Equal(rt.Clock.FrameCount, cam.RenderRequestedFrame);

        target.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        // Remembering the last request lets the loop below stop on the very frame that asks for
        // the next picture.
        long rendered = cam.RenderRequestedFrame;
        int frames = 0;
        while (cam.RenderRequestedFrame == rendered)
        {
            rt.Frame(1 / 60f);
            frames++;
        }
        // Five frames are 0.0833 s, just short of the interval; the sixth brings 0.1 s.
        Assert.Equal(6, frames); // every 0.0867 s
        // The turn takes one step per picture: 90 × 0.25 = 22.5. Six such steps, one for each
        // frame, would have reached about 74 degrees.
        Assert.Equal(22.5f, nav.currentRotationAngle, 2); // a quarter of the way (15 × 1/60)
        Assert.True(Vector3.Distance(-Vector3.UnitY, nav.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Mirror_camera_renders_only_while_its_object_is_active()
    {
        using var rt = NewRuntime();
        SceneObject mirror = null!;
        Camera cam = null!;
        rt.LoadSceneNow("Level 8", s =>
        {
            mirror = s.CreateObject("Mirror");
            cam = mirror.AddComponent(new Camera { RenderOnDemand = true });
            mirror.AddComponent(new MirrorCameraController { mirrorCamera = cam });
        });
        // No frame has run yet, so the clip distance was already set while the scene was being
        // built.
        Assert.Equal(100f, cam.FarClip);
        rt.Frame(0.11f);
        Assert.Equal(rt.Clock.FrameCount, cam.RenderRequestedFrame);

        mirror.SetActive(false);
        long last = cam.RenderRequestedFrame;
        rt.Frame(0.11f);
        rt.Frame(0.11f);
        Assert.Equal(last, cam.RenderRequestedFrame);

        // A different value here shows that reactivation sets the distance again; the request is
        // also made at once, with no frame between.
        cam.FarClip = 500f;
        mirror.SetActive(true);
        Assert.Equal(100f, cam.FarClip);
        Assert.Equal(rt.Clock.FrameCount, cam.RenderRequestedFrame);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 10f)]
    public void Rotating_prop_turns_twenty_degrees_a_second_at_any_frame_rate(float dt)
    {
        using var rt = NewRuntime();
        RotateSeeker prop = null!;
        rt.LoadSceneNow("Level 8", s => prop = s.CreateObject("Prop").AddComponent<RotateSeeker>());
        // A frame of zero length lets the start work happen without adding to the measured second.
        rt.Frame(0f); // scene start
        // Rounding gives 60 or 10 frames even if the float division lands slightly below the whole
        // number.
        int frames = (int)MathF.Round(1f / dt);
        for (int i = 0; i < frames; i++)
            rt.Frame(dt);
        Assert.Equal(20f, prop.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Billboard_turns_like_the_main_camera()
    {
        using var rt = NewRuntime();
        SceneObject sign = null!;
        SceneObject camera = null!;
        rt.LoadSceneNow("Level 8", s =>
        {
            camera = s.CreateObject("Main Camera");
            camera.AddComponent(new Camera());
            camera.Transform.Rotation = MathUtil.FromEulerDegrees(20f, 135f, 0f);
            sign = s.CreateObject("Sign");
            sign.AddComponent<Billboard>();
        });
        rt.Frame(0.031f);
        // The angle between the rotations is compared, which does not depend on how each one is
        // represented.
        Assert.True(MathUtil.Angle(camera.Transform.Rotation, sign.Transform.Rotation) < 0.05f);
    }
}
