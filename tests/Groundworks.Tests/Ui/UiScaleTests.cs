using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Transport;

namespace Groundworks.Tests.UiTests;

/// <summary>
/// The player's text and interface scale: every screen of a level — the driving screen of each kind of
/// machine, the task dialog, the pause menu's pages, the controls screen, the help and the picker — holds
/// its layout at 75 % and at 200 % on a 720p and a 4K screen.
/// </summary>
public sealed class UiScaleTests : IClassFixture<HudWorldFixture>
{
    private readonly TransportWorld _w;

    public UiScaleTests(HudWorldFixture fixture) => _w = fixture.World;

    private UIController Ui => _w.Parts.UI;

    private void Drive(int v, bool operating, bool parked)
    {
        var gm = _w.Manager;
        gm.currentVehicle = v;
        gm.currentMachineController = _w.Machine(v);
        gm.currentMachineController.parked = parked;
        gm.VControllerFront = _w.Front(v);
        gm.VControllerFront.SpeedOverride = 0f;
        gm.showOperationController = operating;
        Ui.updateVehicleController();
    }

    private void Clear()
    {
        Ui.toggleMenu(false);
        _w.Tasks.taskDialog?.SetActive(false);
        Ui.vehicleSelection?.SetActive(false);
    }

    [Fact]
    public void Every_screen_holds_its_layout_at_the_smallest_and_largest_scale()
    {
        var faults = new List<string>();
        Clear();
        // The notes under the speed read-out show as they would in play, so nothing may lie over them.
        var notes = new[] { "Task Progress", "Fill Bars", "Warning Note", "Show Me Sign" }.Select(n => _w.Runtime.Scene.Find(n)!).ToArray();
        foreach (var note in notes)
            note.SetActive(true);
        _w.Runtime.Scene.FindComponent<NoteStack>()!.arrange();
        // vehicle, operating, parked: a truck, the loader, both excavators, the crane at work, the lowbed.
        foreach (var (v, operating, parked) in new[] { (0, true, false), (1, true, false), (5, true, false), (7, true, false), (8, true, true), (6, true, false) })
        {
            Drive(v, operating, parked);
            faults.AddRange(LayoutCheck.AtEveryExtreme(_w.Runtime, $"driving screen of machine {v}"));
        }

        Drive(7, true, false);
        Ui.vehicleSelection?.SetActive(true);
        faults.AddRange(LayoutCheck.AtEveryExtreme(_w.Runtime, "machine picker"));
        Ui.vehicleSelection?.SetActive(false);

        _w.Tasks.taskDialog?.SetActive(true);
        faults.AddRange(LayoutCheck.AtEveryExtreme(_w.Runtime, "task dialog"));
        _w.Tasks.taskDialog?.SetActive(false);

        Ui.toggleMenu(true);
        for (int tab = 0; tab < 3; tab++)
        {
            Ui.selectMenuTab(tab);
            faults.AddRange(LayoutCheck.AtEveryExtreme(_w.Runtime, $"pause menu tab {tab}"));
        }
        Ui.controlsPanel!.toggle();
        faults.AddRange(LayoutCheck.AtEveryExtreme(_w.Runtime, "controls screen"));
        Ui.controlsPanel.toggle();
        Ui.toggleHelp();
        faults.AddRange(LayoutCheck.AtEveryExtreme(_w.Runtime, "help"));
        Clear();
        foreach (var note in notes)
            note.SetActive(false);

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_scale_is_stored_and_put_on_the_interface_at_once()
    {
        var slider = Ui.settingsSliders[10];
        try
        {
            slider.Value = 1.5f;
            Assert.Equal(1.5f, _w.Runtime.Store.GetFloat(AccessSettings.UiScaleKey, 0f));
            Assert.Equal(1.5f, UiSystem.For(_w.Runtime).ContentScale);
            // What is stored outside the range is held to it.
            _w.Runtime.Store.SetFloat(AccessSettings.UiScaleKey, 9f);
            AccessSettings.applyUiScale(_w.Runtime);
            Assert.Equal(AccessSettings.MaxUiScale, UiSystem.For(_w.Runtime).ContentScale);
        }
        finally
        {
            slider.Value = 1f;
        }
        Assert.Equal(1f, UiSystem.For(_w.Runtime).ContentScale);
    }
}
