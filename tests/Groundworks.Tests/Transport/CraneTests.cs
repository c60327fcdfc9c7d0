using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Transport;

public class CraneTests
{
    /// <summary>
    /// Index of the crane truck among the spawned vehicles, used both to drive it and to fetch its
    /// machine.
    /// </summary>
    private const int Crane = 8;

    /// <summary>The crane truck driven and parked, with its superstructure turned to <paramref name="turn"/> and everything else at rest.</summary>
    private static TransportWorld ParkedCrane(float turn = 0.25f, Action<TransportWorld.Options>? configure = null)
    {
        var w = TransportWorld.Started(o =>
        {
            o.Driven = Crane;
            configure?.Invoke(o);
        });
        var m = w.Machine(Crane);
        // Parking comes before the turn and the boom, since the crane is worked from its parked
        // state.
        m.parked = true;
        Turn(w, turn);
        // Raise the boom until the hook hangs where it touches a crate's top and carries it clear of the ground.
        while (m.craneBoomAnimationTime < 0.5f && m.craneHookController!.Transform.Position.Y < HookHeight)
        {
            // Small steps with a frame after each let the hook follow before its height is read
            // again. The limit of 0.5 ends the loop after about 100 steps even if the hook never
            // reaches the height.
            m.craneBoomAnimationTime += 0.005f;
            w.Frame();
        }
        w.Run(0.1f);
        return w;
    }

    /// <summary>Height of the hook in the tests' working pose.</summary>
    private const float HookHeight = 2.7f;

    /// <summary>
    /// Sets the superstructure's turn as a fraction of a full circle (0.05 is 18°) and runs a tenth
    /// of a second, so that the hook arrives and touches begin or end before the caller looks.
    /// </summary>
    private static void Turn(TransportWorld w, float turn)
    {
        w.Machine(Crane).craneCabinRotation = turn;
        w.Run(0.1f);
    }

    private static CraneHookController Hook(TransportWorld w) => w.Machine(Crane).craneHookController!;

