using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The input of the current frame: keys, pointer and touches, mouse wheel, gamepad and the named virtual
/// axes of on-screen joysticks. Hosts (window, input script) write the held state before each frame;
/// "pressed" and "released" compare with the previous frame. Pointer positions are in pixels of the window.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Backquote + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly bool[] _pressedLatch = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseWasHeld = new bool[3];
    private readonly bool[] _padHeld = new bool[(int)PadButton.DpadRight + 1];
    private readonly bool[] _padWasHeld = new bool[(int)PadButton.DpadRight + 1];
    private readonly float[] _padAxes = new float[(int)PadAxis.RightTrigger + 1];
    private readonly float[] _padAxesWas = new float[(int)PadAxis.RightTrigger + 1];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Touch[] _touches = new Touch[10];
    private int _touchCount;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public float WheelDelta { get; private set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Gravity direction seen by the device's tilt sensor in device axes; a desktop has none and reports (0, −1, 0).</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>True when the window system reports real touches this frame (not the mouse).</summary>
    public bool HasTouchScreen { get; set; }

    public int TouchCount => _touchCount;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => (_held[(int)key] && !_wasHeld[(int)key]) || _pressedLatch[(int)key];

    public bool GetKeyUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
                if (GetKeyDown((Key)i))
                    return true;
            return false;
        }
    }

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => _mouseHeld[button];

    public bool GetMouseButtonDown(int button) => _mouseHeld[button] && !_mouseWasHeld[button];

    public bool GetMouseButtonUp(int button) => !_mouseHeld[button] && _mouseWasHeld[button];

    public bool GetPadButton(PadButton b) => _padHeld[(int)b];

    public bool GetPadButtonDown(PadButton b) => _padHeld[(int)b] && !_padWasHeld[(int)b];

    public float GetPadAxis(PadAxis a) => _padAxes[(int)a];

    /// <summary>The pad axis as it stood at the end of the last frame (to tell when a stick or trigger was pushed past a point).</summary>
    public float GetPadAxisPrevious(PadAxis a) => _padAxesWas[(int)a];

    /// <summary>Value of a named virtual axis ("Vertical2"…), 0 when nobody has set it.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    /// <summary>Reports a key tap that began and ended between two frames, so it still counts as pressed once.</summary>
    public void TapKey(Key key) => _pressedLatch[(int)key] = true;

    public void SetMouseButton(int button, bool held) => _mouseHeld[button] = held;

    public void SetPointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    public void SetPadButton(PadButton b, bool held) => _padHeld[(int)b] = held;

    public void SetPadAxis(PadAxis a, float value) => _padAxes[(int)a] = value;

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touchCount = Math.Min(touches.Length, _touches.Length);
        touches[.._touchCount].CopyTo(_touches);
    }

    /// <summary>Releases everything held (the window lost focus, a script ended).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_mouseHeld);
        Array.Clear(_padHeld);
        Array.Clear(_padAxes);
        _touchCount = 0;
    }

    /// <summary>Ends the frame: what is held now is what the next frame compares with.</summary>
    internal void EndFrame()
    {
        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Clear(_pressedLatch);
        Array.Copy(_mouseHeld, _mouseWasHeld, _mouseHeld.Length);
        Array.Copy(_padHeld, _padWasHeld, _padHeld.Length);
        Array.Copy(_padAxes, _padAxesWas, _padAxes.Length);
        PointerDelta = Vector2.Zero;
        WheelDelta = 0;
    }

    public static bool TryParseKey(string name, out Key key)
    {
        // Only the ASCII digits name the number keys: char.IsDigit also takes the digits of other scripts.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        if (name is "Enter")
        {
            key = Key.Return;
            return true;
        }
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
