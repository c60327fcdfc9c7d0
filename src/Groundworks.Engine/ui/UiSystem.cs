using System.Numerics;
using System.Runtime.CompilerServices;

namespace Groundworks.Engine;

/// <summary>
/// The user interface of one runtime: its canvases, the layout pass and the routing of pointers to widgets.
/// Made by the first canvas that wakes, it registers itself as the runtime's
/// <see cref="PlatformServices.UiScriptTarget"/> and runs at <see cref="Runtime.InputRouting"/> — after the
/// host and input scripts set the frame's input, the pending scene load and scene starts, and before the
/// fixed steps and the per-frame pass — so game code already sees this frame's clicks and axes.
/// <para>
/// Routing: the mouse is one pointer (button 0 down, move, up) and every touch is another. While touches are
/// reported no new mouse press starts, since window systems mirror a touch (or the mouse) as the other, and
/// a press already begun goes on until its own release; the mouse hovers only without touches. A pointer that
/// goes down is given to the topmost widget under it — canvases by sort order, then later objects of a tree
/// over earlier ones, children over parents — and that widget keeps it until it is released. Objects that are
/// inactive, faded to alpha 0, or in a fade group that lets input through are passed over; non-interactable
/// widgets and images that block pointers take the pointer without acting. Keys are never consumed.
/// </para>
/// </summary>
public sealed class UiSystem : IUiScriptTarget
{
    private const int MaxPointers = 11;

    private static readonly ConditionalWeakTable<Runtime, UiSystem> Systems = new();

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerSlot[] _pointers = new PointerSlot[MaxPointers];
    private long _layoutPass;
    private int _screenWidth;
    private int _screenHeight;
    private UiControl? _hovered;
    private double _hoverStart;
    private UiTextArea? _focus;
    private UiControl? _scriptHeld;

    private struct PointerSlot
    {
        public bool Down;
        public int Id;
        public Vector2 Position;
        public Vector2 PressPosition;
        public UiControl? Control;

        // True when the press landed on something that takes pointers (a widget or a blocking image).
        public bool OverUi;
        public bool Seen;
    }

