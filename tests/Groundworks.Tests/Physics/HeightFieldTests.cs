using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

/// <summary>A height field as a solid surface that changes in place.</summary>
public class HeightFieldTests
{
    private static HeightFieldCollider Field(Scene s, float height)
    {
        var o = s.CreateObject("Field");
        var field = o.AddComponent(new HeightFieldCollider { CountX = 9, CountZ = 9, SizeX = 8f, SizeZ = 8f });
        field.Heights = new float[81];
        Array.Fill(field.Heights, height);
        return field;
    }

    [Theory]
    [InlineData(false)] // raised below the expected ceiling: no refit of the broad phase
    [InlineData(true)] // raised past it: the columns' boxes grow
    public void A_crate_rests_on_the_field_and_is_lifted_when_the_field_rises_under_it(bool pastCeiling)
    {
        HeightFieldCollider field = null!;
        Rigidbody crate = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            field = Field(s, 1f);
            field.Ceilings = Enumerable.Repeat(pastCeiling ? 1.2f : 3f, 81).ToArray();
            crate = PhysicsScenes.Crate(s, new Vector3(0.2f, 3f, -0.3f), mass: 1000f);
        });
        rt.Run(2f);
        Assert.InRange(crate.Transform.Position.Y, 1.5f - 0.03f, 1.5f + 0.01f);

        // The field grows as a heap does, a couple of centimetres a step.
        for (int step = 1; step <= 50; step++)
        {
            Array.Fill(field.Heights, 1f + step * 0.02f);
            field.MarkChanged(0, 0, 7, 7);
            rt.Frame();
        }
        rt.Run(1f);
        Assert.InRange(crate.Transform.Position.Y, 2.5f - 0.03f, 2.5f + 0.01f);
        Assert.True(rt.World().Raycast(new Vector3(3f, 10f, 3f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(2f, hit.Point.Y, 0.01f);
        Assert.Same(field, hit.Collider);
    }

    [Fact]
    public void A_crate_driven_into_a_raised_field_is_stopped_at_its_side()
    {
        Rigidbody crate = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            var field = Field(s, 0f);
            for (int z = 0; z < 9; z++)
                for (int x = 3; x < 9; x++)
                    field.Heights[z * 9 + x] = 2f; // a 2 m wall from x = -1 on
            crate = PhysicsScenes.Crate(s, new Vector3(-3.5f, 0.5f, 0f), mass: 1000f);
        });
        rt.Run(0.2f);
        crate.Velocity = new Vector3(6f, 0f, 0f);
        rt.Run(2f);
        Assert.InRange(crate.Transform.Position.X, -3.5f, -1.4f);
        Assert.True(crate.Transform.Position.Y < 1f);
    }
}