    /// <summary>Ground under the hook in the turn <paramref name="turn"/>, found by turning there and back.</summary>
    private static Vector3 GroundUnderHook(TransportWorld w, float turn)
    {
        // The old turn is restored afterwards, so callers can measure a spot without losing their
        // pose. The result holds only for the present boom position, because raising the boom
        // shifts the hook.
        float was = w.Machine(Crane).craneCabinRotation;
        Turn(w, turn);
        var p = Hook(w).Transform.Position;
        Turn(w, was);
        return new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>A crate standing where the hook will come down when the crane turns to <paramref name="turn"/>; the hook is turned away meanwhile.</summary>
    private static HookableController CrateUnder(TransportWorld w, float turn, float heading = 0f, string id = "Crate 1")
    {
        var at = GroundUnderHook(w, turn);
        // A tenth of a turn, 36°, takes the hook clear before the crate appears. Turning back then
        // makes a fresh touch, which the hook needs before it offers the cargo; the method returns
        // with the hook at the crate.
        Turn(w, turn + 0.1f);
        var crate = w.Cargo(CargoProps.Kind.Crate, id, at, heading);
        w.Run(0.1f);
        Turn(w, turn);
        return crate;
    }

    private static void AssertHeading(float degrees, SceneObject o)
    {
        // The difference is wrapped before it is compared, so a heading read as 358° matches an
        // expected −2° instead of being 360° off.
        float off = MathUtil.WrapAngle(MathUtil.ToEulerDegrees(o.Transform.Rotation).Y - degrees);
        Assert.True(MathF.Abs(off) < 1f, $"heading is {off:0.0}° off {degrees}°");
    }

    [Theory]
    // developer mode, accepted task (−1 none), liftable by task → may be lifted
    [InlineData(false, -1, "", false)]
    [InlineData(true, -1, "", true)]
    [InlineData(false, 3, "0001", true)]
    [InlineData(true, 3, "1110", false)]
    [InlineData(true, 5, "111", false)] // the list is shorter than the task index
    public void Cargo_may_be_lifted_in_developer_mode_before_any_task_and_otherwise_as_the_accepted_task_allows(bool developer, int accepted, string liftable, bool expected)
    {
        // The list is read at the accepted index: with task 3, "0001" allows the lift and "1110"
        // refuses it even in developer mode. Developer mode decides only while no task is
        // accepted.
        using var w = TransportWorld.Started(o => o.Developer = developer);
        // The accepted task is written after the world has started, and a frame runs before the
        // question is put.
        w.Runtime.Store.SetInt("Current Task Accepted " + TransportWorld.LevelName, accepted);
        var crate = w.Cargo(CargoProps.Kind.Crate, "Crate 1", new Vector3(-40f, 0f, 40f));
        crate.hookableForTask = liftable.Select(c => c == '1').ToList();
        w.Frame();
        Assert.Equal(expected, crate.Hookable());
    }

    [Fact]
    public void Cargo_touched_while_nobody_sees_it_is_offered_as_soon_as_it_is_seen_while_the_hook_still_touches_it()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        var at = GroundUnderHook(w, 0.25f);
        Turn(w, 0.35f);
        w.SetCameras(false);
        var crate = w.Cargo(CargoProps.Kind.Crate, "Crate 1", at);
        w.Run(0.1f);
        Turn(w, 0.25f);
        Assert.False(hook.hookable);
        hook.toggleHook();
        Assert.False(hook.hooked);

        w.SetCameras(true);
        w.Run(0.1f);
        Assert.True(hook.hookable); // still touching: no new touch needed
        Assert.Same(crate.SceneObject, hook.tempCargo);
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(2f)]
    public void A_press_any_time_after_the_hook_met_the_cargo_takes_it(float later)
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        var crate = CrateUnder(w, 0.25f);
        w.Run(later);
        // Whatever the touch flags say, the press looks at what the hook touches now.
        hook.hookable = false;
        hook.toggleHook();
        Assert.True(hook.hooked);
        Assert.Same(crate.SceneObject, hook.cargo);
    }

    /// <summary>Lowers the hook with R held for <paramref name="seconds"/>.</summary>
    private static void Lower(TransportWorld w, float seconds)
    {
        w.Runtime.Input.SetKey(Key.R, true);
        w.Run(seconds);
        w.Runtime.Input.SetKey(Key.R, false);
        w.Frame();
    }

    [Fact]
    public void The_hook_stops_on_the_ground_and_on_cargo_instead_of_sinking_through()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        Turn(w, 0.25f);
        Lower(w, 20f);
        float lowest = hook.Transform.Position.Y - hook.hookReach;
        Assert.InRange(lowest, -0.05f, 0.3f);
        Assert.True(w.Machine(Crane).craneHookAnimationTime < 1f, "the rope stopped short of its end");

        // Up again, a crate under it: the hook comes to rest on the crate's top and is offered it.
        w.Runtime.Input.SetKey(Key.E, true);
        w.Run(20f);
        w.Runtime.Input.SetKey(Key.E, false);
        var crate = CrateUnder(w, 0.4f);
        Turn(w, 0.4f);
        Lower(w, 20f);
        float top = crate.Transform.Position.Y - CargoProps.SlingHeight(CargoProps.Kind.Crate);
        Assert.InRange(hook.Transform.Position.Y - hook.hookReach - top, -0.1f, 0.3f);
        Assert.True(hook.hookable);

        // Carried, the load's underside stops on the ground.
        hook.toggleHook();
        w.Runtime.Input.SetKey(Key.E, true);
        w.Run(2f);
        w.Runtime.Input.SetKey(Key.E, false);
        Lower(w, 20f);
        float underside = crate.Transform.Position.Y - CargoProps.LiftHeight(CargoProps.Kind.Crate);
        Assert.InRange(underside, -0.05f, 0.3f);
    }

    [Fact]
    public void Taken_cargo_keeps_its_heading_turns_at_25_degrees_a_second_and_hangs_where_it_is_let_go()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        var crate = CrateUnder(w, 0.25f, heading: 30f);
        Assert.True(hook.hookable);

        hook.toggleHook();
        Assert.True(hook.hooked);
        Assert.Equal(CargoProps.CrateNumber, hook.hookedId);
        Assert.True(crate.ropes!.ActiveSelf);
        // The collision volume is off while the cargo hangs and comes back on release; the hook
        // can then touch the same cargo anew.
        Assert.False(crate.collider!.Enabled);
        Assert.True(crate.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        w.Run(0.1f);
        AssertHeading(30f, crate.SceneObject);
        Assert.True(Vector3.Distance(hook.Transform.Position, crate.Transform.Position) < 1e-3f);

        // The superstructure turns: the cargo goes with the hook and keeps its own heading relative to it.
        Turn(w, 0.3f);
        Assert.True(Vector3.Distance(hook.Transform.Position, crate.Transform.Position) < 1e-3f);
        // The cargo turns along with the superstructure: 0.05 of a circle adds 18° to its 30°,
        // giving 48°.
        AssertHeading(30f + 0.05f * 360f, crate.SceneObject);

        // Turning goes on from frame to frame until −1 stops it. Two seconds at 25° a second take
        // 50° off: 48 − 50 = −2°.
        hook.turnHook(1);
        w.Run(2f);
        hook.turnHook(-1);
        AssertHeading(30f + 18f - 50f, crate.SceneObject);

        // The position is recorded before release, then the crane swings off to 0.2 and a second
        // passes. Cargo still tied to the hook would move along, and cargo under gravity would
        // fall.
        var released = crate.Transform.Position;
        hook.toggleHook();
        Assert.False(hook.hooked);
        Assert.Null(hook.cargo);
        Assert.Equal(-1, hook.hookedId);
        Assert.False(crate.ropes.ActiveSelf);
        Assert.True(crate.collider.Enabled);
        Turn(w, 0.2f);
        w.Run(1f);
        Assert.True(Vector3.Distance(released, crate.Transform.Position) < 1e-3f, "released cargo stays kinematic where it was let go");
        AssertHeading(-2f, crate.SceneObject);
    }

    [Fact]
    public void A_carried_load_sways_a_little_when_the_superstructure_stops_turning_and_settles()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        var crate = CrateUnder(w, 0.25f, heading: 0f);
        hook.toggleHook();
        var m = w.Machine(Crane);
        // Turning steadily, then a stop: the load runs on past below the boom's head and swings back.
        for (int i = 0; i < 90; i++)
        {
            m.craneCabinRotation += 0.0015f;
            w.Frame();
        }
        float most = 0f;
        for (int i = 0; i < 180; i++)
        {
            w.Frame();
            most = MathF.Max(most, hook.sway.Length());
            Assert.True(Vector3.Distance(hook.Transform.Position, crate.Transform.Position) < 1e-3f, "the load left the hook");
        }
        Assert.InRange(most, 0.03f, hook.swayReach + 1e-4f);
        w.Run(8f);
        Assert.InRange(hook.sway.Length(), 0f, 0.01f);

        // Let go, the rope hangs straight again.
        hook.toggleHook();
        w.Run(0.1f);
        Assert.Equal(0f, hook.sway.Length());
    }

    [Fact]
    public void Leaving_the_cargo_ends_the_touch_and_stops_a_turn()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        CrateUnder(w, 0.25f);
        Assert.True(hook.hookable);
        // A turn is started without taking the cargo; turnState must be back at −1, no turn, once
        // the hook has left the crate.
        hook.turnHook(0);
        Turn(w, 0.35f);
        Assert.False(hook.hookable);
        Assert.Equal(-1, hook.turnState);
    }

    [Theory]
    [InlineData(false)] // nothing was ever touched
    [InlineData(true)] // a cargo was touched, but the hook has left it
    public void The_hook_button_does_nothing_without_a_touched_cargo(bool touchedBefore)
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        if (touchedBefore)
        {
            CrateUnder(w, 0.25f);
            Turn(w, 0.4f);
            // The last touched cargo is still remembered after the hook has left. The button must
            // therefore go by hookable; testing only tempCargo for null would take a crate from a
            // distance.
            Assert.NotNull(hook.tempCargo);
        }
        hook.toggleHook();
        Assert.False(hook.hooked);
        Assert.Null(hook.cargo);
        Assert.Equal(-1, hook.hookedId);
        w.Run(0.1f);
    }

    [Fact]
    public void Dropping_the_hook_offers_again_the_cargo_it_still_touches_and_a_press_takes_it_again()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        var crate = CrateUnder(w, 0.25f);
        Assert.True(hook.hookable);
        hook.resetHook();
        Assert.False(hook.hookable);
        Assert.Null(hook.tempCargo);
        w.Run(0.2f);
        Assert.True(hook.hookable); // still at the crate: it is offered again
        Assert.Same(crate.SceneObject, hook.tempCargo);

        hook.toggleHook();
        Turn(w, 0.3f);
        hook.resetHook();
        w.Frame();
        hook.toggleHook(); // let go and pressed again: the hook takes what it touches
        Assert.True(hook.hooked);
        Assert.Same(crate.SceneObject, hook.cargo);
    }

    /// <summary>A crane cargo place on the ground for crates, with a finished object, where the hook comes down at <paramref name="turn"/>.</summary>
    private static LoadLocation CratePlace(TransportWorld w, Vector3 at, string task = "Crane Cargo Moved 4", params int[] accepts)
    {
        // The place takes only crates unless numbers are passed in. BothSides lets cargo lie
        // either way round, which matters because the tests bring the crate over after half a
        // turn.
        var place = LoadPlaces.Build(w.Scene.CreateObject("Cargo Places"), new LoadPlaceSetup
        {
            Name = "Crate Pad",
            Width = 2.8f,
            Length = 2.8f,
            Crane = true,
            BothSides = true,
            Task = task,
            Accepts = accepts.Length > 0 ? accepts.ToList() : new List<int> { CargoProps.CrateNumber },
        }, at, 0f);
        // Having a finished object makes the place swap the cargo as soon as it fits; a place
        // without one only tells the hook that it may let go.
        LoadPlaces.SetFinishedObject(place, CargoProps.FinishedModel(CargoProps.Kind.Crate, strapped: false));
        return place;
    }

    [Fact]
    public void Carried_cargo_over_its_place_is_swapped_for_the_finished_object_and_reported()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        // The place lies at 0.75 and the crate at 0.25, half a turn apart, so the crate does not
        // count as being on the place before it is carried over.
        var place = CratePlace(w, GroundUnderHook(w, 0.75f));
        var crate = CrateUnder(w, 0.25f);
        w.Run(1.1f); // past the place's first second it is seen empty while the crane is driven
        Assert.False(place.hookDetectedHere);

        hook.toggleHook();
        Turn(w, 0.75f);

        Assert.True(place.finishedObject!.ActiveSelf);
        Assert.False(place.meshMaterial!.SceneObject.ActiveSelf);
        // The crate is kept, not destroyed: it becomes a child of the place with its collision
        // volume and renderers off, while the finished object is shown instead.
        Assert.Same(place.SceneObject, crate.SceneObject.Parent);
        Assert.False(crate.collider!.Enabled);
        Assert.All(crate.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.Contains("Crane Cargo Moved 4", w.Tasks.receivedTaskStrings);
        // The hook did not press to let go here; the swap itself empties it, and inParkingSpot and
        // hookable must be cleared with it.
        Assert.False(hook.hooked);
        Assert.Null(hook.cargo);
        Assert.False(hook.inParkingSpot);
        Assert.False(hook.hookable);

        // The crane swings on; the set-down cargo stays on its place.
        var setDown = crate.Transform.Position;
        Turn(w, 0.5f);
        // Exact equality is right here, because cargo that belongs to the place has no link left
        // to the moving hook.
        Assert.Equal(setDown, crate.Transform.Position);
    }

    [Fact]
    public void Over_a_place_without_a_finished_object_the_hook_is_told_it_may_let_go_only_for_the_cargo_the_place_holds()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        // A place holding some other accepted cargo is green, but not for the crate on the hook.
        var taken = LoadPlaces.Build(w.Scene.CreateObject("Cargo Places"), new LoadPlaceSetup { Name = "Taken Pad", Width = 2.8f, Length = 2.8f, Crane = true, Accepts = { CargoProps.CrateNumber, 99 } }, new Vector3(-40f, 0f, 40f), 0f);
        // One probe with number 99 stands at each of the four corner detectors, labelled front or
        // back to match the detector's side. Together they make the place see a complete,
        // correctly placed cargo 99.
        foreach (var d in new[] { taken.frontLeftDetector!, taken.frontRightDetector!, taken.backLeftDetector!, taken.backRightDetector! })
            w.Probe(d.frontSide ? LoadLocationDetector.VehicleFrontLabel : LoadLocationDetector.VehicleBackLabel, 99, d.Transform.Position);
        var pad = LoadPlaces.Build(w.Scene.CreateObject("Cargo Places"), new LoadPlaceSetup { Name = "Crate Pad", Width = 2.8f, Length = 2.8f, Crane = true, BothSides = true, Accepts = { CargoProps.CrateNumber } }, GroundUnderHook(w, 0.75f), 0f);
        CrateUnder(w, 0.25f);
        w.Run(1.1f); // past the places' first second: seen empty, the pad stops waiting for the hook
        hook.toggleHook();
        w.Run(0.2f);
        Assert.Equal(99, taken.vehicleId);
        Assert.Equal(taken.colorGreen, taken.meshMaterial!.Material!.Color);
        // The taken place accepts crates and shows green, yet it holds 99 and not the crate on the
        // hook, so it must not tell the hook to let go.
        Assert.False(hook.inParkingSpot);

        Turn(w, 0.75f); // half a turn: the crate lies along the pad again, the other way round
        Assert.True(hook.inParkingSpot);
        Assert.True(pad.hookDetectedHere);
        Assert.Equal(pad.colorGreen, pad.meshMaterial!.Material!.Color);

        // Leaving the pad has to clear both the hook's flag and the place's, or the hook would
        // still count as being over a place.
        Turn(w, 0.35f);
        Assert.False(hook.inParkingSpot);
        Assert.False(pad.hookDetectedHere);
    }

    [Fact]
    public void A_machine_whose_id_equals_a_places_cargo_number_is_never_set_down()
    {
        using var w = ParkedCrane();
        var loaderAt = w.Root(1).Transform.Position;
        // The renderers in use are counted beforehand, because being set down would switch them
        // off; the same count is expected again at the end.
        int drawn = w.Root(1).GetComponentsInChildren<MeshRenderer>().Count(r => r.Enabled);
        // The place is made large enough for the loader and accepts number 1, which is also the
        // loader's vehicle id.
        var setup = new LoadPlaceSetup { Name = "Loader Sized", Width = 3.6f, Length = 8.5f, Crane = true, Task = "Crane Cargo Moved 9", Accepts = { 1 } };
        var big = LoadPlaces.Build(w.Scene.CreateObject("Cargo Places"), setup, new Vector3(loaderAt.X, 0f, loaderAt.Z), 0f);
        LoadPlaces.SetFinishedObject(big, CargoProps.FinishedModel(CargoProps.Kind.Crate, strapped: false));
        w.Run(0.3f);

        // These two checks show that the place really recognises the loader as fitting. Without
        // them, the missing swap could simply mean that nothing was detected.
        Assert.Equal(1, big.vehicleId);
        Assert.Equal(big.colorGreen, big.meshMaterial!.Material!.Color);
        Assert.False(big.finishedObject!.ActiveSelf);
        Assert.True(big.meshMaterial.SceneObject.ActiveSelf);
        Assert.Null(w.Root(1).Parent);
        Assert.Equal(drawn, w.Root(1).GetComponentsInChildren<MeshRenderer>().Count(r => r.Enabled));

        // Releasing the place leaves the machine where it belongs.
        big.enableCarrying();
        // Release normally unparents and shows a set-down cargo. No cargo was taken here, so the
        // loader must keep both its lack of a parent and its position.
        Assert.Null(w.Root(1).Parent);
        Assert.True(Vector3.Distance(loaderAt, w.Root(1).Transform.Position) < 0.05f);
    }

    [Fact]
    public void Setting_one_cargo_down_leaves_other_cargo_on_the_hook()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        var padAt = new Vector3(-40f, 0f, -40f);
        var place = CratePlace(w, padAt);
        var carried = CrateUnder(w, 0.25f, id: "Crate 2");
        hook.toggleHook();
        w.Run(0.1f);

        // A crate let go earlier stands on the pad and is set down there.
        var dropped = w.Cargo(CargoProps.Kind.Crate, "Crate 1", padAt);
        w.Run(0.3f);
        Assert.True(place.finishedObject!.ActiveSelf);
        Assert.Same(place.SceneObject, dropped.SceneObject.Parent);
        Assert.True(hook.hooked);
        Assert.Same(carried.SceneObject, hook.cargo);
    }

    [Fact]
    public void Cargo_set_down_on_the_long_lowbed_rides_with_it_and_is_released_by_the_task_controller()
    {
        using var w = TransportWorld.Started(o => o.Driven = 9);
        var gm = w.Manager;
        var lowbed = w.Machine(9);
        // The same call parks and unparks in turn. The four calls in this test park, unpark, park
        // and unpark the lowbed, and the place markers are shown only while it is parked.
        gm.toggleParkVehicle(false, false, false, false);
        var place = lowbed.simpleLoadLocations[1];
        Assert.True(place.meshMaterial!.SceneObject.ActiveInHierarchy);
        w.Run(0.2f);

        var part = w.Cargo(CargoProps.Kind.BridgePart, "Bridge Part 1", new Vector3(-40f, 0f, -40f));
        // Made kinematic, the bridge part stays where the next line puts it, at its lift height
        // above the place, as if it hung from a crane.
        part.SceneObject.GetComponent<Rigidbody>()!.IsKinematic = true;
        part.Transform.Position = place.Transform.Position + new Vector3(0f, CargoProps.LiftHeight(CargoProps.Kind.BridgePart), 0f);
        w.Run(0.2f);
        Assert.True(place.finishedObject!.ActiveSelf);
        Assert.Same(place.SceneObject, part.SceneObject.Parent);
        Assert.Contains("Crane Cargo Moved 2", w.Tasks.receivedTaskStrings);

        // Unparked and driven off, the lowbed takes the set-down cargo along.
        gm.toggleParkVehicle(false, false, false, false);
        Assert.False(place.meshMaterial.SceneObject.ActiveInHierarchy);
        var before = part.Transform.Position;
        // The cargo's position is kept in the place's own coordinates; if it rides along, this
        // stays the same while its world position moves.
        var onPlace = place.Transform.InverseTransformPoint(before);
        w.Runtime.Input.SetKey(Key.W, true);
        w.Run(3f);
        w.Runtime.Input.SetKey(Key.W, false);
        var moved = part.Transform.Position - before;
        Assert.True(moved.Z > 3f, $"the cargo moved {moved}");
        Assert.True(Vector3.Distance(onPlace, place.Transform.InverseTransformPoint(part.Transform.Position)) < 1e-3f);

        // Released for lifting: the finished object goes, the cargo is shown and solid where it is, and the place is off.
        var at = part.Transform.Position;
        place.enableCarrying();
        Assert.False(place.finishedObject.ActiveSelf);
        Assert.Null(part.SceneObject.Parent);
        // Release must not shift the cargo: it loses its parent but keeps the world position it
        // had on the lowbed.
        Assert.Equal(at, part.Transform.Position);
        Assert.True(part.collider!.Enabled);
        Assert.All(part.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        Assert.False(place.SceneObject.ActiveSelf);

        // Parked again, the lowbed switches its places back on, the released one too; unparked, it only hides their markers.
        gm.toggleParkVehicle(false, false, false, false);
        Assert.All(lowbed.simpleLoadLocations, l => Assert.True(l.SceneObject.ActiveSelf && l.meshMaterial!.SceneObject.ActiveSelf));
        gm.toggleParkVehicle(false, false, false, false);
        Assert.All(lowbed.simpleLoadLocations, l => Assert.True(l.SceneObject.ActiveSelf && !l.meshMaterial!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Parked_the_camera_circles_the_hook_from_the_operator_seat_and_the_hydraulics_run_with_the_first_joystick()
    {
        using var w = TransportWorld.Started(o => o.Driven = Crane);
        var m = w.Machine(Crane);
        var cam = w.Manager.vehicleCamera!;
        // The orbit limit is read before parking, which raises it to 90°, so that its return can
        // be checked after another machine is driven.
        float authored = m.camOriginalMaxVerticalAngle;
        w.Run(0.1f);
        Assert.Same(w.Root(Crane), cam.Target);
        Assert.Same(m.driver, cam.AttachTo.AttachTarget);

        m.parked = true;
        w.Run(0.1f);
        Assert.Same(m.hook, cam.Target);
        Assert.Same(m.driver2, cam.AttachTo.AttachTarget);
        Assert.Equal(90f, cam.TouchOrbit.MaxVerticalAngle);

        var input = w.Runtime.Input;
        var hydraulics = m.hydraulicsAudio!;
        foreach (var (axis, runs) in new[] { ("Vertical3", false), ("Horizontal3", false), ("Vertical2", true), ("Horizontal2", true) })
        {
            input.SetAxis(axis, 0.5f);
            w.Run(0.1f);
            Assert.Equal(runs, hydraulics.IsPlaying);
            // The axis goes back to zero before the next one is tried, so the sound can only come
            // from the axis under test.
            input.SetAxis(axis, 0f);
            w.Run(0.1f);
            Assert.False(hydraulics.IsPlaying);
        }
        input.SetKey(Key.E, true);
        w.Run(0.1f);
        Assert.False(hydraulics.IsPlaying);
        input.SetKey(Key.E, false);

        // Driving another machine hands the camera back: its own cab view, the authored orbit limit, quiet hydraulics.
        input.SetAxis("Vertical2", 0.5f);
        w.Run(0.1f);
        // The axis is still held at 0.5 during the change of machine, so the hydraulics fall
        // silent because the crane is left, not because the joystick was let go.
        w.Drive(1);
        Assert.Same(w.Machine(1).driver, cam.AttachTo.AttachTarget);
        Assert.Equal(authored, cam.TouchOrbit.MaxVerticalAngle);
        Assert.False(hydraulics.IsPlaying);
        Assert.Same(w.Front(1).SceneObject, cam.Target);
    }

    [Fact]
    public void The_hook_block_is_kept_level_as_the_boom_rises()
    {
        using var w = ParkedCrane();
        var m = w.Machine(Crane);
        m.craneBoomAnimationTime = 0.6f;
        w.Run(0.1f);
        var boomPivot = w.Root(Crane).FindDescendant("Boom")!;
        // The boom must be tilted by more than 40° first; a level block under a level boom would
        // prove nothing.
        Assert.True(MathUtil.Angle(Quaternion.Identity, boomPivot.Transform.LocalRotation) > 40f);
        var pulley = Hook(w).pulley!;
        var e = MathUtil.ToEulerDegrees(pulley.Transform.Rotation);
        // Angles are read from 0 to 360°, so a slight tilt backwards may appear as 359.8°; taking
        // the smaller of e and 360 − e counts that as 0.2°.
        Assert.True(MathF.Min(e.X, 360f - e.X) < 0.5f && MathF.Min(e.Z, 360f - e.Z) < 0.5f, $"pulley tilted {e}");
        Assert.True(Hook(w).Transform.Position.Y < pulley.Transform.Position.Y, "the hook hangs below its block");
    }

    [Fact]
    public void Operating_the_crane_with_cargo_on_the_hook_among_cargo_places_allocates_nothing_per_frame()
    {
        using var w = ParkedCrane();
        var hook = Hook(w);
        CratePlace(w, GroundUnderHook(w, 0.75f));
        CrateUnder(w, 0.25f);
        hook.toggleHook();
        hook.turnHook(1);
        var input = w.Runtime.Input;
        input.SetKey(Key.P, true);
        input.SetAxis("Vertical2", 0.3f);
        // Half a second of running first lets one-time allocations happen before the count starts.
        w.Run(0.5f);

        // The counter covers only the calling thread, so work on other threads does not enter the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The cargo must still be on the hook, or the measured second would not have covered
        // carrying it.
        Assert.True(hook.hooked);
    }
}
