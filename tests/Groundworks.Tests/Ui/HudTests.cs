/*
 * Checks the driving screen's panels, buttons, lamps and read-outs against the state of the
 * machines. The table tests share one world through a class fixture: they write fields of the game
 * manager, have the UI update itself and read the result without running a frame. Since those
 * fields outlive a test, each case sets what it depends on or puts back what it changed. The
 * behaviour tests need time to pass, so each starts a world of its own and runs frames in it.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Content;
using Groundworks.Tests.Transport;

namespace Groundworks.Tests.UiTests;

/// <summary>One level with every machine on its place and the real driving screen, shared by the table tests.</summary>
public sealed class HudWorldFixture : IDisposable
{
    /// <summary>
    /// Starting the yard runs over two seconds of game time, so it is done once here rather than
    /// for each table row.
    /// </summary>
    internal readonly TransportWorld World = TransportWorld.Started(o =>
    {
        // The machines stand in a row ten metres apart, for example id 0 at x = -45 and id 3 at x
        // = -15, so that none is absent or touches its neighbour's place.
        for (int id = 0; id < GameManager.RosterSize; id++)
            o.Places[id] = (-45f + 10f * id, -40f, 0f);
        // This has to follow the loop, which has just put the truck with lowbed into the row as
        // well; it moves it out to a place of its own.
        o.Places[Roster.TruckLowbed] = (10f, 15f, 0f);
    });

    public void Dispose() => World.Dispose();
}

/// <summary>
/// xUnit makes a new instance of this class for each case but hands all of them the same fixture,
/// so the world keeps whatever the case before left in it.
/// </summary>
public sealed class HudTests : IClassFixture<HudWorldFixture>
{
    private readonly TransportWorld _w;

    public HudTests(HudWorldFixture fixture) => _w = fixture.World;

    private UIController Ui => _w.Parts.UI;

    // Puts the HUD in front of vehicle v as the switch would, without running a frame.
    private void Show(int v, bool operating, bool parked = false, float kmh = 0f, bool levelFinished = false)
    {
        var gm = _w.Manager;
        gm.currentVehicle = v;
        // The controller, the front part and the vehicle number are set together, as the UI would
        // otherwise mix the state of two machines.
        gm.currentMachineController = _w.Machine(v);
        gm.currentMachineController.parked = parked;
        gm.VControllerFront = _w.Front(v);
        // The override is in metres per second: 36 km/h becomes 10.
        gm.VControllerFront.SpeedOverride = kmh / 3.6f;
        gm.showOperationController = operating;
        Ui.levelFinished = levelFinished;
        // The update comes last because it reads the fields set above; a field written after it
        // would not show until the next update.
        Ui.updateVehicleController();
    }

    [Theory]
    // vehicle, operating, parked → picture of joystick 1 and 2 (−1 hidden), tracked panel
    [InlineData(0, true, false, 0, -1, false)]
    [InlineData(3, true, false, 0, -1, false)]
    [InlineData(1, true, false, 1, -1, false)]
    [InlineData(5, true, false, 2, 2, false)]
    [InlineData(7, true, false, 2, 2, true)]
    [InlineData(7, false, false, -1, -1, true)]
    [InlineData(8, true, true, 3, 3, false)]
    [InlineData(8, true, false, -1, -1, false)] // a crane not parked offers no joysticks
    [InlineData(6, true, false, -1, -1, false)]
    [InlineData(9, true, true, -1, -1, false)]
    [InlineData(2, false, false, -1, -1, false)]
    public void Each_machine_shows_its_driving_panel_and_joysticks_with_its_pictures(int v, bool operating, bool parked, int picture1, int picture2, bool tracked)
    {
        Show(v, operating, parked);
        // A parked machine cannot drive: its driving panel hides.
        Assert.Equal(tracked && !parked, Ui.trackedVehicleControllers!.ActiveSelf);
        // Parking hides both panels, not just the one in use: vehicle 9 is wheeled and parked, so
        // both come out false.
        Assert.Equal(!tracked && !parked, Ui.wheeledVehicleControllers!.ActiveSelf);
        // Each picture number indexes the joystick's own list, so vehicle 7 with 2 and 2 takes
        // entry 2 of two different lists.
        AssertJoystick(Ui.vehicleJoystick1!, Ui.vehicleJoystick1Sprites, picture1);
        AssertJoystick(Ui.vehicleJoystick2!, Ui.vehicleJoystick2Sprites, picture2);
    }

    /// <summary>
    /// A negative picture number means the joystick is hidden, and then its texture is not looked
    /// at.
    /// </summary>
    private static void AssertJoystick(SceneObject joystick, List<Texture?> pictures, int picture)
    {
        Assert.Equal(picture >= 0, joystick.ActiveSelf);
        if (picture >= 0)
            Assert.Same(pictures[picture], joystick.GetComponent<UiImage>()!.Texture);
    }

    [Fact]
    public void With_no_machine_driven_no_driving_panel_shows()
    {
        var gm = _w.Manager;
        // The world is shared, so the driven machine is remembered here and put back at the end,
        // with an update to bring the HUD back in line.
        int was = gm.currentVehicle;
        var machine = gm.currentMachineController;
        gm.currentVehicle = -1;
        gm.currentMachineController = null;
        Ui.updateVehicleController();
        Assert.False(Ui.wheeledVehicleControllers!.ActiveSelf);
        Assert.False(Ui.trackedVehicleControllers!.ActiveSelf);
        gm.currentVehicle = was;
        gm.currentMachineController = machine;
        Ui.updateVehicleController();
    }

    [Fact]
    public void Every_kind_has_its_own_joystick_pictures()
    {
        Assert.Equal(6, Ui.vehicleJoystick1Sprites.Distinct().Count());
        // The first two entries are left out because machines with picture 0 or 1 show no second
        // joystick, as the table above has it.
        Assert.Equal(4, Ui.vehicleJoystick2Sprites.Skip(2).Distinct().Count());
    }

    [Theory]
    // vehicle, km/h, level finished → park button shown
    [InlineData(5, 5f, false, true)]
    [InlineData(5, 6f, false, false)]
    [InlineData(8, 5.9f, false, true)]
    [InlineData(8, 6f, true, false)]
    [InlineData(6, 5f, false, false)]
    [InlineData(6, 5f, true, true)]
    [InlineData(6, 6f, true, false)]
    [InlineData(9, 5f, true, true)]
    [InlineData(9, 5f, false, false)]
    [InlineData(1, 0f, true, false)]
    [InlineData(7, 0f, true, false)]
    public void The_park_button_shows_only_for_machines_that_park_and_below_six_kilometres_an_hour(int v, float kmh, bool finished, bool shown)
    {
        // Three groups come out of the table: 5 and 8 may park at any time, 6 and 9 only once the
        // level is finished, and 1 and 7 not even at a standstill. The speed limit lies between
        // 5.9, which still shows the button, and 6, which hides it.
        Show(v, operating: false, kmh: kmh, levelFinished: finished);
        Assert.Equal(shown, Ui.parkButton!.ActiveSelf);
    }

    [Theory]
    // parked, operating, hooked, in a cargo place, hookable → hook button, turn buttons
    [InlineData(true, true, false, false, true, true, false)]
    [InlineData(true, true, false, false, false, false, false)]
    [InlineData(true, true, true, true, false, true, true)]
    [InlineData(true, true, true, false, true, false, true)]
    [InlineData(false, true, false, false, true, false, false)]
    [InlineData(true, false, true, true, true, false, false)]
    public void The_crane_offers_its_hook_buttons_only_while_parked_and_working(bool parked, bool operating, bool hooked, bool inSpot, bool hookable, bool hookShown, bool turnShown)
    {
        // The hook's flags are set before Show, whose update reads them. While the crane is parked
        // and operating, an empty hook needs something hookable and a loaded one needs a cargo
        // place; the turn buttons need only a load. In the fourth row the hook is loaded outside a
        // place, so hookable does not help: no hook button, but turn buttons.
        var hook = _w.Machine(8).craneHookController!;
        hook.hooked = hooked;
        hook.inParkingSpot = inSpot;
        hook.hookable = hookable;
        Show(8, operating, parked);
        Assert.Equal(hookShown, Ui.hookButton!.ActiveSelf);
        if (hookShown)
            Assert.Equal(hooked ? "Set it down" : "Ready to hook", Ui.hookCueText!.Text);
        Assert.Equal(turnShown, Ui.hookTurnLeftButton!.ActiveSelf);
        Assert.Equal(turnShown, Ui.hookTurnRightButton!.ActiveSelf);
        // Cleared again so that the next case on the shared world does not start with a load on
        // the hook.
        hook.hooked = hook.inParkingSpot = hook.hookable = false;
    }

    [Theory]
    // presses (L left, R right) → left on, right on
    [InlineData("L", true, false)]
    [InlineData("L R", false, true)]
    [InlineData("R R", false, false)]
    [InlineData("L L", false, false)]
    [InlineData("R L", true, false)]
    public void A_turn_signal_switches_its_side_over_and_the_other_side_off(string presses, bool left, bool right)
    {
        var gm = _w.Manager;
        // Both signals start off, since the expected results count presses from there: "L R" turns
        // left on, then right on and left off, while "R R" turns right on and off again.
        gm.leftSignalLights = gm.rightSignalLights = false;
        gm.vehicleInput!.steer = 0.3f;
        foreach (var p in presses.Split(' '))
            Ui.turnToggle(p == "R");
        Assert.Equal(left, gm.leftSignalLights);
        Assert.Equal(right, gm.rightSignalLights);
        // The signal keeps the steering value it was switched at, here the 0.3 set above.
        Assert.Equal(0.3f, gm.steerAtSignalMoment);
        gm.leftSignalLights = gm.rightSignalLights = false;
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(200.4f, "200")]
    [InlineData(250f, "200+")]
    public void The_speed_read_out_stops_at_200_plus(float kmh, string shown)
    {
        Show(3, operating: false, kmh: kmh);
        // The tick is called by hand because no frame runs here to do it.
        Ui.hudTick();
        Assert.Equal(shown, Ui.speedIndicator!.Text);
    }
}

public sealed class HudBehaviourTests
{
    [Fact]
    public void Without_danger_or_a_signal_nothing_blinks_and_the_indicators_keep_their_colours()
    {
        using var w = TransportWorld.Started();
        var ui = w.Parts.UI;
        var gm = w.Manager;
        var warning = ui.warningIndicator!.Color;
        var left = ui.leftTurnSignalIndicator!.Color;
        bool blinked = false;
        for (int i = 0; i < 90; i++)
        {
            w.Frame();
            // Gathered over all 90 frames, because a single look could fall into the dark half of
            // a blink.
            blinked |= gm.blinking;
        }
        Assert.False(blinked);
        Assert.Equal(warning, ui.warningIndicator.Color);
        Assert.Equal(left, ui.leftTurnSignalIndicator.Color);

        // A signal starts the clock: half a second amber, half a second dimmed.
        gm.leftSignalLights = true;
        // 0.2 seconds in lies within the amber half second; the 0.5 seconds further on make 0.7,
        // within the dimmed half.
        w.Run(0.2f);
        Assert.True(gm.blinking);
        Assert.Equal(ui.signalColor, ui.leftTurnSignalIndicator.Color);
        w.Run(0.5f);
        Assert.False(gm.blinking);
        Assert.Equal(ui.defaultColor, ui.leftTurnSignalIndicator.Color);
    }

    [Fact]
    public void The_warning_lamp_is_explained_by_a_line_while_the_machine_counts_as_dangerous()
    {
        using var w = TransportWorld.Started();
        var ui = w.Parts.UI;
        // The text's parent is the object that is switched on and off, so its active state is what
        // tells whether the line shows.
        var note = ui.warningNoteText!.SceneObject.Parent!;
        w.Run(0.3f);
        Assert.False(note.ActiveSelf);
        // The flag is raised anew before each frame. Once the test stops raising it, the line has
        // to go within two seconds without anything here clearing it.
        for (int i = 0; i < 60; i++)
        {
            w.Manager.currentlyDangerous = true;
            w.Frame();
        }
        Assert.True(note.ActiveSelf);
        Assert.Equal("Machine at work: keep clear", ui.warningNoteText.Text);
        w.Run(2f);
        Assert.False(note.ActiveSelf);
    }

    [Theory]
    // what the quick-park sensor holds → the machine is set on its cargo model
    [InlineData(3, true)]
    [InlineData(8, false)] // the crane truck: the trailer has no cargo model for it
    [InlineData(-1, false)] // nothing
    public void Quick_park_sets_only_a_machine_the_trailer_carries_onto_its_cargo_model(int waiting, bool placed)
    {
        // The waiting machine is also the driven one. With nothing waiting, machine 3 is driven
        // but stays on its start place, away from the sensor.
        using var w = TransportWorld.Started(o => o.Driven = waiting == 8 ? 8 : 3);
        var ui = w.Parts.UI;
        var lowbed = w.Machine(Roster.TruckLowbed);
        var place = lowbed.loadLocation!;
        // The spot lies behind the place by twice the detector's offset plus eight metres: a
        // detector at local z = -4 gives z - 8 - 8, so 16 metres behind the centre.
        var behind = new Vector3(place.Transform.Position.X, 0.3f, place.Transform.Position.Z - place.backLeftDetector!.Transform.LocalPosition.Z * -2f - 8f);
        if (waiting >= 0)
            w.Put(waiting, behind);
        w.Run(0.2f);
        Assert.Equal(waiting, lowbed.parkingHelpController!.cargoNumber);

        // With nothing waiting, machine 3 is watched instead, to show that quick park moves no
        // machine.
        int mover = waiting >= 0 ? waiting : 3;
        var before = w.Root(mover).Transform.Position;
        ui.updateVehicleController();
        Assert.Equal(placed, ui.quickParkButton!.ActiveSelf);
        // Called even when the button is hidden, so the refusal is checked in the action itself
        // and not only in the button's visibility.
        ui.quickPark();
        var model = placed ? w.Manager.cargoModelOf(lowbed, waiting) : null;
        if (model != null)
            Assert.Equal(model.Transform.Position + new Vector3(0f, GameManager.CargoPlacementRise, 0f), w.Root(mover).Transform.Position);
        else
            Assert.Equal(before, w.Root(mover).Transform.Position);
    }

    [Fact]
    public void A_machine_drives_off_on_the_screen_controls_alone()
    {
        using var yard = new DeveloperScene(YardScene.Name, 0.3f);
        var ui = yard.Runtime.Platform.UiScriptTarget!;
        Assert.True(ui.Apply(ScriptVerb.Click, "Vehicle Picker Button", 0));
        yard.Run(0.1f);
        Assert.True(ui.Apply(ScriptVerb.Click, "Vehicle Button 3", 0));
        // Two seconds let the switch to machine 3 finish before its position is taken as the
        // start.
        yard.Run(2f);
        Assert.Equal(3, yard.Manager.currentVehicle);
        var start = yard.Front(3).Transform.Position;

        // A press stays down until the matching release, so the throttle is held through the three
        // seconds and the brake through the two after them.
        Assert.True(ui.Apply(ScriptVerb.Press, "Throttle", 0));
        yard.Run(3f);
        Assert.True(ui.Apply(ScriptVerb.Release, "Throttle", 0));
        Assert.True(ui.Apply(ScriptVerb.Press, "Brake", 0));
        yard.Run(2f);
        Assert.True(ui.Apply(ScriptVerb.Release, "Brake", 0));

        var moved = yard.Front(3).Transform.Position - start;
        Assert.True(moved.Length() > 4f, $"moved {moved.Length():0.00} m");
        // The absolute value also fails a machine that has started rolling backwards under the
        // brake.
        Assert.True(MathF.Abs(yard.SpeedKmh) < 2f, $"still at {yard.SpeedKmh:0.0} km/h after braking");
        // Releasing the screen control has to clear the throttle input too, or the machine would
        // drive on without a finger on it.
        Assert.False(yard.Manager.vehicleInput!.throttlePressed);
    }
}
