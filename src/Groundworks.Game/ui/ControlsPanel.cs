using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The controls screen of the pause menu: every action of the driving screen with its key and its pad
/// control. Pressing an action's key button (click, Return or the pad's South button) waits for the next
/// key, which the action then takes; pressing its pad button waits for the next pad button, stick direction
/// or trigger. A key or pad control another action held swaps the two and the line above the list says so.
/// Escape (or the pad's Start) while waiting keeps the old one. "Reset" puts every key and pad control back.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public UIController? ui;

    /// <summary>The key button of each action and its text, by action.</summary>
    public List<UiButton> keyButtons = new();

    public List<UiText> keyTexts = new();

    /// <summary>The pad button of each action and its text, by action.</summary>
    public List<UiButton> padButtons = new();

    public List<UiText> padTexts = new();

    /// <summary>The line that says what happened ("Throttle is now on I; Boom down took W").</summary>
    public UiText? message;

    /// <summary>The two choices of the held controls: hold the key (0) or press on, press off (1).</summary>
    public List<UiImage> heldChoices = new();

    /// <summary>Held controls act while their key is held (0) or switch on and off with each press (1); stored.</summary>
    public void setHeldMode(float value)
    {
        Runtime.Store.SetFloat(ControlBindings.ToggleKey, value);
        refresh();
    }

    /// <summary>The action waiting for its new key, if any.</summary>
    public ControlAction? waiting;

    /// <summary>True while <see cref="waiting"/> waits for a pad control rather than a key.</summary>
    public bool waitingForPad;

    private long _waitFrom;
    private long _boundFrame = -1;

    /// <summary>True while the panel waits for a key (and in the frame it took one): the menus' own keys rest.</summary>
    public bool capturing => waiting != null || _boundFrame == Time.FrameCount;

    /// <summary>The default pad control of each action, as the list shows it.</summary>
    public static string padText(ControlAction a) => ControlBindings.defaultPad(a).text;

    /// <summary>What an action does, as the list names it.</summary>
    public static string actionText(ControlAction a) => a switch
    {
        ControlAction.Throttle => "Throttle",
        ControlAction.Brake => "Brake",
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.LeftTrack => "Left track",
        ControlAction.RightTrack => "Right track",
        ControlAction.Shift => "Gear",
        ControlAction.Camera => "Camera",
        ControlAction.Respawn => "Respawn",
        ControlAction.Horn => "Horn",
        ControlAction.Lights => "Lights",
        ControlAction.SignalLeft => "Signal left",
        ControlAction.SignalRight => "Signal right",
        ControlAction.Park => "Park",
        ControlAction.QuickPark => "Quick park",
        ControlAction.Hook => "Hook",
        ControlAction.HookTurnLeft => "Turn cargo left",
        ControlAction.HookTurnRight => "Turn cargo right",
        ControlAction.Picker => "Machine picker",
        ControlAction.TaskInfo => "Task info",
        ControlAction.Operate1Up => "Right joystick up",
        ControlAction.Operate1Down => "Right joystick down",
        ControlAction.Operate2Left => "Right joystick left",
        ControlAction.Operate2Right => "Right joystick right",
        ControlAction.Operate3Up => "Left joystick up",
        ControlAction.Operate3Down => "Left joystick down",
        ControlAction.Operate4Left => "Left joystick left",
        _ => "Left joystick right",
    };

    /// <summary>An action's name in the player's language.</summary>
    public static string shownName(ControlAction a) => LanguageController.translate("CONTROL_" + a);

    /// <summary>Opens or closes the panel; it opens on the list as stored.</summary>
    public void toggle()
    {
        bool show = !SceneObject.ActiveSelf;
        SceneObject.SetActive(show);
        waiting = null;
        if (show)
        {
            refresh();
            say("");
        }
    }

    /// <summary>The key button of <paramref name="action"/>: the next key pressed becomes its key.</summary>
    public void listen(ControlAction action)
    {
        waiting = action;
        waitingForPad = false;
        _waitFrom = Time.FrameCount;
        refresh();
        if ((int)action < keyTexts.Count)
            keyTexts[(int)action].Text = "…";
        say(LanguageController.translate("CONTROLS_PRESS_KEY").Replace("{0}", shownName(action), StringComparison.Ordinal));
    }

    /// <summary>The pad button of <paramref name="action"/>: the next pad button, stick direction or trigger pressed becomes its control.</summary>
    public void listenPad(ControlAction action)
    {
        waiting = action;
        waitingForPad = true;
        _waitFrom = Time.FrameCount;
        refresh();
        if ((int)action < padTexts.Count)
            padTexts[(int)action].Text = "…";
        say(LanguageController.translate("CONTROLS_PRESS_PAD").Replace("{0}", shownName(action), StringComparison.Ordinal));
    }

    /// <summary>Every action back on its default key.</summary>
    public void resetAll()
    {
        ControlBindings.For(Runtime).reset();
        waiting = null;
        refresh();
        say(LanguageController.translate("CONTROLS_RESET_DONE"));
    }

    public override void Update()
    {
        if (waiting is not { } action || Time.FrameCount <= _waitFrom)
            return;
        var input = Input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.StartButton))
        {
            _boundFrame = Time.FrameCount;
            waiting = null;
            refresh();
            say("");
            return;
        }
        if (waitingForPad)
        {
            foreach (var control in PadControl.all)
            {
                if (!control.pressed(input))
                    continue;
                var bindings = ControlBindings.For(Runtime);
                var moved = bindings.bindPad(action, control);
                waiting = null;
                _boundFrame = Time.FrameCount;
                refresh();
                string said = shownName(action) + ": " + control.text;
                if (moved is { } o)
                    said += "  ·  " + LanguageController.translate("CONTROLS_SWAPPED_PAD").Replace("{0}", shownName(o), StringComparison.Ordinal)
                        .Replace("{1}", bindings.pad(o).text, StringComparison.Ordinal);
                say(said);
                return;
            }
            return;
        }
        for (var k = Key.A; k <= Key.Backquote; k++)
        {
            if (k == Key.F1 || !input.GetKeyDown(k))
                continue;
            var keys = ControlBindings.For(Runtime);
            var swapped = keys.bind(action, k);
            waiting = null;
            _boundFrame = Time.FrameCount;
            refresh();
            string text = shownName(action) + ": " + ControlBindings.keyName(k);
            if (swapped is { } other)
                text += "  ·  " + LanguageController.translate("CONTROLS_SWAPPED").Replace("{0}", shownName(other), StringComparison.Ordinal)
                    .Replace("{1}", ControlBindings.keyName(keys.key(other)), StringComparison.Ordinal);
            say(text);
            return;
        }
    }

    /// <summary>Each key button shows its action's key.</summary>
    public void refresh()
    {
        var keys = ControlBindings.For(Runtime);
        for (int i = 0; i < keyTexts.Count && i < ControlBindings.actions.Length; i++)
            keyTexts[i].Text = ControlBindings.keyName(keys.key(ControlBindings.actions[i]));
        for (int i = 0; i < padTexts.Count && i < ControlBindings.actions.Length; i++)
            padTexts[i].Text = keys.pad(ControlBindings.actions[i]).text;
        var pictures = ui?.settingsToggleStateImages;
        if (pictures == null || pictures.Count < 2)
            return;
        int mode = GlobalManager.truncate(Runtime.Store.GetFloat(ControlBindings.ToggleKey, 0f)) == 1 ? 1 : 0;
        for (int i = 0; i < heldChoices.Count; i++)
            heldChoices[i].Texture = pictures[i == mode ? 1 : 0];
    }

    private void say(string text)
    {
        if (message != null)
            message.Text = text;
    }
}