    private UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.InputRouting += Route;
        runtime.Platform.UiScriptTarget ??= this;
    }

    /// <summary>The user interface of <paramref name="runtime"/>, made on first use.</summary>
    public static UiSystem For(Runtime runtime) => Systems.GetValue(runtime, static r => new UiSystem(r));

    /// <summary>The user interface of <paramref name="runtime"/> when one was made, else null.</summary>
    public static UiSystem? Find(Runtime runtime) => Systems.TryGetValue(runtime, out var s) ? s : null;

    /// <summary>Active root canvases in drawing order (ascending sort order), as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Window size the layout uses: set by the drawing host; until then the runtime's window size.</summary>
    public int ScreenWidth => _screenWidth > 0 ? _screenWidth : _runtime.WindowWidth;

    public int ScreenHeight => _screenHeight > 0 ? _screenHeight : _runtime.WindowHeight;

    /// <summary>The control under the mouse (or holding it), when the mouse is the pointer.</summary>
    public UiControl? Hovered => _hovered;

    /// <summary>The text area that has the keyboard, if any.</summary>
    public UiTextArea? KeyboardFocus => _focus;

    /// <summary>Seconds the mouse must rest on a control before its shortcut shows.</summary>
    public float TooltipDelay { get; set; } = 0.35f;

    /// <summary>The shortcut text to show beside the mouse now, or null.</summary>
    public string? Tooltip =>
        _hovered != null && _hovered.Shortcut.Length > 0 && !_hovered.IsHeld && _hovered.IsActiveAndEnabled
        && _runtime.Clock.RealTimeExact - _hoverStart >= TooltipDelay
            ? _hovered.Shortcut
            : null;

    /// <summary>Mouse position in window pixels (where a tooltip goes).</summary>
    public Vector2 PointerPosition => _runtime.Input.PointerPosition;

    /// <summary>True while some pointer that went down on a widget or a blocking image is held (game code leaves such drags alone).</summary>
    public bool IsPointerCaptured
    {
        get
        {
            for (int i = 0; i < _pointers.Length; i++)
                if (_pointers[i].Down && _pointers[i].OverUi)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// The player's text and interface scale (1 as designed): every canvas is enlarged or reduced by it, as far as
    /// its <see cref="Canvas.MinimumReferenceSize"/> allows, and its texts take the rest. Kept within 0.5 to 3.
    /// </summary>
    public float ContentScale
    {
        get => _contentScale;
        set => _contentScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    private float _contentScale = 1f;

    /// <summary>Sets the window size the layout uses (the drawing host calls this every frame).</summary>
    public void SetScreenSize(int width, int height)
    {
        _screenWidth = Math.Max(0, width);
        _screenHeight = Math.Max(0, height);
    }

    /// <summary>The control a pointer pressed at <paramref name="screen"/> (window pixels) would take, as of the last layout pass; null over a blocking image or nothing.</summary>
    public UiControl? ControlAt(Vector2 screen) => HitTest(screen, out var control) ? control : null;

    /// <summary>True when a point in window pixels is over something that takes pointers.</summary>
    public bool IsOverUi(Vector2 screen) => HitTest(screen, out _);

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetKeyboardFocus(UiTextArea? area)
    {
        if (_focus == area)
            return;
        if (_focus != null)
            _focus.IsFocused = false;
        _focus = area;
        if (area != null)
            area.IsFocused = true;
    }

    // ---- layout ----

    /// <summary>
    /// Lays out every active canvas for the current window size: computes each rectangle, the fade of each
    /// subtree and the drawing order, and lets controls bring their visuals in line. Runs at input routing
    /// and again before drawing, so changes made by game code show in the same frame.
    /// </summary>
    public void Layout()
    {
        _layoutPass++;
        SortCanvases();
        int w = ScreenWidth, h = ScreenHeight;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.IsNested)
                continue;
            float plain = Canvas.ScaleFor(canvas.ReferenceResolution, w, h);
            float scale = Canvas.ScaleFor(canvas.ReferenceResolution, w, h, _contentScale, canvas.MinimumReferenceSize);
            canvas.ScaleFactor = scale;
            canvas.TextScale = MathF.Max(1f, plain * _contentScale / scale);
            canvas.ReferenceSize = new Vector2(w / scale, h / scale);
            canvas.LayoutPass = _layoutPass;
            canvas.Nodes.Clear();
            var root = canvas.Rect;
            var whole = new UiRect(0, 0, w / scale, h / scale);
            Visit(canvas, canvas.SceneObject, root, whole, scale, canvas.TextScale, 1f, true, true, isRoot: true);
        }
    }

    private void Visit(Canvas canvas, SceneObject obj, RectTransform rt, UiRect parent, float scale, float textScale, float alpha, bool interactable, bool blocks, bool isRoot)
    {
        var rect = isRoot ? parent : rt.Compute(parent);
        // A canvas inside the tree covers the window at its own scale (its layout may hold in less room than its parent's).
        if (!isRoot && obj.GetComponent<Canvas>() is { Enabled: true } nested)
        {
            int w = ScreenWidth, h = ScreenHeight;
            float plain = Canvas.ScaleFor(nested.ReferenceResolution, w, h);
            scale = Canvas.ScaleFor(nested.ReferenceResolution, w, h, _contentScale, nested.MinimumReferenceSize);
            textScale = MathF.Max(1f, plain * _contentScale / scale);
            nested.ScaleFactor = scale;
            nested.TextScale = textScale;
            nested.ReferenceSize = new Vector2(w / scale, h / scale);
            rect = new UiRect(0, 0, w / scale, h / scale);
        }
        rt.ReferenceRect = rect;
        rt.ScreenRect = rect.Scaled(scale);
        rt.Scale = scale;
        rt.TextScale = textScale;
        rt.Canvas = canvas;
        rt.LayoutPass = _layoutPass;
        rt.Image = null;
        rt.Text = null;
        rt.Control = null;
        rt.TextArea = null;

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case FadeGroup fade when fade.Enabled:
                    alpha *= MathUtil.Clamp01(fade.Alpha);
                    interactable &= fade.Interactable;
                    blocks &= fade.BlocksInput;
                    break;
                case UiImage image when image.Enabled && rt.Image == null:
                    rt.Image = image;
                    break;
                case UiText text when text.Enabled && rt.Text == null:
                    rt.Text = text;
                    break;
                case UiControl control when control.Enabled && rt.Control == null:
                    rt.Control = control;
                    if (control is UiTextArea area)
                        rt.TextArea = area;
                    break;
            }
        }
        rt.Alpha = alpha;
        rt.GroupInteractable = interactable;
        rt.GroupBlocksInput = blocks;
        canvas.Nodes.Add(rt);

        if (rt.Control != null)
        {
            try
            {
                rt.Control.SyncVisuals();
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"{rt.Control.GetType().Name} '{obj.Name}' failed to update its look: {ex}");
            }
            // The control may have switched its own images on or off.
            if (rt.Image != null && !rt.Image.Enabled)
                rt.Image = null;
        }

        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
                continue;
            var childRect = child.GetComponent<RectTransform>() ?? child.AddComponent(new RectTransform().Stretch());
            Visit(canvas, child, childRect, rect, scale, textScale, alpha, interactable, blocks, isRoot: false);
        }
    }

    // Canvases in ascending sort order, ties in the order they were enabled (insertion sort: few canvases, no allocation).
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost widget under a point in window pixels, or null (also when an image that blocks pointers is on top).</summary>
    public UiControl? HitTest(Vector2 screen)
    {
        HitTest(screen, out var control);
        return control;
    }

    private bool HitTest(Vector2 screen, out UiControl? control)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.LayoutPass != _layoutPass)
                continue;
            var nodes = canvas.Nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var node = nodes[i];
                if (node.Alpha <= 0f || !node.GroupBlocksInput || !node.ScreenRect.Contains(screen))
                    continue;
                if (node.Control != null && node.Control.IsActiveAndEnabled)
                {
                    if (!node.Control.ContainsPoint(screen))
                        continue;
                    control = node.Control;
                    return true;
                }
                if (node.Image != null && node.Image.BlocksPointer)
                {
                    control = null;
                    return true;
                }
            }
        }
        control = null;
        return false;
    }

    // ---- routing ----

    private void Route(Runtime runtime)
    {
        Layout();
        ReleaseLostControls();

        var input = runtime.Input;
        for (int i = 0; i < _pointers.Length; i++)
            _pointers[i].Seen = false;

        if (input.HasTouchScreen)
        {
            for (int t = 0; t < input.TouchCount; t++)
            {
                var touch = input.GetTouch(t);
                int slot = FindSlot(touch.Id);
                if (slot >= 0 && touch.Phase == TouchPhase.Began)
                {
                    // The id came back in a new touch before its end was seen: end the old one first.
                    Up(slot, _pointers[slot].Position);
                    slot = -1;
                }
                if (touch.Phase == TouchPhase.Ended)
                {
                    if (slot >= 0)
                        Up(slot, touch.Position);
                    continue;
                }
                if (slot < 0)
                    slot = Down(touch.Id, touch.Position);
                else
                    Move(slot, touch.Position);
                if (slot >= 0)
                    _pointers[slot].Seen = true;
            }
        }
        // Touches that vanished without an end (or with the whole touch screen) are released where last seen.
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Down && _pointers[i].Id != UiPointer.MouseId && !_pointers[i].Seen)
                Up(i, _pointers[i].Position);

        // The mouse: a press that began goes on until the button is let go, whatever the touch screen
        // does meanwhile; new presses come from the mouse only while no touches are reported (a window
        // system that mirrors the mouse as a touch then yields one pointer, not two).
        var position = input.PointerPosition;
        bool held = input.GetMouseButton(0);
        int mouse = FindSlot(UiPointer.MouseId);
        if (mouse >= 0 && held)
            Move(mouse, position);
        else if (mouse >= 0)
            Up(mouse, position);
        else if (held && !input.HasTouchScreen)
            Down(UiPointer.MouseId, position);
        if (input.HasTouchScreen)
            SetHovered(null);
        else
            UpdateHover(position);

        float dt = runtime.Clock.UnscaledDeltaTime;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (canvas.LayoutPass != _layoutPass)
                continue;
            var nodes = canvas.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var control = nodes[i].Control;
                if (control == null || !control.IsActiveAndEnabled)
                    continue;
                try
                {
                    control.OnUiUpdate(dt);
                }
                catch (Exception ex)
                {
                    _runtime.Log.Error($"{control.GetType().Name} '{control.Name}' failed: {ex}");
                }
            }
        }
        if (_focus != null && !_focus.IsActiveAndEnabled)
            SetKeyboardFocus(null);

        // Again, so what the controls show (tints, knobs, handles) matches the state the game code will read.
        Layout();
    }

    private int FindSlot(int id)
    {
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Down && _pointers[i].Id == id)
                return i;
        return -1;
    }

    private int Down(int id, Vector2 position)
    {
        int slot = -1;
        for (int i = 0; i < _pointers.Length; i++)
        {
            if (!_pointers[i].Down)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
            return -1;
        ref var p = ref _pointers[slot];
        p.Down = true;
        p.Id = id;
        p.Position = position;
        p.PressPosition = position;
        p.Control = null;
        p.OverUi = HitTest(position, out var control);

        if (_focus != null && control != _focus)
            SetKeyboardFocus(null);
        if (control != null && !control.IsHeld && control.IsInteractable)
        {
            p.Control = control;
            control.HeldBy = id;
            var pointer = new UiPointer(id, position, Vector2.Zero, position);
            control.LastPointer = pointer;
            Call(control, pointer, CallKind.Down);
        }
        return slot;
    }

    private void Move(int slot, Vector2 position)
    {
        ref var p = ref _pointers[slot];
        var delta = position - p.Position;
        p.Position = position;
        var control = p.Control;
        if (control == null || delta == Vector2.Zero)
            return;
        var pointer = new UiPointer(p.Id, position, delta, p.PressPosition);
        control.LastPointer = pointer;
        Call(control, pointer, CallKind.Drag);
    }

    private void Up(int slot, Vector2 position)
    {
        ref var p = ref _pointers[slot];
        if (p.Position != position && p.Control != null)
            Move(slot, position);
        p.Down = false;
        var control = p.Control;
        p.Control = null;
        p.OverUi = false;
        if (control == null || control.HeldBy != p.Id)
            return;
        control.HeldBy = UiControl.NotHeld;
        bool inside = control.IsActiveAndEnabled && control.Rect.IsVisible && control.Rect.ScreenRect.Contains(position);
        Call(control, new UiPointer(p.Id, position, Vector2.Zero, p.PressPosition), inside ? CallKind.UpInside : CallKind.UpOutside);
    }

    // Controls that were deactivated, disabled or destroyed while held let go of their pointer.
    private void ReleaseLostControls()
    {
        for (int i = 0; i < _pointers.Length; i++)
        {
            ref var p = ref _pointers[i];
            if (!p.Down || p.Control == null || p.Control.IsActiveAndEnabled)
                continue;
            var control = p.Control;
            p.Control = null;
            if (control.HeldBy == p.Id)
            {
                control.HeldBy = UiControl.NotHeld;
                Call(control, new UiPointer(p.Id, p.Position, Vector2.Zero, p.PressPosition), CallKind.UpOutside);
            }
        }
        if (_scriptHeld != null && !_scriptHeld.IsActiveAndEnabled)
            ScriptRelease(_scriptHeld, inside: false);
        if (_hovered != null && !_hovered.IsActiveAndEnabled)
            SetHovered(null);
    }

    private void UpdateHover(Vector2 position)
    {
        int slot = FindSlot(UiPointer.MouseId);
        UiControl? hovered;
        if (slot >= 0 && _pointers[slot].OverUi)
        {
            // While held, only the holding control can be hovered, and only with the mouse inside it.
            var held = _pointers[slot].Control;
            hovered = held != null && held.Rect.ScreenRect.Contains(position) ? held : null;
        }
        else
        {
            hovered = HitTest(position);
        }
        SetHovered(hovered);
    }

    private void SetHovered(UiControl? control)
    {
        if (_hovered == control)
            return;
        if (_hovered != null)
            _hovered.IsHovered = false;
        _hovered = control;
        _hoverStart = _runtime.Clock.RealTimeExact;
        if (control != null)
            control.IsHovered = true;
    }

    private enum CallKind
    {
        Down,
        Drag,
        UpInside,
        UpOutside,
    }

    private void Call(UiControl control, UiPointer pointer, CallKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Down:
                    control.OnPointerDown(pointer);
                    break;
                case CallKind.Drag:
                    control.OnPointerDrag(pointer);
                    break;
                default:
                    control.OnPointerUp(pointer, kind == CallKind.UpInside);
                    break;
            }
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"{control.GetType().Name} '{control.Name}' failed on a pointer: {ex}");
        }
    }

    // ---- input scripts ----

    /// <summary>
    /// Acts on the control named <paramref name="name"/> as a player would: <c>click</c> presses and releases
    /// it, <c>press</c> holds it until <c>release</c>, <c>slider</c> sets a slider's value (a slider that
    /// springs back stays held at that value until <c>release</c>). Only visible, interactable controls under
    /// an active canvas are found; otherwise nothing happens and the answer is false.
    /// </summary>
    public bool Apply(ScriptVerb verb, string name, float value)
    {
        if (verb == ScriptVerb.Release && _scriptHeld != null && _scriptHeld.Name == name)
        {
            ScriptedControlUsed?.Invoke(verb, name, value);
            // Letting go always works, even when the control was hidden meanwhile.
            ScriptRelease(_scriptHeld, inside: _scriptHeld.IsActiveAndEnabled && _scriptHeld.Rect.IsVisible);
            return true;
        }
        Layout();
        var control = FindVisibleControl(name);
        if (control == null)
            return false;
        bool acts = verb switch
        {
            ScriptVerb.Click => !control.IsHeld,
            ScriptVerb.Press => !control.IsHeld,
            ScriptVerb.Slider => control is UiSlider,
            _ => false,
        };
        // Told before the control acts, so a listener sees the state the click was made in.
        if (acts)
            ScriptedControlUsed?.Invoke(verb, name, value);
        switch (verb)
        {
            case ScriptVerb.Click:
                if (control.IsHeld)
                    return false;
                ScriptPress(control);
                ScriptRelease(control, inside: true);
                return true;
            case ScriptVerb.Press:
                if (control.IsHeld)
                    return control.HeldBy == UiPointer.ScriptId;
                if (_scriptHeld != null)
                    ScriptRelease(_scriptHeld, inside: false);
                ScriptPress(control);
                return true;
            case ScriptVerb.Release:
                return false;
            case ScriptVerb.Slider:
                if (control is not UiSlider slider)
                    return false;
                if (slider.SpringBack && !slider.IsHeld)
                {
                    if (_scriptHeld != null)
                        ScriptRelease(_scriptHeld, inside: false);
                    ScriptPress(slider);
                }
                slider.Value = value;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Raised when a scripted click, press, release or slider change is about to act on a control by name
    /// (input scripts and the program's own pilot use these), with the verb, the control's name and the value.
    /// </summary>
    public event Action<ScriptVerb, string, float>? ScriptedControlUsed;

    /// <summary>The first visible, interactable control of that object name, topmost canvas first.</summary>
    public UiControl? FindVisibleControl(string name)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.LayoutPass != _layoutPass)
                continue;
            var nodes = canvas.Nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var control = nodes[i].Control;
                if (control != null && control.Name == name && control.IsActiveAndEnabled && control.IsInteractable
                    && nodes[i].IsVisible && nodes[i].GroupBlocksInput)
                    return control;
            }
        }
        return null;
    }

    private void ScriptPress(UiControl control)
    {
        var centre = control.Rect.ScreenRect.Center;
        var pointer = new UiPointer(UiPointer.ScriptId, centre, Vector2.Zero, centre);
        control.HeldBy = UiPointer.ScriptId;
        control.LastPointer = pointer;
        _scriptHeld = control;
        if (_focus != null && control != _focus)
            SetKeyboardFocus(null);
        Call(control, pointer, CallKind.Down);
    }

    private void ScriptRelease(UiControl control, bool inside)
    {
        if (_scriptHeld == control)
            _scriptHeld = null;
        if (control.HeldBy != UiPointer.ScriptId)
            return;
        control.HeldBy = UiControl.NotHeld;
        var centre = control.Rect.ScreenRect.Center;
        Call(control, new UiPointer(UiPointer.ScriptId, centre, Vector2.Zero, centre), inside ? CallKind.UpInside : CallKind.UpOutside);
    }
}
