/*
 * Tests animators, curves and gradients by their results on objects and values. The two animator
 * tests build a small scene, set a parameter or trigger on the Animator, step the Runtime in 1/60
 * s frames and read the moved child's local placement. The order matters: setting a parameter only
 * stores it, and the pose follows when the animator advances. The curve and gradient tests
 * evaluate directly, without a runtime.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

public class AnimationTests
{
    [Fact]
    public void Pose_clip_maps_its_parameter_to_the_parts_local_placement_once_per_frame()
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        SceneObject arm = null!;
        Animator animator = null!;
        rt.LoadSceneNow("s", s =>
        {
            var root = s.CreateObject("Loader");
            arm = root.AddChild("Arm");
            animator = root.AddComponent<Animator>();
            animator.AddClip(new PoseClip("Arm",
                new PoseChannel("Arm",
                    PoseKey.Euler(0, new Vector3(0, 1, 0), new Vector3(0, 0, 0)),
                    PoseKey.Euler(1, new Vector3(0, 3, 0), new Vector3(-60, 0, 0)))));
        });
        animator.SetFloat("Arm", 0.5f);
        Assert.Equal(Vector3.Zero, arm.Transform.LocalPosition); // nothing moves before the animators' step
        rt.Frame(1 / 60f);
        // The parameter 0.5 lies midway between the keys: Y = 1 + 0.5 * (3 - 1) = 2, and the pitch
        // is half of -60, an angle of 30 degrees.
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 4);
        Assert.Equal(30f, MathUtil.Angle(Quaternion.Identity, arm.Transform.LocalRotation), 2);

        animator.Enabled = false;
        animator.SetFloat("Arm", 1.5f); // clamped to 1 when advanced by hand
        rt.Frame(1 / 60f);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 4);
        // Zero elapsed time is enough here, because this clip is driven by the parameter and not
        // by time.
        animator.Advance(0);
        Assert.Equal(3f, arm.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Trigger_clip_plays_once_over_its_duration()
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        SceneObject banner = null!;
        Animator animator = null!;
        rt.LoadSceneNow("s", s =>
        {
            var root = s.CreateObject("Banner");
            banner = root.AddChild("Panel");
            animator = root.AddComponent<Animator>();
            animator.AddTriggerClip(new TriggerClip("Show", 1f,
                new PoseChannel("Panel", new PoseKey(0, Vector3.Zero, Quaternion.Identity), new PoseKey(1, new Vector3(0, 10, 0), Quaternion.Identity))));
        });
        animator.SetTrigger("Show");
        // 30 frames are 0.5 s of the 1 s clip, so Y is half of 10. A frame is worth about 0.17, so
        // one decimal already shows a clip starting a frame late.
        for (int i = 0; i < 30; i++)
            rt.Frame(1 / 60f);
        Assert.Equal(5f, banner.Transform.LocalPosition.Y, 1);
        for (int i = 0; i < 60; i++)
            rt.Frame(1 / 60f);
        Assert.Equal(10f, banner.Transform.LocalPosition.Y, 4);
        Assert.False(animator.IsTriggerSet("Show"));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_is_held_flat_outside_its_keys(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Gradient_blends_between_keys()
    {
        var g = Gradient.Of((0f, Color.Black), (0.5f, Color.White), (1f, Color.Red));
        // 0.25 is halfway from black (G 0) to white (G 1).
        Assert.Equal(0.5f, g.Evaluate(0.25f).G, 4);
        Assert.Equal(Color.Red, g.Evaluate(2f));
    }
}
