/*
 * Tests the object tree: copying a template, finding objects, and working out world placement and
 * rotation. The copy test wires a template's references to its own parts and to an outside object,
 * then checks which ones the copy follows. Trees can be built and placed without a runtime, as the
 * placement test does; a runtime is needed only where a scene takes part.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

public class SceneGraphTests
{
    /// <summary>
    /// Holds one field for each kind of reference the copy has to handle: object, component,
    /// transform, list, array, and plain values.
    /// </summary>
    private sealed class Wiring : Behaviour
    {
        public SceneObject? Target;
        public Wiring? Peer;
        public Transform? Pivot;
        public List<SceneObject> Parts = new();
        public SceneObject[] Lamps = Array.Empty<SceneObject>();
        public SceneObject? Outside;
        public List<float> Numbers = new();
    }

    [Fact]
    public void Instantiation_copies_the_tree_and_re_points_internal_references_only()
    {
        // Not a child of the template, so references to it must stay as they are in the copy.
        var outside = new SceneObject("outside");
        var template = new SceneObject("Truck");
        var body = template.AddChild("Body");
        var lamp = body.AddChild("Lamp");
        lamp.Label = "Lamp";
        lamp.Layer = 15;
        var a = template.AddComponent(new Wiring());
        var b = body.AddComponent(new Wiring());
        a.Target = body;
        a.Peer = b;
        a.Pivot = lamp.Transform;
        a.Parts.Add(body);
        a.Parts.Add(outside);
        a.Lamps = new[] { lamp };
        a.Outside = outside;
        a.Numbers.Add(1);

        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        SceneObject copy = null!;
        // Copying must map old parts to new ones across the whole tree, since a reference on the
        // root may point to a grandchild, as Pivot does.
        rt.LoadSceneNow("s", s => copy = s.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity));

        var ca = copy.GetComponent<Wiring>()!;
        var cbody = copy.FindChild("Body")!;
        var clamp = cbody.FindChild("Lamp")!;
        Assert.NotSame(body, cbody);
        Assert.Same(cbody, ca.Target);
        Assert.Same(cbody.GetComponent<Wiring>(), ca.Peer);
        Assert.Same(clamp.Transform, ca.Pivot);
        // One list mixes both cases: the inner entry is re-pointed and the outer one kept, element
        // by element.
        Assert.Equal(new[] { cbody, outside }, ca.Parts);
        Assert.NotSame(a.Parts, ca.Parts);
        Assert.Same(clamp, ca.Lamps[0]);
        Assert.Same(lamp, a.Lamps[0]); // the template is untouched
        Assert.Same(outside, ca.Outside);
        // Adding to the copy's list must leave the template's list at one entry; a shared list
        // would hold two.
        ca.Numbers.Add(2);
        Assert.Single(a.Numbers);
        Assert.Equal(("Lamp", 15), (clamp.Label, clamp.Layer));
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Same(copy, rt.Scene.Find("Truck"));
        // Instantiating puts only the copy into the scene; the template stays outside any scene
        // and can be used again.
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Finds_by_name_label_path_and_index()
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.LoadSceneNow("s", s =>
        {
            var root = s.CreateObject("Arrows");
            root.AddChild("Arrow 0");
            var arrow1 = root.AddChild("Arrow 1");
            arrow1.AddChild("Sub").Label = "Marker";
            var hidden = s.CreateObject("Hidden");
            hidden.Label = "Marker";
            hidden.SetActive(false);
        });
        var s = rt.Scene;
        Assert.Equal("Arrow 1", s.Find("Arrows")!.GetChild(1).Name);
        // The scene's Find reaches nested objects by bare name, while an object's Find takes a
        // path relative to itself.
        Assert.Same(s.Find("Sub"), s.Find("Arrows")!.Find("Arrow 1/Sub"));
        Assert.Same(s.Find("Sub"), s.FindWithLabel("Marker"));
        Assert.Single(s.FindAllWithLabel("Marker")); // inactive objects are not found by label
        Assert.NotNull(s.Find("Hidden")); // but are found by name
        // FindChild looks at direct children only, and Sub is a grandchild of Arrows.
        Assert.Null(s.Find("Arrows")!.FindChild("Sub"));
    }

    [Fact]
    public void World_placement_follows_parents_and_survives_reparenting()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var child = parent.AddChild("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // Forward is +Z; a +90° yaw turns +Z towards +X.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        // Only the parent moves, yet the child's world position must follow: (0, 1, 0) plus the
        // turned offset (2, 0, 0).
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(2, 1, 0), child.Transform.Position);

        // Detaching keeps the world placement, so the local values are rewritten: local position
        // becomes (2, 1, 0) and the parent's 90 degree yaw passes to the child.
        child.SetParent(null);
        AssertNear(new Vector3(2, 1, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 1, 0), child.Transform.LocalPosition);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(10, 270, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Compares rotations and not the angles, because different Euler triples can describe the
        // same rotation, such as 350 and -10 degrees.
        Assert.True(MathUtil.Angle(q, back) < 0.01f, $"{MathUtil.ToEulerDegrees(q)}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
