/*
 * Checks ray casts, sphere casts and overlap queries against one fixed stack of colliders. Each
 * test gets the stack from Column and asks the physics world directly, without stepping further.
 * The expected distances follow from the heights in that stack, so moving a collider there changes
 * the numbers in the tests.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Along the ray down from (0, 20, 0): a trigger volume at y 10 (layer 0), a crate on layer 4 with its
    /// top at y 5.5, then the ground (layer 2) at y 0.
    /// </summary>
    private static TestWorld Column(out Rigidbody crate)
    {
        Rigidbody c = null!;
        var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s, layer: 2);
            var zone = s.CreateObject("Zone");
            zone.Label = "Zone";
            zone.Transform.Position = new Vector3(0, 10f, 0);
            zone.AddComponent(new BoxCollider { Size = new Vector3(2f), IsTrigger = true });
            c = PhysicsScenes.Crate(s, new Vector3(0, 5f, 0), layer: 4);
            // Kinematic, so the crate hangs at y 5 instead of falling during the frame below.
            c.IsKinematic = true;
        });
        rt.Frame(PhysicsScenes.Dt);
        crate = c;
        return rt;
    }

    /// <summary>
    /// Distances from y 20: the zone's top at 11 gives 9, the crate's top at 5.5 gives 14.5, the
    /// ground gives 20. The full mask includes the zone's layer, so only the triggers flag keeps it
    /// out.
    /// </summary>
    [Theory]
    [InlineData(~0, false, false, "Crate", 14.5f)]
    [InlineData(~0, true, false, "Zone", 9f)]
    [InlineData(~(1 << 4), false, false, "Ground", 20f)]
    [InlineData(~0, false, true, "Ground", 20f)]
    [InlineData(1 << 4, false, false, "Crate", 14.5f)]
    public void Raycast_obeys_layer_masks_triggers_and_an_ignored_body(int mask, bool triggers, bool ignoreCrate, string expected, float distance)
    {
        using var rt = Column(out var crate);
        bool hit = rt.World().Raycast(new Vector3(0, 20f, 0), -Vector3.UnitY, 100f, out var h, mask, triggers, ignoreCrate ? crate : null);
        Assert.True(hit);
        Assert.Equal(expected, h.Collider.Label);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(20f - distance, h.Point.Y, 3);
        Assert.True(h.Normal.Y > 0.999f);
    }

    [Fact]
    public void Raycast_misses_beyond_its_range_and_ignores_colliders_it_starts_in()
    {
        using var rt = Column(out _);
        var world = rt.World();
        // Five metres end at y 15, above the zone's top at 11. The next ray starts at the crate's
        // centre and must pass out of it to the ground.
        Assert.False(world.Raycast(new Vector3(0, 20f, 0), -Vector3.UnitY, 5f, out _));
        Assert.True(world.Raycast(new Vector3(0, 5f, 0), -Vector3.UnitY, 10f, out var inside));
        Assert.Equal("Ground", inside.Collider.Label);
    }

    [Theory]
    [InlineData(~0, "Crate")]
    [InlineData(~(1 << 4), "Ground")]
    public void SphereCast_stops_a_sphere_at_the_first_solid_collider(int mask, string expected)
    {
        using var rt = Column(out _);
        // Offset by 0.7 m: a ray would pass the 1 m crate's edge region, the 0.5 m sphere still touches it.
        bool hit = rt.World().SphereCast(new Vector3(0.7f, 20f, 0), 0.5f, -Vector3.UnitY, 100f, out var h, mask);
        Assert.True(hit);
        Assert.Equal(expected, h.Collider.Label);
        // The crate's edge is 0.2 m to the side, so the sphere's centre stops sqrt(0.25 - 0.04) =
        // 0.46 m above the top, after about 14.04 m. On the ground it stops one radius up, at 19.5
        // m.
        if (expected == "Crate")
            Assert.InRange(h.Distance, 14f, 14.6f);
        else
            Assert.Equal(19.5f, h.Distance, 2);
        Assert.True(h.Normal.Y > 0.5f);
    }

    [Fact]
    public void Overlap_queries_list_each_collider_once_and_honour_triggers()
    {
        using var rt = Column(out _);
        var world = rt.World();
        var found = new List<Collider>();

        // The second vector holds half extents: the box spans y -0.5 to 6, reaching ground and
        // crate but not the zone, which begins at 9.
        Assert.Equal(2, world.OverlapBox(new Vector3(0, 2.75f, 0), new Vector3(1f, 3.25f, 1f), Quaternion.Identity, found));
        Assert.Contains(found, c => c.Label == "Crate");
        Assert.Contains(found, c => c.Label == "Ground");

        Assert.Equal(0, world.OverlapSphere(new Vector3(0, 10f, 0), 0.5f, found));
        Assert.Equal(1, world.OverlapSphere(new Vector3(0, 10f, 0), 0.5f, found, hitTriggers: true));
        // The list still held the crate and the ground from the first query, so this also shows
        // that a query replaces old results.
        Assert.Equal("Zone", found[0].Label);

        Assert.Equal(0, world.OverlapSphere(new Vector3(3f, 5f, 0), 0.5f, found));
    }
}
