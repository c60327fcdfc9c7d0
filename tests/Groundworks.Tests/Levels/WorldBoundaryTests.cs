using System.Numerics;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// Every level has an edge: walls on the edges of its ground that no machine passes, and a machine that
/// still leaves the world (a fall below the ground) is put back at its nearest respawn point.
/// </summary>
public class WorldBoundaryTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var scene in LevelLibrary.Scenes)
            data.Add(scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_walls_round_its_ground_with_its_places_and_respawn_points_inside(string scene)
    {
        using var level = new TutorialLevel(int.Parse(scene["Level ".Length..]));
        level.Run(0.5f);
        var boundary = level.Scene.FindComponent<WorldBoundary>();
        Assert.NotNull(boundary);
        var walls = boundary!.SceneObject.Children.Select(c => c.GetComponent<BoxCollider>()).ToList();
        Assert.Equal(4, walls.Count(w => w != null && !w.IsTrigger));
        Assert.Same(boundary, level.Manager.worldBoundary);

        var gm = level.Manager;
        for (int v = 0; v < GameManager.RosterSize; v++)
        {
            if (!gm.takesPart(v))
                continue;
            foreach (var place in gm.placeholderLists()[v])
                Assert.True(boundary.Contains(place.Transform.LocalPosition), $"{scene}: place of vehicle {v} at {place.Transform.LocalPosition} lies outside");
        }
        foreach (var point in gm.respawnPoints)
            Assert.True(boundary.Contains(point.Position), $"{scene}: respawn point at {point.Position} lies outside");
    }

    [Fact]
    public void Driving_in_a_circle_and_then_straight_on_ends_at_the_wall()
    {
        // The drive that left the ground of Level 8 and fell without end: the task accepted (the offered
        // dialog holds the controls), then full throttle, right lock for 3.5 s, then straight on.
        using var level = new TutorialLevel(8);
        var script = InputScript.Parse("0.5 key down Return\n0.6 key up Return\n1 key down W\n1 key down D\n4.5 key up D\n", "turn.txt");
        var player = new ScriptPlayer(script);
        level.Runtime.InputPolling += player.Apply;
        var boundary = level.Scene.FindComponent<WorldBoundary>()!;
        float lowestSeen = float.PositiveInfinity;
        for (int i = 0; i < 120 * 60; i++)
        {
            level.Runtime.Frame(1 / 60f);
            var p = level.Manager.VControllerFront!.Transform.Position;
            lowestSeen = MathF.Min(lowestSeen, p.Y);
            Assert.True(boundary.Contains(p), $"at {i / 60f:0.0} s the truck is at {p}");
        }
        Assert.True(lowestSeen > boundary.lowest - 2f, $"the truck sank to {lowestSeen}");
        Assert.Equal(0, boundary.recoveries);
        Assert.Empty(level.Runtime.Log.Errors);
        // It stands against a wall, not on its start place: the drive did reach the edge.
        var q = level.Manager.VControllerFront!.Transform.Position;
        float toEdge = MathF.Min(MathF.Min(q.X - boundary.min.X, boundary.max.X - q.X), MathF.Min(q.Z - boundary.min.Y, boundary.max.Y - q.Z));
        Assert.True(toEdge < 10f, $"the truck stopped {toEdge} m from the edge at {q}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_machine_that_falls_below_the_ground_is_put_back_at_its_nearest_respawn_point_without_using_a_chance(int chances)
    {
        using var level = new TutorialLevel(8);
        level.Runtime.Store.SetInt("Respawn Chances", chances);
        level.Run(2f);
        var gm = level.Manager;
        var boundary = level.Scene.FindComponent<WorldBoundary>()!;
        var body = gm.VControllerFront!.SceneObject.GetComponent<Rigidbody>()!;
        var below = new Vector3(20f, boundary.lowest - WorldBoundary.FallDepth - 50f, 20f);
        body.Teleport(below, Quaternion.Identity);
        level.Run(0.5f);

        var p = gm.VControllerFront.Transform.Position;
        float nearest = gm.respawnPoints.Min(r => Vector3.Distance(r.Position, p));
        Assert.True(nearest < GameManager.RespawnRise + 2f, $"the truck is at {p}, {nearest} m from the nearest respawn point");
        Assert.Equal(1, boundary.recoveries);
        Assert.Equal(chances, level.Runtime.Store.GetInt("Respawn Chances", -1));
        Assert.Empty(level.Runtime.Log.Errors);
    }
}
