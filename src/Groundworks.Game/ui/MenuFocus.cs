using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The keyboard and pad focus of the menus: in whatever lies open on top (the continue dialog, the pause
/// menu with its tabs, the welcome and respawn popups, the machine picker, the task dialog, the start
/// screen) the arrow keys, the d-pad or the left stick move the focus to the nearest control that way,
/// Return, Space or the pad's South button press it, left and right move a focused slider, and the pad's
/// shoulders change the menu's tab. The focus shows as a ring around its control once a key or the pad
/// has moved it, and hides again when the mouse is used. <see cref="MenuKeys"/> asks it first each frame.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    public UIController? ui;

    /// <summary>The ring drawn around the focused control (its rectangle is set each frame) and the canvas it lies on.</summary>
    public RectTransform? ring;

    public Canvas? ringCanvas;

    /// <summary>Space between a control's edge and the ring, reference pixels.</summary>
    public float ringGap = 5f;

    /// <summary>The start screen's buttons (the start scene only).</summary>
    public SceneObject? startScreen;

    /// <summary>The focused control; none until a key or the pad moves the focus.</summary>
    public UiControl? focused;

    /// <summary>The ring is shown: the focus was last moved by a key or the pad.</summary>
    public bool shownByKeys;

    /// <summary>Stick travel past which the left stick moves the focus once; it must come back under half of it to move again.</summary>
    public const float StickStep = 0.6f;

    private readonly List<UiControl> _candidates = new(64);
    private SceneObject? _scope;
    private bool _stickArmed = true;
    private Vector2 _lastPointer;

    /// <summary>What the focus moves in now: the topmost open panel; none on the bare driving screen and in the help.</summary>
    public SceneObject? scope()
    {
        var u = ui;
        if (u == null || UIController.shown(u.helpPanel))
            return null;
        if (UIController.shown(u.controlsPanel?.SceneObject))
            return u.controlsPanel!.SceneObject;
        if (UIController.shown(u.playConfirmationDialog))
            return u.playConfirmationDialog;
        if (u.menuOpen)
            return u.menu;
        if (UIController.shown(u.globalManager?.newGamePopup))
            return u.globalManager!.newGamePopup;
        if (UIController.shown(u.respawnPopup))
            return u.respawnPopup;
        if (UIController.shown(u.vehicleSelection))
            return u.vehicleSelection;
        if (u.taskDialogShown)
            return u.taskManager!.taskDialog;
        return u.startMenu && UIController.shown(startScreen) ? startScreen : null;
    }

    /// <summary>
    /// Moves, presses or adjusts by this frame's keys and pad; true when it used the frame's input, so the
    /// menus' own keys leave it alone.
    /// </summary>
    public bool navigate(InputState input)
    {
        var u = ui;
        if (u == null)
            return false;
        var now = scope();
        if (now != _scope)
        {
            _scope = now;
            focused = null;
        }
        if (input.PointerPosition != _lastPointer || input.GetMouseButtonDown(0))
        {
            _lastPointer = input.PointerPosition;
            shownByKeys = false;
        }
        if (now == null)
            return false;
        // The task dialog has one button; its keys are the dialog's own (they keep the press from the driving screen).
        if (now == u.taskManager?.taskDialog)
        {
            focused = u.taskManager.acceptButton;
            shownByKeys = focused != null;
            return false;
        }

        bool pad = input.GamepadConnected;
        if (u.menuOpen && now == u.menu && pad)
        {
            int step = input.GetPadButtonDown(PadButton.RightShoulder) ? 1 : input.GetPadButtonDown(PadButton.LeftShoulder) ? -1 : 0;
            if (step != 0)
            {
                nextTab(step);
                return true;
            }
        }

        var dir = direction(input, pad);
        if (dir != Vector2.Zero)
        {
            gather(now);
            if (!valid(focused))
                focused = defaultControl();
            else if (focused is UiSlider slider && dir.Y == 0f)
                nudge(slider, dir.X);
            else
                focused = nearest(focused!, dir) ?? focused;
            shownByKeys = focused != null;
            return true;
        }

        bool press = input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Space) || (pad && input.GetPadButtonDown(PadButton.South));
        if (press && shownByKeys && focused is UiButton button && stillThere(button))
        {
            button.Click();
            return true;
        }
        return false;
    }

    public override void LateUpdate()
    {
        if (ring == null)
            return;
        bool show = shownByKeys && focused != null && stillThere(focused) && scope() != null;
        if (ring.SceneObject.ActiveSelf != show)
            ring.SceneObject.SetActive(show);
        if (!show)
            return;
        float scale = ringCanvas != null && ringCanvas.ScaleFactor > 0f ? ringCanvas.ScaleFactor : 1f;
        var r = focused!.Rect.ScreenRect.Scaled(1f / scale);
        ring.AnchorMin = Vector2.Zero;
        ring.AnchorMax = Vector2.Zero;
        ring.Pivot = Vector2.Zero;
        ring.AnchoredPosition = new Vector2(r.X - ringGap, r.Y - ringGap);
        ring.SizeDelta = new Vector2(r.Width + 2f * ringGap, r.Height + 2f * ringGap);
    }

    // One step a press: arrows and the d-pad; the left stick once each time it is pushed past the step.
    private Vector2 direction(InputState input, bool pad)
    {
        if (input.GetKeyDown(Key.Left) || (pad && input.GetPadButtonDown(PadButton.DpadLeft)))
            return new Vector2(-1f, 0f);
        if (input.GetKeyDown(Key.Right) || (pad && input.GetPadButtonDown(PadButton.DpadRight)))
            return new Vector2(1f, 0f);
        if (input.GetKeyDown(Key.Up) || (pad && input.GetPadButtonDown(PadButton.DpadUp)))
            return new Vector2(0f, -1f);
        if (input.GetKeyDown(Key.Down) || (pad && input.GetPadButtonDown(PadButton.DpadDown)))
            return new Vector2(0f, 1f);
        if (!pad)
            return Vector2.Zero;
        // Stick up is +Y; the screen's y runs down.
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), -input.GetPadAxis(PadAxis.LeftY));
        float len = stick.Length();
        if (len < StickStep * 0.5f)
            _stickArmed = true;
        if (!_stickArmed || len < StickStep)
            return Vector2.Zero;
        _stickArmed = false;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    private void nextTab(int step)
    {
        var u = ui!;
        for (int k = 1; k <= u.totalTabs; k++)
        {
            int tab = ((u.menuTab + step * k) % u.totalTabs + u.totalTabs) % u.totalTabs;
            if (tab == 1 && u.gameMapButton != null && !u.gameMapButton.Interactable)
                continue;
            u.selectMenuTab(tab);
            focused = null;
            return;
        }
    }

    // A tenth of the slider's range a step, one whole step for whole-number sliders.
    private static void nudge(UiSlider slider, float sign)
    {
        float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
        slider.Value = Math.Clamp(slider.Value + sign * step, slider.MinValue, slider.MaxValue);
    }

    private void gather(SceneObject scope)
    {
        _candidates.Clear();
        foreach (var o in scope.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy)
                continue;
            var c = o.GetComponent<UiControl>();
            if (c != null && c is not UiTextArea && valid(c))
                _candidates.Add(c);
        }
    }

    private bool valid(UiControl? c) => c != null && stillThere(c) && c.IsInteractable && inScope(c);

    private static bool stillThere(UiControl c) => c.IsActiveAndEnabled && c.Rect.IsVisible && c.Rect.GroupBlocksInput;

    // Under the open panel and not under a panel lying over it (the help, the continue dialog inside the menu).
    private bool inScope(UiControl c)
    {
        var u = ui!;
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            if (o == _scope)
                return true;
            if (o == u.playConfirmationDialog || o == u.helpPanel || o == u.controlsPanel?.SceneObject)
                return false;
        }
        return false;
    }

    // The first control of the open tab's page, else the first control of the panel.
    private UiControl? defaultControl()
    {
        var u = ui!;
        if (_scope == u.menu && u.menuTab >= 0 && u.menuTab < u.menuTabs.Count)
        {
            var page = u.menuTabs[u.menuTab];
            for (int i = 0; i < _candidates.Count; i++)
            {
                for (var o = _candidates[i].SceneObject; o != null; o = o.Parent)
                {
                    if (o == page)
                        return _candidates[i];
                }
            }
        }
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    // The control whose middle lies most nearly that way from the focused one's: distance along the way,
    // with sideways distance counting double.
    private UiControl? nearest(UiControl from, Vector2 dir)
    {
        var c = from.Rect.ScreenRect.Center;
        UiControl? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var o = _candidates[i];
            if (o == from)
                continue;
            var d = o.Rect.ScreenRect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        return best;
    }
}
