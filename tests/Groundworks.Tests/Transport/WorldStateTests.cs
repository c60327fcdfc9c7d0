/*
 * Checks what survives when a level is saved with savePositions and opened anew with Reopen. Most
 * tests follow one path: open a yard, accept a task, pose machines and cargo, save, reopen, then
 * compare with what was noted before. Take and AssertPose do the comparing for whole layouts,
 * while Play and SetDown build the state to be saved. Reopen replaces the running level, so
 * managers, machines and cargo are looked up again afterwards. One test goes the other way and
 * expects a reset level to show its authored layout.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Content;

namespace Groundworks.Tests.Transport;

/// <summary>The world state of a level written at a checkpoint and found again when the level is opened anew.</summary>
public class WorldStateTests
{
    /// <summary>
    /// Seconds a yard runs after opening or reopening before it is inspected, so that restoring
    /// work spread over several frames is done by then.
    /// </summary>
    private const float Settle = 2.5f;

    private static MachineController Machine(DeveloperScene yard, int id) => yard.Manager.spawnedVehicles[id].GetComponent<MachineController>()!;

    private static SceneObject Find(DeveloperScene yard, string name) => yard.Runtime.Scene.Find(name)!;

    /// <summary>
    /// Writes the task number straight into the store under the current level's name. The tests
    /// call it before they change or save the world.
    /// </summary>
    private static void Accept(DeveloperScene yard, int task) =>
        yard.Runtime.Store.SetInt("Current Task Accepted " + yard.Manager.currentLevel, task);

    // A cargo set down on a place: held (kinematic), hidden, parented to the place and without its volume,
    // as the crane leaves it.
    private static void SetDown(SceneObject cargo, SceneObject place, Vector3 at, float heading)
    {
        var body = cargo.GetComponent<Rigidbody>()!;
        // The body is made kinematic before it is teleported, so that physics does not pull it
        // from the place afterwards.
        body.IsKinematic = true;
        body.Teleport(at, MathUtil.FromEulerDegrees(0f, heading, 0f));
        var h = cargo.GetComponent<HookableController>()!;
        h.toggleVisibility(false);
        h.collider!.Enabled = false;
        // Parenting comes after the teleport and keeps the world placement: the cargo stays at the
        // given spot now, and follows the place when the truck under it moves.
        cargo.SetParent(place, keepWorldPlacement: true);
    }

    /// <summary>
    /// Holds plain position and rotation values rather than scene objects, so a snapshot can still
    /// be compared after its scene has been replaced. Machines are keyed by roster id, cargo by
    /// uniqueID.
    /// </summary>
    private sealed record Snapshot(Dictionary<int, (Vector3 P, Quaternion R, bool Active)> Roots, Dictionary<string, (Vector3 P, Quaternion R)> Cargo);

    private static Snapshot Take(DeveloperScene yard)
    {
        var roots = new Dictionary<int, (Vector3, Quaternion, bool)>();
        // Inactive machines are recorded too, as a machine riding as cargo is hidden and its
        // Active flag is part of what must come back.
        for (int i = 0; i < GameManager.RosterSize; i++)
        {
            var t = yard.Manager.spawnedVehicles[i].Transform;
            roots[i] = (t.Position, t.Rotation, yard.Manager.spawnedVehicles[i].ActiveSelf);
        }
        var cargo = new Dictionary<string, (Vector3, Quaternion)>();
        // The indexer overwrites, so if two hookables shared a uniqueID only the last would be
        // compared.
        foreach (var o in yard.Manager.hookables)
            cargo[o.GetComponent<HookableController>()!.uniqueID] = (o.Transform.Position, o.Transform.Rotation);
        return new Snapshot(roots, cargo);
    }

    /// <summary>
    /// Allows 5 cm of distance. For rotation, the dot product of two unit quaternions is the cosine
    /// of half the angle between them, so 0.9995 allows about 3.6 degrees. The absolute value is
    /// needed because a quaternion and its negative describe the same rotation.
    /// </summary>
    private static void AssertPose(Vector3 p, Quaternion r, Vector3 expectedP, Quaternion expectedR, string what)
    {
        Assert.True(Vector3.Distance(p, expectedP) < 0.05f, $"{what} stands at {p}, saved at {expectedP}");
        Assert.True(MathF.Abs(Quaternion.Dot(r, expectedR)) > 0.9995f, $"{what} is turned {MathUtil.ToEulerDegrees(r)}, saved {MathUtil.ToEulerDegrees(expectedR)}");
    }

    /// <summary>
    /// The transport yard after some play: the crane moved with boom, telescope, hook, stabilisers and
    /// cabin posed and parked; the loader's two parts moved with its arm raised; the tracked excavator
    /// carried on the lowbed; the long lowbed moved, parked, with a bridge part set down on its first place;
    /// the crate set down on its pad.
    /// </summary>
    private static void Play(DeveloperScene yard)
    {
        var gm = yard.Manager;
        var crane = Machine(yard, 8);
        // The root is moved by an offset from its authored spot, so a reopen that merely showed
        // the authored layout would miss by more than the tolerance in AssertPose.
        yard.Manager.spawnedVehicles[8].Transform.Position += new Vector3(2f, 0f, 3f);
        crane.craneBoomAnimationTime = 0.6f;
        crane.craneTelescopeAnimationTime = 0.3f;
        crane.craneHookAnimationTime = 0.45f;
        crane.craneStabilizersAnimationTime = 1f;
        crane.craneCabinRotation = 0.25f;
        crane.parked = true;
        // The times and the cabin angle above are only fields; these two calls apply them to the
        // crane's parts.
        crane.updateAnimation();
        crane.cabinRotation();

        var loader = Machine(yard, 1);
        var loaderRoot = gm.spawnedVehicles[1];
        loaderRoot.Transform.Position += new Vector3(-3f, 0f, 2f);
        // The rear part is turned relative to its root, so this pose is lost if only the root's
        // placement is saved. The checkpoint test reads the 15 degrees back within half a degree.
        loaderRoot.FindChild("Back")!.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 15f, 0f);
        loader.loaderArmAnimationTime = 0.9f;
        loader.loaderBucketAnimationTime = 0.1f;
        loader.allowedMaterials = new[] { "Sand", "Iron" };

        var lowbed = Machine(yard, 6);
        lowbed.parked = true;
        // Puts machine 7 on lowbed 6 directly, without driving it up the ramp; the assertion
        // confirms the load before the rest of the play relies on it.
        gm.toggleCargo(6, 7, false);
        Assert.Equal(7, lowbed.lowbedCargoVehicle);

        var longLowbed = Machine(yard, 9);
        longLowbed.parked = true;
        gm.toggleLowbedPark(9, true);
        // The part is set down at the place's position raised by the lift height of its kind, and
        // takes over only the heading of the place, not its tilt.
        var bridgePlace = longLowbed.simpleLoadLocations[0].SceneObject;
        SetDown(Find(yard, "Bridge Part 1"), bridgePlace, bridgePlace.Transform.Position + new Vector3(0f, CargoProps.LiftHeight(CargoProps.Kind.BridgePart), 0f), MathUtil.ToEulerDegrees(bridgePlace.Transform.Rotation).Y);
        // The set-down part rides along when the truck moves.
        gm.spawnedVehicles[9].Transform.Position += new Vector3(-1.5f, 0f, 4f);

        var pad = Find(yard, "Crate Pad");
        SetDown(Find(yard, "Crate 1"), pad, pad.Transform.Position + new Vector3(0f, CargoProps.LiftHeight(CargoProps.Kind.Crate), 0f), 30f);
        // Lets a few frames pass so that parented cargo and posed parts are up to date before a
        // caller saves.
        yard.Run(0.1f);
    }

    [Fact]
    public void A_checkpoint_brings_back_every_machine_pose_load_and_cargo_when_the_level_is_opened_again()
    {
        using var yard = new DeveloperScene(TransportYardScene.Name, Settle);
        Accept(yard, 0);
        Play(yard);
        yard.Manager.savePositions();
        // Taken right after the save and before any further frame, so it describes the same moment
        // as the stored state.
        var saved = Take(yard);
        yard.Run(0.1f);

        yard.Reopen(Settle);
        var gm = yard.Manager;
        Assert.True(gm.busyMovingVehicles);
        var now = Take(yard);
        foreach (var (id, (p, r, active)) in saved.Roots)
        {
            // The active flag is compared for each machine, the pose only for visible ones that
            // are not being driven. The hidden machine 7 is covered further down through the
            // lowbed's cargo number and model.
            Assert.Equal(active, now.Roots[id].Active);
            if (active && id != gm.currentVehicle)
                AssertPose(now.Roots[id].P, now.Roots[id].R, p, r, $"vehicle {id}");
        }
        foreach (var (id, (p, r)) in saved.Cargo)
            AssertPose(now.Cargo[id].P, now.Cargo[id].R, p, r, id);

        var crane = Machine(yard, 8);
        // Compared without tolerance: the stored numbers must come back exactly as they were set
        // in Play.
        Assert.Equal((0.6f, 0.3f, 0.45f, 1f, 0.25f, true),
            (crane.craneBoomAnimationTime, crane.craneTelescopeAnimationTime, crane.craneHookAnimationTime, crane.craneStabilizersAnimationTime, crane.craneCabinRotation, crane.parked));
        var loader = Machine(yard, 1);
        Assert.Equal((0.9f, 0.1f), (loader.loaderArmAnimationTime, loader.loaderBucketAnimationTime));
        Assert.Equal(new[] { "Sand", "Iron" }, loader.allowedMaterials);
        Assert.InRange(MathUtil.ToEulerDegrees(gm.spawnedVehicles[1].FindChild("Back")!.Transform.LocalRotation).Y, 14.5f, 15.5f);

        var lowbed = Machine(yard, 6);
        Assert.Equal(7, lowbed.lowbedCargoVehicle);
        Assert.False(gm.spawnedVehicles[7].ActiveSelf);
        // A carried machine is represented by its model on the trailer: the machine itself stays
        // inactive, its model is shown and the loading place is hidden.
        Assert.True(gm.cargoModelOf(lowbed, 7)!.ActiveSelf);
        Assert.False(lowbed.loadLocation!.SceneObject.ActiveSelf);

        // A second after the load the parked long lowbed shows its cargo places again.
        var longLowbed = Machine(yard, 9);
        Assert.True(longLowbed.parked);
        Assert.True(longLowbed.simpleLoadLocations[0].SceneObject.GetChild(0).ActiveSelf);
        Assert.Equal(6, gm.currentVehicle);
        Assert.Empty(yard.Runtime.Log.Errors);
    }

    /// <summary>
    /// A bridge part set down on the long lowbed's first place, the truck moved afterwards, is back on that
    /// place after a reopen: held, hidden and riding along, with the place's finished model shown. Either a
    /// camera looks at the place while the level loads (which wakes its checks), or the truck was left
    /// unparked with its places hidden, so no camera can see one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bridge_part_set_down_on_the_long_lowbed_is_back_on_its_place_after_a_reopen(bool parkedAndWatched)
    {
        using var yard = new DeveloperScene(TransportYardScene.Name, Settle);
        Accept(yard, 0);
        var gm = yard.Manager;
        var longLowbed = Machine(yard, 9);
        longLowbed.parked = true;
        gm.toggleLowbedPark(9, true);
        var place = longLowbed.simpleLoadLocations[0].SceneObject;
        SetDown(Find(yard, "Bridge Part 1"), place, place.Transform.Position + new Vector3(0f, CargoProps.LiftHeight(CargoProps.Kind.BridgePart), 0f), MathUtil.ToEulerDegrees(place.Transform.Rotation).Y);
        gm.spawnedVehicles[9].Transform.Position += new Vector3(-1.5f, 0f, 4f);
        // Unparking comes after the part is set down and the truck moved, so both cases save the
        // same load and differ only in whether the places are shown.
        if (!parkedAndWatched)
        {
            longLowbed.parked = false;
            gm.toggleLowbedPark(9, false);
        }
        yard.Run(0.1f);
        gm.savePositions();
        var savedPart = Find(yard, "Bridge Part 1").Transform;
        // Position and rotation are copied as values before the reopen, because the part is looked
        // up afresh in the new scene.
        var (savedP, savedR) = (savedPart.Position, savedPart.Rotation);
        var lookAt = place.Transform.Position;

        // The callback receives the new scene and adds a camera 30 above and 12 behind the spot
        // where the place stood when saved. In the unparked case it adds nothing.
        yard.Reopen(Settle, scene =>
        {
            if (!parkedAndWatched)
                return;
            var eye = scene.CreateObject("Watching Camera");
            eye.Transform.Position = lookAt + new Vector3(0f, 30f, -12f);
            eye.Transform.LookAt(lookAt, Vector3.UnitY);
            eye.AddComponent(new Camera());
        });

        // The manager, truck and place held so far belong to the level that was replaced, so each
        // is fetched again.
        gm = yard.Manager;
        longLowbed = Machine(yard, 9);
        var restoredPlace = longLowbed.simpleLoadLocations[0];
        var part = Find(yard, "Bridge Part 1");
        AssertPose(part.Transform.Position, part.Transform.Rotation, savedP, savedR, "Bridge Part 1");
        // Proves that the camera really sees the place; otherwise both cases could pass by the
        // same route and the watched one would show nothing of its own.
        if (parkedAndWatched)
            Assert.True(restoredPlace.markerSeen(), "the camera does not see the place");
        // A correct pose alone is not enough. Without the right parent the part would stay behind
        // when the truck moves, and with an enabled collider or a free body it would take part in
        // physics.
        Assert.Same(restoredPlace.SceneObject, part.Parent);
        Assert.True(restoredPlace.finishedObject!.ActiveSelf);
        Assert.True(part.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(part.GetComponent<HookableController>()!.collider!.Enabled);

        // It rides along when the truck moves on.
        var step = new Vector3(0f, 0f, 6f);
        gm.spawnedVehicles[9].Transform.Position += step;
        yard.Run(0.2f);
        // The truck moves 6 along Z, so the part is expected at its saved position plus 6 on Z,
        // with 5 cm to spare.
        Assert.True(Vector3.Distance(part.Transform.Position, savedP + step) < 0.05f, $"the part stands at {part.Transform.Position}, the truck took it to {savedP + step}");
    }

    [Fact]
    public void A_level_reset_elsewhere_leaves_keys_the_level_deletes_itself_showing_the_authored_layout()
    {
        // A second, untouched yard supplies the authored layout, so the expected poses are
        // measured and not written down as numbers that change with the scene.
        using var authored = new DeveloperScene(TransportYardScene.Name, Settle);
        var layout = Take(authored);
        var rest = Machine(authored, 8).craneBoomAnimationTime;

        using var yard = new DeveloperScene(TransportYardScene.Name, Settle);
        Accept(yard, 2);
        Play(yard);
        yard.Manager.savePositions();
        yard.Run(0.1f);
        string level = yard.Manager.currentLevel;
        string craneKey = "Position - " + yard.Manager.spawnedVehicles[8].Name + " - " + level;
        // Makes sure the checkpoint wrote the key, since its absence at the end would otherwise
        // prove nothing.
        Assert.True(yard.Runtime.Store.HasKey(craneKey));

        // The level list's reset, made in another scene: the task keys go, the world keys it cannot name stay.
        yard.Runtime.Store.SetInt("Current Task " + level, 0);
        yard.Runtime.Store.SetInt("Current Task Accepted " + level, -1);
        yard.Runtime.Store.SetInt("Current Vehicle" + level, -1);
        yard.Run(0.1f);

        yard.Reopen(Settle);
        var now = Take(yard);
        foreach (var (id, (p, r, active)) in layout.Roots)
        {
            Assert.Equal(active, now.Roots[id].Active);
            if (active && id != yard.Manager.currentVehicle)
                AssertPose(now.Roots[id].P, now.Roots[id].R, p, r, $"vehicle {id}");
        }
        foreach (var (id, (p, r)) in layout.Cargo)
            AssertPose(now.Cargo[id].P, now.Cargo[id].R, p, r, id);
        // Play set the boom to 0.6 and loaded machine 7, so leftover world keys that were still
        // applied would show up here and in the cargo number.
        Assert.Equal(rest, Machine(yard, 8).craneBoomAnimationTime);
        Assert.Equal(-1, Machine(yard, 6).lowbedCargoVehicle);
        Assert.False(yard.Runtime.Store.HasKey(craneKey));
        // Hookable keys are matched by prefix, so none may remain for any piece of cargo,
        // whichever one it belongs to.
        Assert.DoesNotContain(yard.Runtime.Store.Keys, k => k.StartsWith("Hookable Position - ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ids 1 and 7 lie on either side of the truck's 6, so a restore that depends on whether
    /// machine or truck comes first by id would fail one of the cases.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_machine_on_a_parked_lowbed_is_restored_on_the_trailer_whatever_its_id(int carried)
    {
        using var yard = new DeveloperScene(TransportYardScene.Name, Settle);
        Accept(yard, 0);
        var gm = yard.Manager;
        var lowbed = Machine(yard, 6);
        lowbed.parked = true;
        gm.toggleCargo(6, carried, false);
        // A task's park form lowers the ramp without unloading: parked, with the machine still recorded.
        gm.toggleParkVehicle(false, true, true, true);
        Assert.True(lowbed.parked);
        Assert.Equal(carried, lowbed.lowbedCargoVehicle);
        gm.savePositions();
        yard.Run(0.1f);

        yard.Reopen(Settle);
        gm = yard.Manager;
        lowbed = Machine(yard, 6);
        var machine = gm.spawnedVehicles[carried];
        // After a reopen with the truck parked, the machine is active again, no longer counts as
        // cargo and its model is hidden, the reverse of the saved record.
        Assert.True(machine.ActiveSelf);
        Assert.Equal(-1, lowbed.lowbedCargoVehicle);
        var model = gm.cargoModelOf(lowbed, carried)!;
        Assert.False(model.ActiveSelf);
        // The hidden model still marks where the machine belongs; the machine stands above it by
        // the placement rise.
        var expected = model.Transform.Position + new Vector3(0f, GameManager.CargoPlacementRise, 0f);
        Assert.True(Vector3.Distance(machine.Transform.Position, expected) < 0.05f, $"vehicle {carried} stands at {machine.Transform.Position}, its trailer place is {expected}");
    }

    [Fact]
    public void A_driven_machine_found_riding_on_the_lowbed_hands_the_wheel_to_the_lowbed_truck()
    {
        using var yard = new DeveloperScene(TransportYardScene.Name, Settle);
        Accept(yard, 0);
        var gm = yard.Manager;
        Machine(yard, 6).parked = true;
        gm.toggleCargo(6, 7, false);
        gm.savePositions();
        // Written after savePositions, so it replaces whatever the checkpoint stored: the level
        // now claims that machine 7, hidden on the trailer, is the one being driven.
        yard.Runtime.Store.SetInt("Current Vehicle" + gm.currentLevel, 7);
        yard.Run(0.1f);

        yard.Reopen(Settle);
        gm = yard.Manager;
        Assert.False(gm.spawnedVehicles[7].ActiveSelf);
        Assert.Equal(6, gm.currentVehicle);
        Assert.Same(Machine(yard, 6), gm.currentMachineController);
        // The correction must reach the store as well. The default of -1 makes a missing key fail
        // too.
        Assert.Equal(6, yard.Runtime.Store.GetInt("Current Vehicle" + gm.currentLevel, -1));
        // Reads the body on the root or, if the root has none, the one on "Front". It must not be
        // kinematic, or the truck could not be moved by physics.
        Assert.False(gm.spawnedVehicles[6].GetComponent<Rigidbody>()?.IsKinematic ?? gm.spawnedVehicles[6].FindChild("Front")!.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Piles_keep_their_fill_and_material_and_bodies_their_load_across_a_reopen()
    {
        using var yard = new DeveloperScene(MaterialYardScene.Name, Settle);
        Accept(yard, 0);
        var gm = yard.Manager;
        // Building the dictionary throws if two piles share a uniqueID, so the ids are also shown
        // to be unique here.
        var piles = gm.dumps.Select(o => o.GetComponent<DumpController>()!).ToDictionary(d => d.uniqueID);
        var dirt = piles["Dirt Heap"];
        dirt.setDumpFill(37.5f);
        var hole = piles["Hole"];
        hole.setDumpFill(50f);
        hole.material = DumpController.Rubble;
        // Setting the material field is followed by this call so that the pile takes up the
        // change.
        hole.updateMaterial();
        gm.setVehicleDump(3, 50f, DumpController.Sand);
        var truck = Machine(yard, 3);
        truck.truckContainerAnimationTime = 0.4f;
        var excavator = Machine(yard, 5);
        excavator.excavatorCabinRotation = 0.5f;
        excavator.excavatorStabilizersAnimationTime = 1f;
        yard.Run(0.5f);
        gm.savePositions();
        // Only piles active in the hierarchy are recorded, under the same filter as after the
        // reopen. The comparison goes key by key, so a pile that vanishes or appears fails it as
        // well as a changed fill.
        var expected = gm.dumps.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<DumpController>()!)
            .ToDictionary(d => d.uniqueID, d => (d.dumpFill, d.material));
        yard.Run(0.1f);

        yard.Reopen(Settle);
        var now = yard.Manager.dumps.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<DumpController>()!)
            .ToDictionary(d => d.uniqueID, d => (d.dumpFill, d.material));
        Assert.Equal(expected, now);
        // Named values are checked besides the full comparison, which would also pass if the fills
        // had already been lost before they were recorded.
        Assert.Equal((37.5f, DumpController.Dirt), now["Dirt Heap"]);
        Assert.Equal((50f, DumpController.Rubble), now["Hole"]);
        Assert.Equal((50f, DumpController.Sand), (Machine(yard, 3).containerDump!.dumpFill, Machine(yard, 3).containerDump!.material));
        Assert.Equal(0.4f, Machine(yard, 3).truckContainerAnimationTime);
        Assert.Equal((0.5f, 1f), (Machine(yard, 5).excavatorCabinRotation, Machine(yard, 5).excavatorStabilizersAnimationTime));
    }
}
