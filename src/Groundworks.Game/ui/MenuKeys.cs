using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Keys of the menus: Escape (or the pad's Back button) closes the topmost dialog, popup or the menu and
/// opens the menu when nothing is open, F1 shows or hides the help with the keys and controls, and the
/// menus' buttons have keys of their own (the tabs, the presets, the on/off pairs, the dialogs' buttons),
/// each acting while its button is on screen and no dialog lies over it.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public UIController? ui;

    /// <summary>The focus of the menus, asked before the buttons' own keys.</summary>
    public MenuFocus? focus;

    /// <summary>A button's key; <see cref="InDialog"/> marks a button of the continue dialog.</summary>
    public readonly record struct ButtonKey(Key Key, UiButton Button, bool InDialog);

    /// <summary>The key of an on/off pair (<see cref="UIController.toggleShowsOn"/>): it switches to the other choice.</summary>
    public readonly record struct SwitchKey(Key Key, int Pair, UiButton Off, UiButton On);

    public readonly List<ButtonKey> buttonKeys = new();

    public readonly List<SwitchKey> switchKeys = new();

    /// <summary>Gives <paramref name="button"/> its key and shows the key when the pointer rests on it.</summary>
    public void Bind(Key key, UiButton button, string shown, bool inDialog = false)
    {
        button.Shortcut = shown;
        buttonKeys.Add(new ButtonKey(key, button, inDialog));
    }

    public void BindSwitch(Key key, int pair, UiButton off, UiButton on, string shown)
    {
        off.Shortcut = shown;
        on.Shortcut = shown;
        switchKeys.Add(new SwitchKey(key, pair, off, on));
    }

    public override void Start()
    {
        ui ??= SceneObject.GetComponent<UIController>() ?? Scene!.FindComponent<UIController>();
        focus ??= SceneObject.GetComponent<MenuFocus>();
    }

    public override void Update()
    {
        if (ui == null || (ui.controlsPanel != null && ui.controlsPanel.capturing))
            return;
        var input = Input;
        // Escape and the pad's Start button close the topmost dialog or open the menu; the pad's Back button
        // closes what is open, and on the bare driving screen it is the HUD's (the machine picker, respawn).
        // The start screen has no driving screen: there Back works as Escape does (the level list).
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.StartButton)
            || (input.GetPadButtonDown(PadButton.Back) && (ui.somethingOpen || ui.startMenu)))
        {
            ui.menuKey();
            return;
        }
        if (input.GetKeyDown(Key.F1))
        {
            ui.toggleHelp();
            return;
        }
        if (UiSystem.Find(Runtime)?.KeyboardFocus != null)
            return;
        if (UIController.shown(ui.helpPanel))
        {
            helpKeys(input);
            return;
        }
        if (focus != null && focus.navigate(input))
            return;
        // The task dialog over the driving screen: Return, Space or the pad's South button accept it.
        if (!ui.menuOpen && ui.taskDialogShown && acceptPressed(input))
        {
            ui.acceptTaskByKey();
            return;
        }
        if (!input.AnyKeyDown)
            return;
        bool dialog = UIController.shown(ui.playConfirmationDialog);
        for (int i = 0; i < buttonKeys.Count; i++)
        {
            var b = buttonKeys[i];
            if (b.InDialog == dialog && input.GetKeyDown(b.Key) && onScreen(b.Button))
            {
                b.Button.Click();
                return;
            }
        }
        if (dialog)
            return;
        for (int i = 0; i < switchKeys.Count; i++)
        {
            var s = switchKeys[i];
            if (input.GetKeyDown(s.Key) && onScreen(s.Off))
            {
                (ui.toggleShowsOn(s.Pair) ? s.Off : s.On).Click();
                return;
            }
        }
    }

    /// <summary>Return, Space or the pad's South button went down this frame.</summary>
    public static bool acceptPressed(InputState input) =>
        input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Space)
        || (input.GamepadConnected && input.GetPadButtonDown(PadButton.South));

    // The help scrolls by page (Page Up / Page Down, the pad's shoulders), by line (the arrows, the d-pad)
    // and to its ends (Home, End) without being clicked first; the mouse wheel scrolls it under the pointer.
    private void helpKeys(InputState input)
    {
        var area = ui!.helpText;
        if (area == null)
            return;
        bool pad = input.GamepadConnected;
        int page = Math.Max(1, area.VisibleLineCount - 1);
        int by = 0;
        if (input.GetKeyDown(Key.PageDown) || (pad && input.GetPadButtonDown(PadButton.RightShoulder)))
            by += page;
        if (input.GetKeyDown(Key.PageUp) || (pad && input.GetPadButtonDown(PadButton.LeftShoulder)))
            by -= page;
        if (input.GetKeyDown(Key.Down) || (pad && input.GetPadButtonDown(PadButton.DpadDown)))
            by += 1;
        if (input.GetKeyDown(Key.Up) || (pad && input.GetPadButtonDown(PadButton.DpadUp)))
            by -= 1;
        if (by != 0)
            area.ScrollTo(area.ScrollLine + by);
        if (input.GetKeyDown(Key.Home))
            area.ScrollTo(0);
        if (input.GetKeyDown(Key.End))
            area.ScrollToEnd();
        if (pad && input.GetPadButtonDown(PadButton.East))
            ui.toggleHelp();
    }

    // On screen and, while the menu is open, part of it: the screen below the menu keeps its keys to itself.
    private bool onScreen(UiButton button)
    {
        if (!button.IsActiveAndEnabled || !button.Rect.IsVisible)
            return false;
        if (!ui!.menuOpen)
            return true;
        for (var o = button.SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o == ui.menu)
                return true;
        }
        return false;
    }
}
