using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Transport;

public class LowbedTests
{
    private const int Lowbed = Roster.TruckLowbed;

    // The truck with lowbed stands at the origin facing +Z; its vehicle place lies on the deck.
    private static Vector3 OnDeck(TransportWorld w) => w.Machine(Lowbed).loadLocation!.Transform.Position + new Vector3(0f, 0.1f, 0f);

    private static void Park(TransportWorld w) => w.Manager.toggleParkVehicle(false, false, false, false);

    /// <summary>A "Cargo Vehicle" volume naming <paramref name="vehicle"/>, on <paramref name="layer"/>, standing at <paramref name="at"/>.</summary>
    private static SceneObject CargoProbe(TransportWorld w, SceneObject vehicle, Vector3 at, int layer = LowbedCargoController.VehicleLayer)
    {
        var o = w.Scene.CreateObject("Cargo Probe " + vehicle.Name);
        o.Transform.Position = at;
        o.AddComponent(new Rigidbody { MotionType = MotionType.Kinematic });
        var volume = o.AddChild("Cargo Vehicle");
        volume.Label = LowbedCargoController.CargoVehicleLabel;
        volume.Layer = layer;
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f) });
        volume.AddComponent(new CargoTriggerController { mainVehicle = vehicle });
        return o;
    }

    [Fact]
    public void Ramp_follows_the_park_state_one_step_per_machine_tick()
    {
        using var w = TransportWorld.Started(o => o.Driven = Lowbed);
        var m = w.Machine(Lowbed);
        m.parked = true;
        w.Run(3f, 0.03f); // 100 ticks
        Assert.Equal(0.25f, m.lowbedRampAnimationTime, 3);
        Assert.Equal(0.25f, m.vehicleAnimator!.GetFloat("Animation time RAMP"), 3);

        m.parked = false;
        w.Run(1.2f, 0.03f); // 40 ticks back up, from where it was
        Assert.Equal(0.15f, m.lowbedRampAnimationTime, 3);

        m.parked = true;
        w.Run(12f, 0.03f);
        Assert.Equal(1f, m.lowbedRampAnimationTime);
        var ramp = w.Root(Lowbed).FindDescendant("Ramp")!;
        Assert.True(MathUtil.ToEulerDegrees(ramp.Transform.LocalRotation).X > 300f, "the lowered ramp tips down toward the ground");
    }

    [Fact]
    public void The_truck_with_lowbed_loads_a_machine_driven_onto_its_place_and_unloads_it_when_parked_again()
    {
        using var w = TransportWorld.Started(o => o.Driven = Lowbed);
        var gm = w.Manager;
        var l = w.Machine(Lowbed);
        var place = l.loadLocation!;
        var loader = w.Root(1);
        var loaderModel = l.cargoPlaceholder[VehicleAssembler.LowbedCarries.ToList().IndexOf(1)];
        int starts = l.engineStartAudio!.PlayCount;

        // Ramp up and empty at level start: the place is hidden.
        Assert.False(l.parked);
        Assert.Equal(-1, l.lowbedCargoVehicle);
        Assert.False(place.SceneObject.ActiveSelf);

        // Park: the ramp is down at once and the place shows; the driven truck's animator keeps running.
        Park(w);
        Assert.True(l.parked);
        Assert.Equal(1f, l.lowbedRampAnimationTime);
        Assert.True(l.vehicleAnimator!.Enabled);
        Assert.True(place.SceneObject.ActiveSelf);
        Assert.All(l.cargoPlaceholder, p => Assert.False(p.ActiveSelf));

        // The loader on the place: put away, shown as its cargo model, the player back in the truck.
        w.Drive(1);
        w.Put(1, OnDeck(w));
        w.Run(0.3f);
        Assert.Equal(1, l.lowbedCargoVehicle);
        Assert.False(loader.ActiveSelf);
        Assert.True(gm.isAbsent(1));
        Assert.True(loaderModel.ActiveSelf);
        Assert.False(place.SceneObject.ActiveSelf);
        Assert.False(l.parked);
        Assert.Equal(Lowbed, gm.currentVehicle);
        Assert.Equal(Lowbed, w.Runtime.Store.GetInt("Current Vehicle" + TransportWorld.LevelName, -1));
        Assert.Contains(VehicleAssembler.LowbedPlaceTask, w.Tasks.receivedTaskStrings);
        w.Run(2f);
        Assert.True(l.lowbedRampAnimationTime < 1f, "the ramp rises again");

        // Park again: the loader stands on the trailer above its model and is driven, not stored as the level's vehicle.
        Park(w);
        Assert.True(l.parked);
        Assert.Equal(-1, l.lowbedCargoVehicle);
        Assert.True(loader.ActiveSelf);
        Assert.Equal(1, gm.currentVehicle);
        Assert.Equal(Lowbed, w.Runtime.Store.GetInt("Current Vehicle" + TransportWorld.LevelName, -1));
        Assert.Equal(loaderModel.Transform.Position + new Vector3(0f, GameManager.CargoPlacementRise, 0f), loader.Transform.Position);
        Assert.False(loaderModel.ActiveSelf);
        Assert.True(place.SceneObject.ActiveSelf);
        Assert.True(place.resetRequiredAfterParking);

        // Standing on the place it is not loaded again; once the place was seen empty, it is.
        w.Run(1.5f);
        Assert.True(loader.ActiveSelf);
        Assert.Equal(-1, l.lowbedCargoVehicle);
        w.Put(1, new Vector3(-20f, 0.3f, -20f));
        w.Run(0.3f);
        Assert.False(place.resetRequiredAfterParking);
        w.Put(1, OnDeck(w));
        w.Run(0.3f);
        Assert.Equal(1, l.lowbedCargoVehicle);
        Assert.Equal(Lowbed, gm.currentVehicle);

        // Unloaded and driven off, the truck parks up empty: ramp up, place hidden, the truck selected again without its engine start.
        Park(w);
        w.Put(1, new Vector3(-20f, 0.3f, -20f));
        w.Drive(Lowbed);
        starts = l.engineStartAudio.PlayCount;
        Park(w);
        Assert.False(l.parked);
        Assert.Equal(-1, l.lowbedCargoVehicle);
        Assert.False(place.SceneObject.ActiveSelf);
        Assert.Equal(Lowbed, gm.currentVehicle);
        Assert.Equal(starts, l.engineStartAudio.PlayCount);
        w.Run(0.9f, 0.03f);
        Assert.Equal(1f - 30 * l.lowbedAnimationSpeed, l.lowbedRampAnimationTime, 3);
    }

    [Theory]
    // saved park state, saved cargo → cargo after, loader on the trailer, place shown, reset flag
    [InlineData(true, 1, -1, true, true, true)] // parked with the loader: it reappears on the trailer
    [InlineData(false, 1, 1, false, false, false)] // carrying the loader: put away again
    [InlineData(false, 7, 7, false, false, true)] // carrying the excavator
    [InlineData(false, -1, -1, false, false, true)] // up and empty
    [InlineData(false, 8, -1, false, false, true)] // a machine it has no model for is not taken
    [InlineData(true, 8, -1, false, true, true)] // … nor unloaded: the record goes, the machine stays where it is
    public void Restoring_a_saved_lowbed_brings_its_load_back_without_a_vehicle_switch(bool parked, int cargo, int cargoAfter, bool loaderOnTrailer, bool placeShown, bool reset)
    {
        using var w = TransportWorld.Started();
        var l = w.Machine(Lowbed);
        var craneAt = w.Root(8).Transform.Position;
        l.parked = parked;
        l.lowbedCargoVehicle = cargo;
        l.loadLocation!.resetRequiredAfterParking = false;
        w.Manager.toggleCargo(Lowbed, cargo, true);

        Assert.Equal(-1, w.Manager.currentVehicle);
        Assert.Equal(parked, l.parked);
        Assert.Equal(cargoAfter, l.lowbedCargoVehicle);
        Assert.Equal(placeShown, l.loadLocation.SceneObject.ActiveSelf);
        Assert.Equal(reset, l.loadLocation.resetRequiredAfterParking);
        var loader = w.Root(1);
        Assert.Equal(cargoAfter != 1, loader.ActiveSelf);
        Assert.Equal(loaderOnTrailer, Vector3.Distance(loader.Transform.Position, OnDeck(w)) < 0.5f);
        for (int i = 0; i < l.cargoPlaceholder.Count; i++)
            Assert.Equal(VehicleAssembler.LowbedCarries[i] == cargoAfter, l.cargoPlaceholder[i].ActiveSelf);
        Assert.True(w.Root(8).ActiveSelf);
        Assert.Equal(craneAt, w.Root(8).Transform.Position);
        w.Run(0.5f);
    }

    [Theory]
    // what the trailer's sensor holds → snapped onto its model
    [InlineData(3, true)] // a machine it carries, lying unrecorded on the bed
    [InlineData(8, false)] // the crane truck: no cargo model, the park switch works as usual
    [InlineData(6, false)] // the lowbed itself
    public void Pressing_park_with_an_unrecorded_machine_on_the_bed_sets_it_straight_only_when_the_trailer_carries_it(int held, bool snapped)
    {
        using var w = TransportWorld.Started(o => o.Driven = Lowbed);
        var l = w.Machine(Lowbed);
        if (held == 3)
            w.Put(3, OnDeck(w) + new Vector3(0.4f, 0.2f, 0.8f), 8f);
        else
            CargoProbe(w, w.Root(held), OnDeck(w) + new Vector3(0f, 1f, 0f));
        w.Run(0.1f);
        Assert.Equal(held, l.lowbedCargoController!.cargoNumber);

        Park(w);
        if (snapped)
        {
            var model = l.cargoPlaceholder[VehicleAssembler.LowbedCarries.ToList().IndexOf(3)];
            Assert.Equal(model.Transform.Position + new Vector3(0f, GameManager.CargoPlacementRise, 0f), w.Root(3).Transform.Position);
            Assert.True(MathUtil.Angle(model.Transform.Rotation, w.Root(3).Transform.Rotation) < 0.01f);
            Assert.False(l.parked);
            Assert.False(l.loadLocation!.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.True(l.parked);
            Assert.True(l.loadLocation!.SceneObject.ActiveSelf);
        }
        Assert.Equal(-1, l.lowbedCargoVehicle);
        Assert.True(w.Root(held).ActiveSelf);
    }

    [Fact]
    public void A_machine_that_left_the_hidden_place_is_not_loaded_when_the_place_shows_again()
    {
        using var w = TransportWorld.Started(o => o.Driven = Lowbed);
        var l = w.Machine(Lowbed);
        // Carry the loader, unload it, and park again with it still on the bed: it is set straight and the place hides.
        l.lowbedCargoVehicle = 1;
        w.Manager.toggleCargo(Lowbed, 1, true);
        Park(w);
        w.Run(0.3f);
        w.Drive(Lowbed);
        Park(w);
        Assert.False(l.loadLocation!.SceneObject.ActiveSelf);

        // The loader drives away while the place is hidden; the truck raises its ramp and lowers it again.
        w.Put(1, new Vector3(-20f, 0.3f, -20f));
        w.Run(0.3f);
        Park(w);
        Park(w);
        Assert.True(l.parked);
        Assert.True(l.loadLocation.SceneObject.ActiveSelf);
        w.Run(1.5f);
        Assert.Equal(-1, l.lowbedCargoVehicle);
        Assert.True(w.Root(1).ActiveSelf);
        Assert.Equal(new Vector3(-20f, 0.3f, -20f), w.Root(1).Transform.Position);
    }

    [Fact]
    public void A_lowbed_other_than_the_truck_with_lowbed_puts_the_player_back_into_itself_after_loading()
    {
        using var w = TransportWorld.Started(o => o.Driven = 9);
        var l = w.Machine(9);
        // Give the long lowbed a vehicle place for the loader, as a level could.
        var deck = l.lowbed!;
        var top = deck.Transform.Position + new Vector3(0f, 0.15f, 0f);
        l.loadLocation = LoadPlaces.Build(w.Root(9), new LoadPlaceSetup { Name = "Long Lowbed Place", Length = 9f, Width = 3f, Lowbed = true, ParentVehicle = 9, Accepts = { 1 } },
            w.Root(9).Transform.InverseTransformPoint(top), 0f);
        var model = StaticModels.Copy(VehicleModels.Build(1).Root, "Cargo Model 1");
        model.SetParent(l.loadLocation.SceneObject, keepWorldPlacement: false);
        model.SetActive(false);
        l.cargoPlaceholder.Add(model);

        w.Manager.toggleParkVehicle(false, false, false, false);
        Assert.True(l.parked);
        w.Drive(1);
        w.Put(1, top + new Vector3(0f, 0.1f, 0f));
        w.Run(0.3f);
        Assert.Equal(1, l.lowbedCargoVehicle);
        Assert.Equal(9, w.Manager.currentVehicle);
        Assert.True(model.ActiveSelf);
    }

    [Theory]
    // probes entering and leaving, in order ("+A" enters A, "-A" leaves A) → recorded vehicle after each step
    [InlineData("+A -A", "A -")]
    [InlineData("+A +B -A -B", "A B B -")]
    [InlineData("+A +B -B", "A B -")]
    [InlineData("+X", "-")] // a "Cargo Vehicle" volume off the vehicle layer is ignored
    public void The_trailers_cargo_sensor_records_the_last_vehicle_that_entered(string steps, string recorded)
    {
        using var w = TransportWorld.Started();
        var sensor = w.Machine(Lowbed).lowbedCargoController!;
        var at = OnDeck(w) + new Vector3(0f, 1f, 0f);
        var vehicles = new Dictionary<char, SceneObject> { ['A'] = w.Root(1), ['B'] = w.Root(7), ['X'] = w.Root(3) };
        var probes = new Dictionary<char, SceneObject>();
        var expected = recorded.Split(' ');
        var list = steps.Split(' ');
        for (int i = 0; i < list.Length; i++)
        {
            char who = list[i][1];
            if (list[i][0] == '+')
                probes[who] = CargoProbe(w, vehicles[who], at, who == 'X' ? 0 : LowbedCargoController.VehicleLayer);
            else
                probes[who].Transform.Position = at + new Vector3(0f, 0f, 40f);
            w.Run(0.05f);
            var e = expected[i];
            Assert.Equal(e == "-" ? null : vehicles[e[0]], sensor.cargo);
            Assert.Equal(e == "-" ? -1 : vehicles[e[0]].GetComponent<VehicleID>()!.vehicleID, sensor.cargoNumber);
        }
    }

    [Fact]
    public void The_quick_park_helper_sees_a_machine_waiting_behind_the_trailer()
    {
        using var w = TransportWorld.Started();
        var helper = w.Machine(Lowbed).parkingHelpController!;
        Assert.Null(helper.cargo);
        var place = w.Machine(Lowbed).loadLocation!;
        float rear = place.Transform.Position.Z - place.backLeftDetector!.Transform.LocalPosition.Z * -2f;
        w.Put(7, new Vector3(place.Transform.Position.X, 0.3f, rear - 8f));
        w.Run(0.1f);
        Assert.Equal(7, helper.cargoNumber);
        Assert.Null(w.Machine(Lowbed).lowbedCargoController!.cargo);
    }

    [Theory]
    // stored "Lowbed Park Visible" (−1 none), stored "Park Reset Required" (−1 none) → places shown a second after loading, reset flag
    [InlineData(-1, -1, false, true)] // restoring a lowbed that is up and empty asks for its place to be seen empty first
    [InlineData(1, -1, true, false)] // shown, the empty place is seen so after its first second
    [InlineData(0, 0, false, true)]
    public void A_second_after_a_level_loads_the_lowbeds_show_their_places_as_saved(int visible, int reset, bool shown, bool resetAfter)
    {
        // A level with a checkpoint: a task was accepted when the state was saved.
        var keys = new Dictionary<string, int> { ["Current Task Accepted " + TransportWorld.LevelName] = 0 };
        foreach (var name in new[] { "Truck Lowbed", "Truck Long Lowbed" })
        {
            if (visible >= 0)
                keys["Lowbed Park Visible - " + name + " - " + TransportWorld.LevelName] = visible;
            if (reset >= 0)
                keys["Park Reset Required - " + name + " - " + TransportWorld.LevelName] = reset;
        }
        using var w = TransportWorld.Started(o => o.Stored = keys);
        w.Run(1.2f);
        var shortPlace = w.Machine(Lowbed).loadLocation!;
        var longPlaces = w.Machine(9).simpleLoadLocations;
        Assert.Equal(shown, shortPlace.SceneObject.ActiveSelf);
        Assert.All(longPlaces, l => Assert.Equal(shown, l.meshMaterial!.SceneObject.ActiveInHierarchy));
        Assert.Equal(resetAfter, shortPlace.resetRequiredAfterParking);
        Assert.False(w.Machine(Lowbed).parked);
    }
}
