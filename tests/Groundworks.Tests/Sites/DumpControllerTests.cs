/*
 * Tests how a pile of material reacts to fill changes: its clamped fill and task reports, its
 * eased size, its percentage bar, its look and its removal. OnePile builds a SiteWorld with a
 * single pile, the test calls setDumpFill or showPercentageBar, and then advances time until a
 * deadline or until dumpUpdateRoutine is null, which marks the size change as finished. Expected
 * sizes come from the authored scale of 4 × 2 × 4 with an offset of -0.05.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Sites;

public class DumpControllerTests
{
    private const float Height = 2f; // authored y of the test piles
    private const float Depth = 4f;  // authored z of the test piles

    /// <summary>
    /// The pile is assigned inside the callback while SiteWorld.Create builds the scene, so it is
    /// set by the time the tuple is returned. A tuple is not disposable, which is why callers add
    /// their own using for the world.
    /// </summary>
    private static (SiteWorld world, DumpController pile) OnePile(float fill, Action<DumpController>? configure = null, Vector3 at = default)
    {
        DumpController pile = null!;
        var world = SiteWorld.Create((w, s) => pile = SiteWorld.AddPile(s, "P", fill, configure, at));
        return (world, pile);
    }

    [Fact]
    public void Overfilling_to_115_clamps_to_100_and_sends_the_once_string_on_two_passes()
    {
        var (world, pile) = OnePile(90);
        using var _ = world;

        // The fill is clamped to 100, but the value remembered for detecting a change is still
        // 115. The next pass therefore sees a difference and sends "P Once" again; by the third
        // pass both are 100 and only "P Filled" follows.
        pile.setDumpFill(115); // a load of 25 tipped onto 90 %
        Assert.Equal(100f, pile.dumpFill);
        Assert.Equal(new[] { "P Once", "P Filled" }, world.Reports);

        world.Frames(2); // the next pass, 0.03 s later: the remembered value was 115
        Assert.Equal(new[] { "P Once", "P Filled", "P Once", "P Filled" }, world.Reports);

        world.Frames(2);
        Assert.Equal(new[] { "P Once", "P Filled", "P Once", "P Filled", "P Filled" }, world.Reports);
    }

    /// <summary>
    /// Rounding decides whether the pile counts as full or empty: 99.5 rounds to 100 and 0.5 to 0,
    /// and the stored fill snaps to that end. 1.5 rounds to 2, which is neither, so it is stored
    /// unrounded.
    /// </summary>
    [Theory]
    [InlineData(99.5f, 100f, "P Filled")]
    [InlineData(0.5f, 0f, "P Emptied")]
    [InlineData(1.5f, 1.5f, null)]
    public void Fill_rounds_half_to_even_when_judging_full_and_empty(float value, float stored, string? report)
    {
        var (world, pile) = OnePile(50);
        using var _ = world;

        pile.setDumpFill(value);

        Assert.Equal(stored, pile.dumpFill);
        var expected = report == null ? new[] { "P Once" } : new[] { "P Once", report };
        Assert.Equal(expected, world.Reports);
    }

    /// <summary>
    /// A heap's height is -0.05 + 2 × fill / 100, so 50 gives 0.95. A hole's depth runs the other
    /// way, -0.05 + 4 × (100 - fill) / 100, so 50 gives 1.95 and an empty hole 3.95.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, -0.05f)]
    [InlineData(false, 50f, 0.95f)]
    [InlineData(false, 100f, 1.95f)]
    [InlineData(true, 100f, -0.05f)]
    [InlineData(true, 50f, 1.95f)]
    [InlineData(true, 0f, 3.95f)]
    public void Scene_start_sizes_a_heap_by_height_and_a_hole_by_depth(bool hole, float fill, float expected)
    {
        var (world, pile) = OnePile(fill, p => p.hole = hole);
        using var _ = world;

        var size = pile.Transform.LocalScale;
        Assert.Equal(new Vector3(4, 2, 4), pile.originalScale);
        Assert.Equal(expected, hole ? size.Z : size.Y, 4);
        Assert.Equal(4f, size.X);
        // The axis that does not carry the fill must keep its authored size: y for a hole, z for a
        // heap.
        Assert.Equal(hole ? Height : Depth, hole ? size.Y : size.Z);
    }

    /// <summary>
    /// One pass covers speed × 0.03 of the remaining distance, capped at all of it: speed 10 moves
    /// 0.3 of the way, while speed 50 would be 1.5 and arrives at once.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.03f)]
    [InlineData(10f, 0.3f)]
    [InlineData(50f, 1f)]
    public void Heap_eases_toward_its_height_by_speed_times_003_per_pass_and_the_routine_ends_on_arrival(float speed, float step)
    {
        var (world, pile) = OnePile(0, p => p.speed = speed);
        using var _ = world;
        const float target = -0.05f + Height;

        pile.setDumpFill(100);
        // The first pass already runs inside setDumpFill, with no frame in between. From -0.05 the
        // distance is 2, so speed 10 brings the height to -0.05 + 2 × 0.3 = 0.55.
        Assert.Equal(-0.05f + (target + 0.05f) * step, pile.Transform.LocalScale.Y, 4);
        Assert.NotNull(pile.dumpUpdateRoutine);

        float last = pile.Transform.LocalScale.Y;
        // The condition doubles as a check along the way: the height may not shrink or pass the
        // target. Easing by a fraction never quite reaches its goal, so the routine ends once it
        // is close enough, and 20 s is the limit for that.
        bool arrived = world.RunUntil(() =>
        {
            float y = pile.Transform.LocalScale.Y;
            Assert.True(y >= last && y <= target + 1e-4f, $"height {y} after {last}");
            last = y;
            return pile.dumpUpdateRoutine == null;
        }, 20f);

        Assert.True(arrived);
        Assert.Equal(target, pile.Transform.LocalScale.Y, 2);
        Assert.True(MathF.Abs(pile.Transform.LocalScale.Y - target) <= 0.001f);
    }

    [Fact]
    public void Hole_gets_shallower_as_it_fills_and_keeps_its_other_axes()
    {
        var (world, pile) = OnePile(0, p => p.hole = true);
        using var _ = world;
        Assert.Equal(3.95f, pile.Transform.LocalScale.Z, 4);

        pile.setDumpFill(50);
        Assert.True(world.RunUntil(() => pile.dumpUpdateRoutine == null, 20f));
        Assert.True(MathF.Abs(pile.Transform.LocalScale.Z - 1.95f) <= 0.001f);

        // A full hole ends at depth -0.05, hence the plus sign in the check below. This second
        // change starts after the first routine has ended, so it also proves that a new one can be
        // started.
        pile.setDumpFill(100);
        Assert.True(world.RunUntil(() => pile.dumpUpdateRoutine == null, 20f));
        var size = pile.Transform.LocalScale;
        Assert.True(MathF.Abs(size.Z + 0.05f) <= 0.001f);
        Assert.Equal(new Vector2(4, 2), new Vector2(size.X, size.Y));
    }

    /// <summary>
    /// The two rows mirror each other: removal when empty runs from 100 down to 0, and removal when
    /// full from 0 up to 100, each with just the matching flag set.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 0f)]
    [InlineData(false, 0f, 100f)]
    public void Removed_pile_drops_its_site_1000_units_once_its_size_has_arrived(bool whenEmpty, float from, float to)
    {
        var (world, pile) = OnePile(from, p =>
        {
            p.removeWhenEmpty = whenEmpty;
            p.removeWhenFull = !whenEmpty;
        }, at: new Vector3(5, 1, 7));
        using var _ = world;
        // The parent object is what gets moved, so everything under the site goes with the pile.
        // The start height of 1 becomes 1 - 1000 = -999, with x and z untouched.
        var site = pile.SceneObject.Parent!.Transform;
        float target = -0.05f + Height * to / 100f;

        pile.setDumpFill(to);
        // Reaching the final fill is not enough to move the site: the size still has to ease to
        // its target, and removing it now would cut that change short.
        Assert.Equal(new Vector3(5, 1, 7), site.LocalPosition);

        Assert.True(world.RunUntil(() => site.LocalPosition != new Vector3(5, 1, 7), 20f));
        Assert.Equal(new Vector3(5, -999, 7), site.LocalPosition);
        Assert.True(MathF.Abs(pile.Transform.LocalScale.Y - target) < 0.01f);
    }

    [Fact]
    public void Pile_marked_for_removal_stays_while_it_is_neither_empty_nor_full()
    {
        // Both flags are set, so a fill of 50 is the case where neither condition may trigger.
        var (world, pile) = OnePile(100, p => p.removeWhenEmpty = p.removeWhenFull = true);
        using var _ = world;
        var site = pile.SceneObject.Parent!.Transform;
        pile.setDumpFill(50);
        world.Run(15f);
        Assert.Equal(Vector3.Zero, site.LocalPosition);
    }

    [Fact]
    public void Bar_shows_for_5_s_after_a_change_without_force_does_not_extend_and_with_force_restarts()
    {
        var (world, pile) = OnePile(50);
        using var _ = world;
        var bar = pile.percentageBar!;
        Assert.False(bar.ActiveSelf);

        pile.setDumpFill(75);
        pile.showPercentageBar(true); // as a machine does after each load
        Assert.True(bar.ActiveSelf);
        world.Run(4f);
        // Comes 4 s into the 5 s display. Without force the old deadline stands: the bar is still
        // there at 4.95 s and gone at 5.05 s.
        pile.showPercentageBar(false);
        world.Run(0.95f);
        Assert.True(bar.ActiveSelf);
        world.Run(0.1f);
        Assert.False(bar.ActiveSelf);

        pile.showPercentageBar(true);
        world.Run(4f);
        // With force the 5 s begin again at this point, so the bar survives until 8.95 s after the
        // first call and is gone at 9.05 s.
        pile.showPercentageBar(true);
        world.Run(4.95f);
        Assert.True(bar.ActiveSelf);
        world.Run(0.1f);
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void Bar_refreshes_only_while_the_pile_is_seen_by_a_camera()
    {
        var (world, pile) = OnePile(40);
        using var _ = world;
        var full = pile.percentageFullBar!.Transform;
        var empty = pile.percentageEmptyBar!.Transform;
        float width = pile.percentageBarScaleX;
        Assert.True(width > 0);

        world.LookAway();
        // The first half second lets the visibility state catch up with the turned camera. The
        // clock reading is taken after it and compared over a second half second.
        world.Run(0.5f);
        float waited = pile.updateTime;
        world.Run(0.5f);
        Assert.False(pile.hillRenderer!.IsVisible);
        Assert.Equal(waited, pile.updateTime); // the refresh clock stands still off screen
        // The bar still has its full width although the fill is 40, which shows that no refresh
        // has happened yet.
        Assert.Equal(width, full.LocalScale.X);

        world.LookAtOrigin();
        world.Frames(4);
        Assert.True(pile.hillRenderer.IsVisible);
        Assert.Equal(width * 0.4f, full.LocalScale.X, 4);
        Assert.Equal(width * 0.6f, empty.LocalScale.X, 4);
        // Scaling works around the centre, so both parts are shifted to stay end to end. For width
        // w the full part is centred at -0.3w and spans -0.5w to -0.1w; the empty part is centred
        // at 0.2w and spans -0.1w to 0.5w.
        Assert.Equal(width * 0.2f - width * 0.5f, full.LocalPosition.X, 4);  // grows from the left end
        Assert.Equal(width * 0.5f - width * 0.3f, empty.LocalPosition.X, 4); // sits at the right end
    }

    [Fact]
    public void Bar_floats_2_units_above_the_site_and_faces_the_main_camera_while_shown()
    {
        var (world, pile) = OnePile(40);
        using var _ = world;
        var bar = pile.percentageBar!;
        Assert.Null(bar.Parent); // the site has no parent, so the bar sits at the root
        Assert.Equal(new Vector3(0, 3, 0), bar.Transform.Position);

        pile.showPercentageBar(false);
        world.Frames(1);
        var toward = Vector3.Dot(bar.Transform.Forward, world.Camera.Transform.Forward);
        // A dot product of 1 means both forward vectors agree. The bar takes on the camera's
        // direction and does not aim at its position.
        Assert.Equal(1f, toward, 4);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData(DumpController.DumpControllerLabel, true)]
    [InlineData("TrafficCar", false)]
    public void Touch_by_a_vehicle_or_another_pile_shows_the_bar(string label, bool shown)
    {
        var (world, pile) = OnePile(40);
        using var _ = world;

        // The handler is called directly with a labelled collider, so the test depends on the
        // label alone and not on physics contacts.
        pile.OnTriggerEnter(ProbeCollider.Labelled(label));

        Assert.Equal(shown, pile.percentageBar!.ActiveSelf);
    }

    /// <summary>
    /// "Soil" is renamed to "Dirt" at start. An unknown name such as "Gravel" keeps its name but
    /// uses slot 0, so name and texture have to be checked apart.
    /// </summary>
    [Theory]
    [InlineData("Dirt", "Dirt", 0)]
    [InlineData("Sand", "Sand", 1)]
    [InlineData("Iron", "Iron", 2)]
    [InlineData("Rubble", "Rubble", 3)]
    [InlineData("Soil", "Dirt", 0)]
    [InlineData("Gravel", "Gravel", 0)]
    public void Material_takes_its_texture_slot_on_the_pile_its_base_and_its_particles(string authored, string afterStart, int slot)
    {
        // The array order is the contract: materialSlot returns an index into it, so these must
        // stay dirt, sand, iron, rubble.
        var looks = new[] { new Material("dirt", Color.White), new Material("sand", Color.White), new Material("iron", Color.White), new Material("rubble", Color.White) };
        MeshRenderer baseRenderer = null!;
        ParticleEmitter dust = null!;
        var (world, pile) = OnePile(50, p =>
        {
            p.material = authored;
            p.materials = looks;
            var hillBase = new SceneObject("Base");
            baseRenderer = hillBase.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube });
            dust = hillBase.AddComponent<ParticleEmitter>();
            p.hillBase = hillBase;
            p.particles = new[] { dust };
        });
        using var _ = world;

        Assert.Equal(slot, DumpController.materialSlot(authored));
        Assert.Equal(afterStart, pile.material);
        Assert.Same(looks[slot], pile.hillRenderer!.Material);

        // Changing the material and then the fill is the order a load uses. The new look is
        // expected on the pile, base and particles right after the fill call, without waiting for
        // a frame.
        pile.material = DumpController.Iron; // as a tipped load does, followed by the fill change
        pile.setDumpFill(75);
        Assert.Same(looks[2], pile.hillRenderer.Material);
        Assert.Same(looks[2], baseRenderer.Material);
        Assert.Same(looks[2], dust.Material);
    }

    /// <summary>
    /// One load is 25. At 20 the pile may still change material, at exactly 25 it no longer can,
    /// and at 100 even its own material is refused.
    /// </summary>
    [Theory]
    [InlineData(20f, "Dirt", "Sand", true)]
    [InlineData(25f, "Dirt", "Sand", false)]
    [InlineData(25f, "Sand", "Sand", true)]
    [InlineData(100f, "Sand", "Sand", false)]
    public void Pile_accepts_any_material_below_one_load_then_only_its_own_and_nothing_when_full(float fill, string material, string load, bool accepts)
    {
        // No scene is needed here, because the answer depends on the fill and material set on the
        // object.
        var pile = new DumpController { dumpFill = fill, material = material };
        Assert.Equal(accepts, pile.acceptsMaterial(load));
    }

    [Fact]
    public void Auto_fill_adds_one_load_every_60_s_and_a_full_pile_clamps_back()
    {
        var (world, pile) = OnePile(50, p => p.autoFillWhenLevelFinished = true);
        using var _ = world;

        world.Run(59.9f);
        Assert.Equal(50f, pile.dumpFill);
        world.Run(0.2f);
        Assert.Equal(75f, pile.dumpFill);
        // Brings the total to 180.1 s, past the loads due at 120 s and 180 s. The first takes 75
        // to 100, and the second would make 125 but is clamped back.
        world.Run(120f);
        Assert.Equal(100f, pile.dumpFill);
        Assert.Contains("P Filled", world.Reports);
    }

    [Fact]
    public void Hiding_a_site_mid_change_hides_the_bar_and_the_size_change_finishes_once_shown()
    {
        var (world, pile) = OnePile(0);
        using var _ = world;
        var site = pile.SceneObject.Parent!;

        pile.setDumpFill(100);
        pile.showPercentageBar(true);
        world.Run(0.5f);
        site.SetActive(false);
        // The bar is not a child of the site, so hiding the site does not hide it by itself; the
        // pile has to do that.
        Assert.False(pile.percentageBar!.ActiveSelf);
        // The new fill must be accepted while hidden, but the size has to wait. Once the site is
        // shown the change must head for the newer target, 0.95 for a fill of 50, and not for the
        // earlier 1.95.
        pile.setDumpFill(50); // a saved fill restored while the site is hidden
        float heightWhileHidden = pile.Transform.LocalScale.Y;
        world.Run(1f);
        Assert.Equal(heightWhileHidden, pile.Transform.LocalScale.Y);

        site.SetActive(true);
        Assert.True(world.RunUntil(() => pile.dumpUpdateRoutine == null, 20f));
        Assert.True(MathF.Abs(pile.Transform.LocalScale.Y - 0.95f) <= 0.001f);
    }

    [Fact]
    public void Without_a_task_controller_nothing_is_sent_and_the_pile_still_works()
    {
        DumpController pile = null!;
        using var world = SiteWorld.Create((w, s) =>
        {
            // The controller is destroyed before the pile is added, so the pile cannot pick up a
            // reference to it when it starts.
            s.DestroyImmediate(w.Tasks.SceneObject);
            pile = SiteWorld.AddPile(s, "P", 0);
        });
        Assert.Null(pile.taskManager);
        // Filling to 100 would normally send reports, so this reaches the code that has to cope
        // with a null taskManager, while clamping and sizing carry on.
        pile.setDumpFill(100);
        Assert.True(world.RunUntil(() => pile.dumpUpdateRoutine == null, 20f));
        Assert.Equal(100f, pile.dumpFill);
    }
}
