/*
 * Checks the machine models in two ways, then the showroom scene that displays them. Tests of
 * structure (names, masses, wheels, materials, winding) read blueprints through Model, which
 * builds each id once and shares it between cases, so they must leave those blueprints unchanged.
 * Tests of movement make a Posed instead: a fresh copy in a runtime of its own, whose animator
 * parameters are set before part positions are measured in world space. Throughout, machines face
 * +Z with +X to their right and the ground at height 0. The showroom test sets static options on
 * ShowroomScene, loads it and clears them again.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Content;

public class VehicleModelTests
{
    /// <summary>
    /// The names are written out here instead of being read from VehicleModels, so renaming a model
    /// fails the test until this table is changed too.
    /// </summary>
    public static TheoryData<int, string, float, float> Machines => new()
    {
        // id, saved name, mass range (t)
        { 0, "Dump Truck", 12, 18 },
        { 1, "Wheel Loader", 15, 21 },
        { 2, "Large Truck", 17, 24 },
        { 3, "Small Truck", 6, 10 },
        { 4, "Mining Truck", 35, 45 },
        { 5, "Wheeled Excavator", 13, 19 },
        { 6, "Truck Lowbed", 15, 21 },
        { 7, "Tracked Excavator", 19, 25 },
        { 8, "Crane Truck", 26, 34 },
        { 9, "Truck Long Lowbed", 17, 24 },
    };

    /// <summary>
    /// Static because xUnit creates a new test object for each case; an instance field would
    /// rebuild the model every time.
    /// </summary>
    private static readonly Dictionary<int, VehicleBlueprint> Built = new();

    private static VehicleBlueprint Model(int id)
    {
        // The lock covers the build as well as the lookup, so two threads asking for the same id
        // get one shared blueprint and the dictionary is not read while it is being changed.
        lock (Built)
        {
            if (!Built.TryGetValue(id, out var b))
                Built[id] = b = VehicleModels.Build(id);
            return b;
        }
    }

    [Theory]
    [MemberData(nameof(Machines))]
    public void Model_builds_as_a_template_with_its_saved_name_and_the_parts_the_game_needs(int id, string name, float minTonnes, float maxTonnes)
    {
        var b = Model(id);
        Assert.Equal(id, b.Id);
        Assert.Equal(name, b.Name);
        Assert.Equal(name, b.Root.Name);
        Assert.Equal(name, VehicleModels.Names[id]);
        // A template belongs to no scene; only the copy made by Instantiate, as in Posed, lives in
        // one.
        Assert.Null(b.Root.Scene);
        Assert.Same(b.Animator, b.Root.GetComponent<Animator>());

        // The null check comes first in this loop, which is what lets the lines below use these
        // parts with the null-forgiving operator.
        foreach (var part in new[] { b.Driver, b.SteeringWheel, b.LeftMirror, b.RightMirror, b.Dashboard, b.SpeedNeedle, b.RevNeedle })
            Assert.True(part != null && part.IsDescendantOf(b.Root));
        Assert.Same(b.Dashboard, b.SpeedNeedle!.Parent);
        Assert.Same(b.Dashboard, b.RevNeedle!.Parent);
        // Left and right are judged against the driver and not against X = 0, so the test also
        // holds for a cab that sits off the centre line.
        Assert.True(b.LeftMirror!.Transform.Position.X < b.Driver!.Transform.Position.X);
        Assert.True(b.RightMirror!.Transform.Position.X > b.Driver.Transform.Position.X);
        Assert.True(Vector3.Dot(b.Driver.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // The game turns a camera round under each mirror to look back, so the mirrors face forward.
        Assert.True(Vector3.Dot(b.LeftMirror.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.True(Vector3.Dot(b.RightMirror.Transform.Forward, Vector3.UnitZ) > 0.99f);

        // Body masses are in kilograms and the table in tonnes: bodies of 9000 and 6000 would sum
        // to 15, inside the 12 to 18 of machine 0. Machines made of two bodies are weighed whole.
        float mass = b.Bodies.Sum(x => x.Mass) / 1000f;
        Assert.InRange(mass, minTonnes, maxTonnes);
        Assert.All(b.Bodies, body => Assert.NotEmpty(body.Boxes));
        // The centre of mass is relative to its body part, so the part's height is added to get
        // the height above ground. Only the Y values are summed, which holds while the part stands
        // upright.
        Assert.All(b.Bodies, body => Assert.True(body.CenterOfMass.Y + body.Part.Transform.Position.Y < 1.6f));
        Assert.InRange(b.MaxForwardSpeed, 8f, 14f);
        Assert.InRange(b.MaxSteerAngle, 20f, 45f);

        Assert.Equal(ModelKitGroups, b.Lamps.Keys.OrderBy(k => k));
        Assert.All(b.Lamps, group => Assert.NotEmpty(group.Value));
        // Index 0 is the material that lamps start with and index 1 the one with emission. The
        // lamps must hold the very instance at index 0, not an equal copy.
        Assert.Equal(2, b.LightsMaterial.Length);
        Assert.True(b.LightsMaterial[0].Unlit);
        Assert.NotEqual(Color.Black, b.LightsMaterial[1].Emission);
        foreach (var lamp in b.Lamps.Values.SelectMany(l => l))
            Assert.Same(b.LightsMaterial[0], lamp.GetComponent<MeshRenderer>()!.Material);
        // The spotlight object starts switched off, so the search below has to include inactive
        // objects or it would miss its lights.
        Assert.False(b.FrontSpotlights!.ActiveSelf);
        var spots = b.FrontSpotlights.GetComponentsInChildren<Light>(includeInactive: true);
        Assert.Equal(2, spots.Length);
        Assert.All(spots, l => Assert.Equal(LightType.Point, l.Type));
        Assert.All(spots, l => Assert.True(Vector3.Dot(l.Transform.Forward, Vector3.UnitZ) > 0.99f));

        Assert.NotEmpty(b.HiddenWhileInside);
        Assert.NotEmpty(b.HiddenWhileOutside);
        Assert.NotEmpty(b.ShadowCasters);
        int renderers = b.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length;
        Assert.InRange(renderers, 20, 79);
        // A small palette shared across the fleet, so the renderer batches by few materials.
        int materials = b.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Material).Distinct().Count();
        Assert.InRange(materials, 5, 16);
    }

    /// <summary>
    /// Compared in order with the sorted lamp keys, so a new group has to be put in at its
    /// alphabetical place and not at the end.
    /// </summary>
    private static readonly string[] ModelKitGroups = { "always", "back", "brake", "front", "left", "reverse", "right", "warning" };

    public static TheoryData<int, bool, bool> Shapes => new()
    {
        // id, articulated, trailer
        { 0, false, false }, { 1, true, false }, { 2, false, false }, { 3, false, false }, { 4, false, false },
        { 5, false, false }, { 6, false, true }, { 7, false, false }, { 8, false, false }, { 9, false, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Two_part_machines_have_front_and_back_joined_at_the_joint(int id, bool articulated, bool trailer)
    {
        var b = Model(id);
        Assert.Equal(articulated, b.Articulated);
        Assert.Equal(trailer, b.Trailer);
        // A machine in one piece has no front or back part: its root is the single body and
        // carries all the wheels. The checks after this block are for two-part machines only.
        if (!articulated && !trailer)
        {
            Assert.Null(b.Front);
            Assert.Null(b.Back);
            Assert.Single(b.Bodies);
            Assert.Same(b.Root, b.Bodies[0].Part);
            Assert.All(b.Wheels, w => Assert.Same(b.Root, w.Body));
            return;
        }
        Assert.Same(b.Root.FindChild("Front"), b.Front);
        Assert.Same(b.Root.FindChild("Back"), b.Back);
        // The order counts as well as the content: the front body comes first in the list, the
        // back body second.
        Assert.Equal(new[] { b.Front, b.Back }, b.Bodies.Select(x => x.Part));
        Assert.Contains(b.Wheels, w => w.Body == b.Front);
        Assert.Contains(b.Wheels, w => w.Body == b.Back);
        // Both parts sit at the root's origin (the game puts them back there); the joint lies between their wheels.
        Assert.Equal(Vector3.Zero, b.Front!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, b.Back!.Transform.LocalPosition);
        // Wheel positions are local to their body, so they are taken to world space before wheels
        // of different bodies are compared. The smallest Z is the rearmost wheel, the largest the
        // foremost.
        float frontRearmost = b.Wheels.Where(w => w.Body == b.Front).Min(w => w.Body.Transform.TransformPoint(w.Position).Z);
        float backForemost = b.Wheels.Where(w => w.Body == b.Back).Max(w => w.Body.Transform.TransformPoint(w.Position).Z);
        // The joint is ahead of the back part's wheels in both cases. On an articulated machine it
        // is also behind all the front wheels; with a trailer it must be ahead of the front part's
        // rearmost axle. With front axles at Z 4 and 0 and a trailer axle at -8, a joint at 0.5
        // passes as a trailer but fails as articulated.
        Assert.True(backForemost < b.JointPoint.Z && (articulated ? b.JointPoint.Z < frontRearmost : b.JointPoint.Z > frontRearmost));
        Assert.True(b.Wheels.Where(w => w.Body == b.Back).All(w => !w.Steers));
    }

    public static TheoryData<int> Ids => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Wheels_come_in_left_right_pairs_front_to_back_and_stand_on_the_ground(int id)
    {
        var b = Model(id);
        Assert.True(b.Wheels.Count >= 4 && b.Wheels.Count % 2 == 0);
        // Starts at the largest float so that the first pair passes the strict comparison below,
        // whatever its Z.
        float lastZ = float.MaxValue;
        for (int i = 0; i < b.Wheels.Count; i++)
        {
            var w = b.Wheels[i];
            var world = w.Body.Transform.TransformPoint(w.Position);
            Assert.Equal(i % 2 == 0, w.Left);
            Assert.True(w.Left ? world.X < 0 : world.X > 0, $"wheel {i} on the wrong side");
            // The hub's height less the radius is the bottom of the tyre, which must be at height
            // 0 to two decimal places.
            Assert.Equal(0f, world.Y - w.Radius, 2);
            Assert.Same(w.Body, w.Visual.Parent);
            // The visual is a child of the wheel's body, so its local position can be compared
            // directly with the wheel's, which is in the same frame.
            Assert.Equal(w.Position, w.Visual.Transform.LocalPosition);
            // An odd index is the right wheel and must share its Z with the left wheel just before
            // it. An even index opens a new axle, strictly behind the last one: Z values of 2, 2,
            // -1, -1 pass, while 2, 2, 2, 2 fail at the third wheel.
            if (i % 2 == 1)
                Assert.Equal(b.Wheels[i - 1].Body.Transform.TransformPoint(b.Wheels[i - 1].Position).Z, world.Z, 3);
            else
            {
                Assert.True(world.Z < lastZ);
                lastZ = world.Z;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_parameter_of_the_machine_drives_a_clip_on_parts_it_has(int id)
    {
        var b = Model(id);
        var parameters = VehicleModels.Parameters(id);
        // Sorting both sides ignores order but keeps duplicates, so a parameter without a clip
        // fails, and so does one with two clips.
        Assert.Equal(parameters.OrderBy(p => p), b.Animator.Clips.Select(c => c.Parameter).OrderBy(p => p));
        var names = b.Root.SelfAndDescendants().Select(o => o.Name).ToList();
        // Channels refer to their part by name, so the name must occur exactly once in the tree; a
        // second part of that name would make the target ambiguous.
        foreach (var channel in b.Animator.Clips.SelectMany(c => c.Channels))
            Assert.Single(names, n => n == channel.Part);
    }

    public static TheoryData<int, string, string> NamedParts => new()
    {
        { 0, "Body", nameof(VehicleBlueprint.DumpBody) }, { 2, "Body", nameof(VehicleBlueprint.DumpBody) },
        { 3, "Body", nameof(VehicleBlueprint.DumpBody) }, { 4, "Body", nameof(VehicleBlueprint.DumpBody) },
        { 1, "Bucket", nameof(VehicleBlueprint.Bucket) }, { 1, "Arm", "" },
        { 5, "Bucket", nameof(VehicleBlueprint.Bucket) }, { 5, "Cabin", nameof(VehicleBlueprint.Cabin) }, { 5, "Boom", "" }, { 5, "Stick", "" },
        { 7, "Bucket", nameof(VehicleBlueprint.Bucket) }, { 7, "Cabin", nameof(VehicleBlueprint.Cabin) }, { 7, "Boom", "" }, { 7, "Stick", "" },
        { 6, "Ramp", "" }, { 6, "Deck", nameof(VehicleBlueprint.Deck) }, { 9, "Ramp", "" }, { 9, "Deck", nameof(VehicleBlueprint.Deck) },
        { 8, "Cabin", nameof(VehicleBlueprint.Cabin) }, { 8, "Hook", nameof(VehicleBlueprint.Hook) }, { 8, "Hook Rope", "" }, { 8, "Boom", "" },
    };

    [Theory]
    [MemberData(nameof(NamedParts))]
    public void Moving_parts_carry_the_names_the_game_looks_for(int id, string part, string field)
    {
        var b = Model(id);
        var found = b.Root.Find(part);
        Assert.NotNull(found);
        // GetField sees public fields only. If one of these members became a property, nameof
        // would still compile but GetField would return null and the case would fail here.
        if (field != "")
            Assert.Same(found, typeof(VehicleBlueprint).GetField(field)!.GetValue(b));
    }

    /// <summary>A copy of the model in a live scene, posed by its animator.</summary>
    private sealed class Posed : IDisposable
    {
        /// <summary>
        /// Each Posed owns its runtime, so posing one machine cannot disturb another test; Dispose
        /// ends it, hence the using in each test.
        /// </summary>
        private readonly Runtime _runtime = new();

        public Posed(int id)
        {
            // Builds afresh instead of calling Model, which keeps the shared blueprints out of the
            // tests that move parts.
            var template = VehicleModels.Build(id);
            // Root is assigned inside the load callback, which has to run before LoadSceneNow
            // returns because the next line reads Root.
            _runtime.LoadSceneNow("t", s => Root = s.Instantiate(template.Root));
            Animator = Root.GetComponent<Animator>()!;
        }

        public SceneObject Root { get; private set; } = null!;

        public Animator Animator { get; }

        public Posed Set(string parameter, float value)
        {
            Animator.SetFloat(parameter, value);
            // Advancing by zero seconds applies the new value to the parts without letting time
            // pass, so they can be measured as soon as Set returns. Values set earlier stay in
            // force, which is why calls can be chained to build up a pose.
            Animator.Advance(0);
            return this;
        }

        public SceneObject Part(string name) => Root.Find(name)!;

        /// <summary>Lowest and highest world heights and the world point lowest down of a part's own mesh.</summary>
        public (float Min, float Max, Vector3 Lowest) Span(string name)
        {
            // Only this part's own mesh is measured, not its children, so the name must belong to
            // a part with a renderer. Each vertex is transformed, because the bounding box of a
            // turned part would reach lower and higher than the mesh itself.
            var part = Part(name);
            var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
            var m = part.Transform.WorldMatrix;
            var points = mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
            var lowest = points.MinBy(p => p.Y);
            return (lowest.Y, points.Max(p => p.Y), lowest);
        }

        public void Dispose() => _runtime.Dispose();
    }

    /// <summary>
    /// For a turn about X alone, q.X is the sine of half the angle. At least 0.6 therefore means
    /// about 74 degrees or more at value 0, and at most 0.1 means under about 12 degrees from 0.75
    /// upward. Y and Z at zero prove that no other axis is involved.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 1f)]
    [InlineData(0.75f, -1f, 0.1f)]
    [InlineData(1f, -1f, 0.1f)]
    public void Loader_bucket_tips_and_curls_about_its_own_x_axis(float value, float above, float below)
    {
        using var loader = new Posed(1);
        var q = loader.Set(Roster.BucketTime, value).Part("Bucket").Transform.LocalRotation;
        Assert.InRange(q.X, above, below);
        Assert.Equal(0f, q.Y, 4);
        Assert.Equal(0f, q.Z, 4);
    }

    /// <summary>
    /// The scale runs the other way from the loader's: low values are the curled, full bucket and 1
    /// is the open one. A q.X below -0.5 is a turn of more than 60 degrees the opposite way.
    /// </summary>
    [Theory]
    [InlineData(5, 0f)]
    [InlineData(5, 0.25f)]
    [InlineData(5, 1f)]
    [InlineData(7, 0f)]
    [InlineData(7, 0.25f)]
    [InlineData(7, 1f)]
    public void Excavator_bucket_is_full_when_curled_and_tipped_when_open(int id, float value)
    {
        using var digger = new Posed(id);
        var q = digger.Set(Roster.BucketTime, value).Part("Bucket").Transform.LocalRotation;
        if (value < 0.5f)
            Assert.True(q.X > 0.1f);
        else
            Assert.True(q.X < -0.5f);
        Assert.Equal(0f, q.Y, 4);
        Assert.Equal(0f, q.Z, 4);
    }

    [Fact]
    public void Loader_digs_flat_at_ground_level_and_tips_above_a_truck_body()
    {
        using var loader = new Posed(1);
        // The bucket stays at 0.75 while the arm moves from 0 to 0.3, so its lowest point has to
        // keep near the ground over that part of the lift without the bucket being corrected.
        loader.Set(Roster.BucketTime, 0.75f);
        foreach (float arm in new[] { 0f, 0.3f })
            Assert.InRange(loader.Set(Roster.ArmTime, arm).Span("Bucket").Min, -0.1f, 0.2f);
        loader.Set(Roster.ArmTime, 1f).Set(Roster.BucketTime, 0f);
        var tipped = loader.Span("Bucket");
        Assert.True(tipped.Min > 3.2f, $"tipped bucket's lowest point at {tipped.Min:0.00} m");
        Assert.True(tipped.Lowest.Z > 2.4f, "the tipped bucket reaches past the front tyres");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void Excavator_reaches_the_ground_ahead_lifts_above_a_truck_and_travels_tucked(int id)
    {
        using var digger = new Posed(id);
        // The digging pose. The bucket's lowest point may go 0.8 m into the ground or stop 5 cm
        // above it, and must be 5 to 7.5 m ahead of the origin.
        digger.Set(Roster.BoomTime, 0f).Set(Roster.StickTime, 1f).Set(Roster.BucketTime, 0f);
        var dig = digger.Span("Bucket");
        Assert.InRange(dig.Min, -0.8f, 0.05f);
        Assert.InRange(dig.Lowest.Z, 5f, 7.5f);

        digger.Set(Roster.BoomTime, 1f).Set(Roster.StickTime, 0.5f);
        // Tried at both ends of the bucket's travel, since its lowest point shifts as it turns and
        // has to clear 3.5 m either way.
        foreach (float bucket in new[] { 0f, 1f })
            Assert.True(digger.Set(Roster.BucketTime, bucket).Span("Bucket").Min > 3.5f);

        // Laid over the lifting pose above: a parameter that the travel pose does not name keeps
        // the value it had there.
        foreach (var (parameter, value) in VehicleModels.TravelPose(id))
            digger.Set(parameter, value);
        var travel = digger.Span("Bucket");
        Assert.True(travel.Min > 0.5f);
        Assert.True(travel.Lowest.Z > 2.2f, "the tucked bucket stays clear of the tracks and the cab");

        digger.Set(Roster.StabilizersTime, 1f);
        // Takes in a blade as well as outrigger legs, so one test serves both excavators. Min
        // throws on an empty sequence, so a machine with no such part fails. The lowest foot must
        // reach the ground and go at most 12 cm into it.
        float lowest = digger.Root.SelfAndDescendants()
            .Where(o => o.Name == "Blade Plate" || (o.Name.StartsWith("Outrigger") && o.Name.EndsWith("Leg")))
            .Min(o => digger.Span(o.Name).Min);
        Assert.InRange(lowest, -0.12f, 0f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void Excavator_superstructure_turns_about_its_local_z_which_points_up(int id)
    {
        using var digger = new Posed(id);
        var cabin = digger.Part("Cabin");
        Assert.Equal(1f, Vector3.Dot(cabin.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitY), 4);
        // Measured from the cabin's pivot, so the offsets before and after the turn can be
        // compared directly.
        var boomBefore = digger.Part("Boom").Transform.Position - cabin.Transform.Position;
        var pivot = cabin.Transform.Position;
        var e = cabin.Transform.LocalEulerAngles;
        // Only the local Z angle changes; the others are kept because they hold the tilt that
        // makes local Z point up. A boom offset of (0, 1, 2) should become about (2, 1, 0).
        cabin.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + 90f);
        var boomAfter = digger.Part("Boom").Transform.Position - cabin.Transform.Position;
        Assert.Equal(pivot, cabin.Transform.Position);
        Assert.True(boomBefore.Z > 0.5f && boomAfter.X > 0.5f, "a quarter turn swings the boom from ahead to the right");
        Assert.Equal(boomBefore.Y, boomAfter.Y, 3);
        // The driver must now face +X, which shows that he turns with the cabin and is not fixed
        // to the undercarriage.
        Assert.True(Vector3.Dot(digger.Root.Find("Driver")!.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Truck_body_tips_about_its_rear_hinge(int id)
    {
        using var truck = new Posed(id);
        var body = truck.Part("Body");
        var hinge = body.Transform.Position;
        // Height is measured on the body's first child, so that child must carry a mesh and
        // include the end that rises. It has to be read before the tip is set.
        float frontDown = truck.Span(body.Children[0].Name).Max;
        truck.Set(Roster.TipTime, 1f);
        Assert.Equal(hinge, body.Transform.Position);
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, body.Transform.LocalRotation), 45f, 55f);
        Assert.True(truck.Span(body.Children[0].Name).Max > frontDown + 2f, "the front of the body rises");
        // The angle above has no sign, so this line shows the direction: a forward axis that
        // climbs means the front goes up. At 45 degrees its Y is about 0.71, and tipping the wrong
        // way would make it negative.
        Assert.True(body.Transform.Forward.Y > 0.6f);
    }

    [Theory]
    [InlineData(6, 8f, 10f)]
    [InlineData(9, 13f, 15f)]
    public void Lowbed_ramps_stand_for_travel_and_lie_down_to_the_ground(int id, float minDeck, float maxDeck)
    {
        using var lowbed = new Posed(id);
        var deck = lowbed.Part("Deck");
        // The mesh's own bounds, so the sizes hold for the deck only while it is not scaled.
        var deckBounds = deck.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.InRange(deckBounds.Size.Z, minDeck, maxDeck);
        Assert.True(deckBounds.Size.X >= 2.7f, "a tracked excavator's tracks fit across the deck");
        float deckTop = deck.Transform.Position.Y;
        Assert.InRange(deckTop, 0.8f, 1.3f);
        // No parameter has been set yet, so this is the pose the animator starts in.
        Assert.True(lowbed.Span("Ramp Plates").Max > deckTop + 2f, "travel: ramps stand up");
        lowbed.Set(Roster.RampTime, 1f);
        var ramps = lowbed.Span("Ramp Plates");
        Assert.InRange(ramps.Min, -0.1f, 0.02f);
        Assert.True(ramps.Lowest.Z < lowbed.Part("Ramp").Transform.Position.Z - 2f, "the ramps reach back from the deck's end");
        // With the ramps down, their highest point must meet the deck top within 5 cm below and 10
        // cm above, so that tracks can roll across.
        Assert.InRange(ramps.Max, deckTop - 0.05f, deckTop + 0.1f);
    }

    [Fact]
    public void Crane_turns_about_its_local_y_and_its_hook_boom_and_outriggers_move_as_asked()
    {
        using var crane = new Posed(8);
        var cabin = crane.Part("Cabin");
        // With no rotation on the cabin, its local Y is the vertical axis, unlike the excavators,
        // whose cabins turn about local Z.
        Assert.Equal(Quaternion.Identity, cabin.Transform.LocalRotation);
        Assert.NotNull(crane.Root.Find("Driver 2"));
        var hook = crane.Part("Hook");
        var head = crane.Part("Rope Pivot");
        float hookTop = hook.Transform.Position.Y;
        crane.Set(Roster.HookTime, 1f);
        Assert.Equal(RopeDrop, hookTop - hook.Transform.Position.Y, 1);
        Assert.Equal(15f, crane.Part("Hook Rope").Transform.LossyScale.Y, 1);

        var pivot = crane.Part("Boom").Transform.Position;
        // The retracted length has to be taken before the telescope is set, as the next check is
        // the ratio of the two: full extension roughly doubles it.
        float reach = Vector3.Distance(pivot, head.Transform.Position);
        crane.Set(Roster.TelescopeTime, 1f);
        Assert.InRange(Vector3.Distance(pivot, head.Transform.Position) / reach, 1.8f, 2.2f);
        crane.Set(Roster.BoomTime, 1f);
        var dir = Vector3.Normalize(head.Transform.Position - pivot);
        // For a unit vector the arcsine of Y is its elevation, so 64 to 74 degrees means a Y of
        // about 0.90 to 0.96.
        Assert.InRange(MathF.Asin(dir.Y) * MathUtil.Rad2Deg, 64f, 74f);
        // The head must cancel the boom's pitch: its own down is still the world's down, otherwise
        // the rope would lean with the boom. The hook is still let out from the earlier step,
        // hence the 14 m below.
        Assert.Equal(-1f, head.Transform.TransformDirection(-Vector3.UnitY).Y, 3);
        Assert.True(hook.Transform.Position.Y < head.Transform.Position.Y - 14f, "the rope hangs straight down from the head");

        crane.Set(Roster.StabilizersTime, 1f);
        foreach (var jack in crane.Root.SelfAndDescendants().Where(o => o.Name.StartsWith("Jack ")))
        {
            Assert.InRange(crane.Span(jack.Name).Min, -0.06f, 0f);
            // The absolute value covers the jacks on both sides of the crane.
            Assert.True(MathF.Abs(jack.Transform.Position.X) > 2.8f, "the beams slide out");
        }
    }

    /// <summary>
    /// How far the hook falls as HookTime goes from 0 to 1, which is 13.8 m. The 15 is also the
    /// full rope scale asserted in the crane test, so the two have to change together.
    /// </summary>
    private const float RopeDrop = 15f - 1.2f;

    [Fact]
    public void Tracked_excavator_runs_on_textured_tracks_with_road_wheels_on_both_sides()
    {
        var b = Model(7);
        Assert.True(b.Tracked);
        Assert.InRange(b.Wheels.Count / 2, 4, 8);
        Assert.NotNull(b.LeftTrackMaterial?.Texture);
        Assert.NotNull(b.RightTrackMaterial?.Texture);
        // Each side needs a material instance of its own, so that a change to one track does not
        // show on the other. The belts below are found by these same instances.
        Assert.NotSame(b.LeftTrackMaterial, b.RightTrackMaterial);
        Assert.True(b.TrackShoePitch > 0.1f && b.TrackShoePitch < 0.3f);
        var belts = b.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material == b.LeftTrackMaterial || r.Material == b.RightTrackMaterial).ToArray();
        Assert.Equal(2, belts.Length);
        Assert.All(belts, belt => Assert.Equal(0f, belt.WorldBounds.Min.Y, 2));
        // Goes through all the other ids too, so a model wrongly marked as tracked fails here and
        // not in its own case.
        Assert.All(Enumerable.Range(0, VehicleModels.Count).Where(id => id != 7), id => Assert.False(Model(id).Tracked));
    }

    [Fact]
    public void Loader_paint_is_its_own_material_on_its_body_panels()
    {
        var b = Model(1);
        Assert.NotNull(b.PaintMaterial);
        // As a separate instance, the loader's paint can be changed without touching parts that
        // use the shared yellow.
        Assert.NotSame(Palette.Yellow, b.PaintMaterial);
        var painted = b.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material == b.PaintMaterial).Select(r => r.Name).ToArray();
        Assert.Contains("Engine Hood", painted);
        Assert.Contains("Front Frame", painted);
    }

    [Fact]
    public void Meshes_of_every_model_wind_outward_from_their_centres()
    {
        // For closed generated parts, the sum of face normals times area weighted by distance from the
        // centre is positive when triangles face out (a whole inside-out mesh would sum negative).
        foreach (int id in Enumerable.Range(0, VehicleModels.Count))
            foreach (var r in Model(id).Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                var m = r.Mesh!;
                var c = m.Bounds.Center;
                double flux = 0;
                for (int i = 0; i < m.Indices.Length; i += 3)
                {
                    var a = m.Vertices[m.Indices[i]];
                    // The cross product's length is twice the triangle's area, so large faces
                    // weigh more. For a unit cube facing out, each of the 12 triangles adds 1
                    // times 0.5, giving 6; wound the other way it gives -6.
                    var n = Vector3.Cross(m.Vertices[m.Indices[i + 1]] - a, m.Vertices[m.Indices[i + 2]] - a);
                    flux += Vector3.Dot(n, (a + m.Vertices[m.Indices[i + 1]] + m.Vertices[m.Indices[i + 2]]) / 3f - c);
                }
                Assert.True(flux > 0, $"{Model(id).Name}: '{r.Name}' is wound inside out");
            }
    }
}

public class ShowroomSceneTests
{
    [Fact]
    public void Showroom_stands_every_machine_in_its_pose_under_a_sun_and_a_camera()
    {
        using var rt = new Runtime();
        GameContent.Register(rt);
        // Both options are static and must be set before the scene loads. The finally block clears
        // them even when loading throws, so a later showroom does not inherit this view and pose.
        ShowroomScene.View = 10;
        ShowroomScene.Pose = "work";
        try
        {
            rt.LoadSceneNow(ShowroomScene.Name);
            rt.Frame(1 / 60f);
        }
        finally
        {
            ShowroomScene.View = null;
            ShowroomScene.Pose = null;
        }
        // Names is indexed by id, so machines[0] below is the dump truck.
        var machines = VehicleModels.Names.Select(n => rt.Scene.Find(n)).ToArray();
        Assert.All(machines, Assert.NotNull);
        // No two machines may share a spot on the ground, and the next line requires them to stand
        // in exactly two rows along Z.
        Assert.Equal(VehicleModels.Count, machines.Select(m => (m!.Transform.Position.X, m.Transform.Position.Z)).Distinct().Count());
        Assert.Equal(2, machines.Select(m => m!.Transform.Position.Z).Distinct().Count());
        Assert.NotNull(rt.Scene.MainCamera);
        Assert.Contains(rt.Scene.AllComponents, c => c is Light { Type: LightType.Directional });
        Assert.True(machines[0]!.Find("Body")!.Transform.Forward.Y > 0.6f, "work pose: the dump truck's body is up");
        Assert.True(rt.Scene.MainCamera!.Transform.Position.Z > machines[0]!.Transform.Position.Z, "view 10 looks at machine 0 from the front");
    }
}
