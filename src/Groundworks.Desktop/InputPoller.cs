/*
 * Translates raylib's device state into the runtime's own key, button, axis and touch values. The
 * window host keeps one instance and calls Poll once per frame before the runtime steps. Keys go
 * through two static tables, one from our key to raylib's for held keys and one back for the queue
 * of presses. Keys, mouse and gamepad are read afresh each time, while touches are compared with
 * the previous frame's list to find their phase and movement.
 */
using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;

namespace Groundworks.Desktop;

/// <summary>Copies raylib's keyboard, mouse, first gamepad and touch state into the runtime's input each frame.</summary>
internal sealed class InputPoller
{
    /// <summary>
    /// Size of both touch arrays; touches beyond the tenth are left out.
    /// </summary>
    private const int MaxTouches = 10;

    /// <summary>
    /// Must stay above ReverseKeyMap: static fields are initialised in the order they are written,
    /// and building the reverse table reads this one.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] ReverseKeyMap = BuildReverseKeyMap();

    private static readonly (PadButton Ours, GamepadButton Theirs)[] PadButtons =
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.StartButton, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly Touch[] _previous = new Touch[MaxTouches];
    /// <summary>
    /// Number of valid entries in _previous, those marked as ended included; entries past it are
    /// leftovers from earlier frames.
    /// </summary>
    private int _previousCount;

    public void Poll(InputState input)
    {
        // Keys without a raylib counterpart hold KeyboardKey.Null and are written as up.
        for (int k = 1; k < KeyMap.Length; k++)
            input.SetKey((Key)k, KeyMap[k] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[k]));
        // Both Enter keys feed Return. This comes after the loop, which has just written Return
        // from the main Enter key alone, and it only sets true, so the loop clears the key once
        // both are up.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter))
            input.SetKey(Key.Return, true);
        // A tap shorter than a frame never shows as held; raylib's queue of pressed keys still has it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // Codes outside the table, or without a key of ours, become Key.None and are dropped.
            var key = code >= 0 && code < ReverseKeyMap.Length ? ReverseKeyMap[code] : Key.None;
            if (key != Key.None)
                input.TapKey(key);
        }

        input.SetPointer(Raylib.GetMousePosition());
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.AddWheel(wheel);

        PollGamepad(input);
        PollTouches(input);
    }

    private static void PollGamepad(InputState input)
    {
        // Only gamepad 0 is read. Without it the buttons are written as up and the axes as 0, so
        // nothing stays held when the pad is unplugged in use.
        bool connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        for (int i = 0; i < PadButtons.Length; i++)
            input.SetPadButton(PadButtons[i].Ours, connected && Raylib.IsGamepadButtonDown(0, PadButtons[i].Theirs));
        if (!connected)
        {
            // Counts on RightTrigger being the last PadAxis value; an axis added after it would
            // not be reset here.
            for (int a = 0; a <= (int)PadAxis.RightTrigger; a++)
                input.SetPadAxis((PadAxis)a, 0f);
            return;
        }
        // raylib reports stick Y growing downwards and triggers from −1 (released) to 1.
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        // Negated so that pushing the stick up gives a positive value: raylib's −1 becomes 1.
        input.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        input.SetPadAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        input.SetPadAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
    }

    /// <summary>
    /// Maps −1..1 to 0..1: −1 gives 0, 0 gives 0.5 and 1 gives 1. The clamp holds readings slightly
    /// out of range.
    /// </summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Real touches only (raylib on the desktop never counts the mouse as one). A touch that lifted since the last
    /// frame is reported once more as ended.
    /// </summary>
    private void PollTouches(InputState input)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            // Matches by id, since a touch's index can change between frames. An ended entry is
            // skipped, so a reused id starts again as Began with no delta.
            for (int p = 0; p < _previousCount; p++)
            {
                if (_previous[p].Id != id || _previous[p].Phase == TouchPhase.Ended)
                    continue;
                delta = pos - _previous[p].Position;
                // Any change of position counts as movement: from (100, 50) to (103, 50) the delta
                // is (3, 0), its squared length 9, and the phase Moved.
                phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
                break;
            }
            _touches[n++] = new Touch { Id = id, Position = pos, Delta = delta, Phase = phase };
        }
        // Adds an ended entry for each previous touch that is gone, while there is room. With ids
        // 4 and 7 before and only 7 now, 7 comes first and 4 follows at its last position. In the
        // next frame 4 is skipped as already ended.
        for (int p = 0; p < _previousCount && n < MaxTouches; p++)
        {
            var old = _previous[p];
            if (old.Phase == TouchPhase.Ended)
                continue;
            bool still = false;
            for (int i = 0; i < n; i++)
                still |= _touches[i].Id == old.Id && _touches[i].Phase != TouchPhase.Ended;
            if (!still)
                _touches[n++] = new Touch { Id = old.Id, Position = old.Position, Delta = Vector2.Zero, Phase = TouchPhase.Ended };
        }
        input.SetTouches(_touches.AsSpan(0, n));
        input.HasTouchScreen = n > 0;
        // Saved last, after both passes have compared against the old list.
        Array.Copy(_touches, _previous, n);
        _previousCount = n;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the highest Key value so that any Key can be an index; slots not filled below
        // stay KeyboardKey.Null.
        var map = new KeyboardKey[(int)keys.Max() + 1];
        // Works because letters are consecutive in both enums: Key.C is two past A and gets
        // KeyboardKey.A + 2. Digits and function keys follow the same scheme.
        for (var k = Key.A; k <= Key.Z; k++)
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++)
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Return] = KeyboardKey.Enter;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backquote] = KeyboardKey.Grave;
        return map;
    }

    private static Key[] BuildReverseKeyMap()
    {
        // Indexed by raylib key code, so it must be longer than the highest code used, including
        // KpEnter, which is written without a bounds test.
        var reverse = new Key[400];
        for (int k = 1; k < KeyMap.Length; k++)
        {
            int code = (int)KeyMap[k];
            if (code > 0 && code < reverse.Length)
                reverse[code] = (Key)k;
        }
        // KpEnter is not in KeyMap, so the loop cannot add it; this makes a short tap count as
        // Return, as holding it does in Poll.
        reverse[(int)KeyboardKey.KpEnter] = Key.Return;
        return reverse;
    }
}
