/*
 * Checks that scripts can operate widgets by name, under the limits a player has. Controls builds
 * one scene with usable, hidden and locked widgets that the tests share as a recipe, each getting
 * its own copy. Most tests call Apply directly, which acts at once and returns false when it
 * refuses. The last one goes the whole way: parsed text becomes events, and a ScriptPlayer applies
 * them while the runtime polls input.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.UiTests;

public class UiScriptTargetTests
{
    /// <summary>
    /// Each call builds a fresh harness that the caller must dispose. The first five widgets can be
    /// operated; Off, Locked, Ghost and Greyed are each out of reach for a different reason.
    /// </summary>
    private static UiHarness Controls() => new(s =>
    {
        var canvas = Ui.Canvas(s, "Canvas");
        Ui.Button(canvas, "Go", "Go").At(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
        Ui.Toggle(canvas, "Lights", "Lights").At(Vector2.Zero, new Vector2(0, 120), new Vector2(200, 64));
        Ui.Slider(canvas, "Volume", 0, 10).At(Vector2.Zero, new Vector2(0, 200), new Vector2(300, 40));
        Ui.Pedal(canvas, "Gas", "Gas", Color.Green).At(Vector2.Zero, new Vector2(400, 0), new Vector2(96, 200));
        Ui.TouchArea(canvas, "Look").At(Vector2.Zero, new Vector2(600, 0), new Vector2(300, 300));
        Ui.Button(canvas, "Off", "Off").At(Vector2.Zero, new Vector2(0, 300), new Vector2(100, 100)).SceneObject.SetActive(false);
        Ui.Button(canvas, "Locked", "Locked").At(Vector2.Zero, new Vector2(120, 300), new Vector2(100, 100)).Interactable = false;
        var faded = Ui.Group(canvas, "Faded").Stretch();
        faded.SceneObject.AddComponent(new FadeGroup { Alpha = 0 });
        Ui.Button(faded, "Ghost", "Ghost").At(Vector2.Zero, new Vector2(240, 300), new Vector2(100, 100));
        var passive = Ui.Group(canvas, "Passive").Stretch();
        passive.SceneObject.AddComponent(new FadeGroup { Interactable = false });
        Ui.Button(passive, "Greyed", "Greyed").At(Vector2.Zero, new Vector2(360, 300), new Vector2(100, 100));
    });

    [Theory]
    [InlineData(ScriptVerb.Click, "Off")]       // inactive
    [InlineData(ScriptVerb.Click, "Locked")]    // not interactable
    [InlineData(ScriptVerb.Click, "Ghost")]     // faded out
    [InlineData(ScriptVerb.Press, "Greyed")]    // in a group that is not interactable
    [InlineData(ScriptVerb.Click, "Nobody")]    // no such control
    [InlineData(ScriptVerb.Slider, "Go")]       // not a slider
    [InlineData(ScriptVerb.Release, "Go")]      // not held by the script
    public void Hidden_missing_or_unsuitable_controls_are_refused(ScriptVerb verb, string name)
    {
        // A refusal must be free of side effects, so every button found is watched for clicks as
        // well as checking the result.
        using var ui = Controls();
        int clicks = 0;
        foreach (var b in ui.Scene.FindComponents<UiButton>())
            b.Clicked += () => clicks++;
        Assert.False(ui.Ui.Apply(verb, name, 1f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_ui_is_the_runtimes_script_target()
    {
        using var ui = Controls();
        Assert.Same(ui.Ui, ui.Runtime.Platform.UiScriptTarget);
    }

    [Fact]
    public void Click_press_release_and_slider_act_as_a_player_would()
    {
        using var ui = Controls();
        var go = ui.Get<UiButton>("Go");
        var log = new List<string>();
        go.Pressed += () => log.Add("pressed");
        go.Released += () => log.Add("released");
        go.Clicked += () => log.Add("clicked");
        var target = ui.Runtime.Platform.UiScriptTarget!;

        // A script click runs the whole press and release inside the call, so the events are
        // complete without a frame in between.
        Assert.True(target.Apply(ScriptVerb.Click, "Go", 0));
        Assert.Equal("pressed released clicked", string.Join(' ', log));
        Assert.False(go.IsPressed);

        log.Clear();
        Assert.True(target.Apply(ScriptVerb.Press, "Go", 0));
        // The real mouse is idle during these frames, and routing it must not end a hold that
        // belongs to the script.
        ui.Frame(3);
        Assert.True(go.IsPressed);
        Assert.Equal("pressed", string.Join(' ', log));
        Assert.True(target.Apply(ScriptVerb.Release, "Go", 0));
        Assert.Equal("pressed released clicked", string.Join(' ', log));

        Assert.True(target.Apply(ScriptVerb.Click, "Lights", 0));
        Assert.True(ui.Get<UiToggle>("Lights").IsOn);

        var values = new List<float>();
        ui.Get<UiSlider>("Volume").ValueChanged += values.Add;
        Assert.True(target.Apply(ScriptVerb.Slider, "Volume", 7.5f));
        Assert.True(target.Apply(ScriptVerb.Slider, "Volume", 42f));
        // Values beyond the slider's range are clamped, so 42 arrives as 10, and the event reports
        // the clamped value.
        Assert.Equal(new[] { 7.5f, 10f }, values);

        // A pedal stays where the script put it until the script lets go.
        var gas = ui.Get<UiSlider>("Gas");
        Assert.True(target.Apply(ScriptVerb.Slider, "Gas", 0.8f));
        ui.Frame(10);
        Assert.Equal(0.8f, gas.Value);
        Assert.True(target.Apply(ScriptVerb.Release, "Gas", 0));
        // Letting go springs the pedal back to 0 within the call, before another frame runs.
        Assert.Equal(0f, gas.Value);

        Assert.True(target.Apply(ScriptVerb.Press, "Look", 0));
        Assert.True(ui.Get<TouchArea>("Look").Pressed);
        Assert.True(target.Apply(ScriptVerb.Release, "Look", 0));
        Assert.False(ui.Get<TouchArea>("Look").Pressed);
    }

    [Fact]
    public void A_held_control_that_is_hidden_can_still_be_let_go()
    {
        using var ui = Controls();
        var go = ui.Get<UiButton>("Go");
        int clicks = 0;
        go.Clicked += () => clicks++;
        Assert.True(ui.Ui.Apply(ScriptVerb.Press, "Go", 0));
        go.SceneObject.SetActive(false);
        // Hiding the button ends the script's hold in the next frame in the same way as it would
        // for a mouse, and a click on the hidden button is then refused.
        ui.Frame();   // deactivated while held: released without a click
        Assert.False(go.IsPressed);
        Assert.False(ui.Ui.Apply(ScriptVerb.Click, "Go", 0));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void An_input_script_drives_the_widgets_through_the_player()
    {
        using var ui = Controls();
        // Each line holds a time in seconds, a verb, a control name and, for a slider, a value.
        // The two events at 0.3 rely on being applied in the order written.
        var events = InputScript.Parse("""
            0.1 click Go
            0.2 slider Volume 3
            0.3 press Gas
            0.3 slider Gas 1
            0.5 release Gas
            0.6 click Off
            """, "ui.txt");
        var player = new ScriptPlayer(events);
        ui.Runtime.InputPolling += player.Apply;
        int clicks = 0;
        ui.Get<UiButton>("Go").Clicked += () => clicks++;
        var messages = new List<string>();
        ui.Log.MessageLogged += (_, m) => messages.Add(m);
        var gasValues = new List<float>();
        ui.Get<UiSlider>("Gas").ValueChanged += gasValues.Add;
        // One second of simulated time runs past the last event at 0.6, so the whole script has
        // been played.
        HeadlessHost.Run(ui.Runtime, seconds: 1);
        Assert.Equal(1, clicks);
        Assert.Equal(3f, ui.Get<UiSlider>("Volume").Value);
        // The press on its own changes no value; only the slider command and the spring back on
        // release raise the event.
        Assert.Equal(new[] { 1f, 0f }, gasValues);
        // The refused click does not stop the run, but it leaves a log message that quotes the
        // control's name.
        Assert.Contains(messages, m => m.Contains("\"Off\""));
    }
}
