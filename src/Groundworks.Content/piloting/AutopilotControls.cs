using Groundworks.Engine;

namespace Groundworks.Content.Piloting;

/// <summary>
/// What the autopilot's hands do, written into the runtime's input the way a player's keyboard, on-screen
/// joysticks and button presses arrive: keys held (re-applied every frame on top of what the window reports,
/// released when let go), short key taps, the named virtual axes the joysticks write, and clicks on
/// on-screen controls by their object name through the user interface's script target.
/// </summary>
public sealed class AutopilotControls
{
    /// <summary>The virtual axes the on-screen joysticks write; the autopilot writes only these.</summary>
    public static readonly string[] AxisNames = { "Vertical2", "Horizontal2", "Vertical3", "Horizontal3", "Vertical4", "Vertical5" };

    private readonly bool[] _want = new bool[(int)Key.Backquote + 1];
    private readonly bool[] _applied = new bool[(int)Key.Backquote + 1];
    private readonly float[] _axes = new float[AxisNames.Length];
    private readonly bool[] _axisWritten = new bool[AxisNames.Length];
    private Key _tap = Key.None;
    private int _tapFrames;
    private readonly Queue<string> _clicks = new();

    /// <summary>Holds or lets go of <paramref name="key"/> from the next frame on.</summary>
    public void Hold(Key key, bool held) => _want[(int)key] = held;

    public bool IsHeld(Key key) => _want[(int)key];

    /// <summary>Presses <paramref name="key"/> for one frame and lets it go the frame after.</summary>
    public void Tap(Key key)
    {
        _tap = key;
        _tapFrames = 2;
    }

    /// <summary>True while a tap is still under way (pressed or about to be released).</summary>
    public bool Tapping => _tapFrames > 0;

    /// <summary>Sets a joystick axis (−1..1); 0 hands the axis back.</summary>
    public void Axis(int index, float value) => _axes[index] = Math.Clamp(value, -1f, 1f);

    public const int Vertical2 = 0, Horizontal2 = 1, Vertical3 = 2, Horizontal3 = 3, Vertical4 = 4, Vertical5 = 5;

    public float AxisValue(int index) => _axes[index];

    /// <summary>Asks for a click on the on-screen control named <paramref name="control"/> in the next frame.</summary>
    public void Click(string control) => _clicks.Enqueue(control);

    /// <summary>Lets go of every key and axis.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_want);
        Array.Clear(_axes);
        _clicks.Clear();
    }

    /// <summary>Whether a visible control of that name is on screen now.</summary>
    public static bool HasControl(Runtime runtime, string control) =>
        runtime.Platform.UiScriptTarget is UiSystem ui && ui.FindVisibleControl(control) != null;

    /// <summary>Writes the wanted state into the runtime's input. Called at the start of each frame.</summary>
    /// <returns>The controls that were asked for but not found on screen, or null when all were clicked.</returns>
    public string? Apply(Runtime runtime)
    {
        var input = runtime.Input;
        for (int i = 1; i < _want.Length; i++)
        {
            bool want = _want[i] || (_tapFrames == 2 && (int)_tap == i);
            if (want)
                input.SetKey((Key)i, true);
            else if (_applied[i])
                input.SetKey((Key)i, false);
            _applied[i] = want;
        }
        if (_tapFrames > 0)
            _tapFrames--;
        for (int i = 0; i < _axes.Length; i++)
        {
            // An axis left at 0 is not written again, so a player's joystick can take it over.
            if (_axes[i] != 0f || _axisWritten[i])
                input.SetAxis(AxisNames[i], _axes[i]);
            _axisWritten[i] = _axes[i] != 0f;
        }
        string? missing = null;
        while (_clicks.Count > 0)
        {
            var name = _clicks.Dequeue();
            var target = runtime.Platform.UiScriptTarget;
            if (target == null || !target.Apply(ScriptVerb.Click, name, 0f))
                missing = name;
        }
        return missing;
    }

    /// <summary>Takes the hands off: every key the autopilot held is let go and its axes go back to 0.</summary>
    public void LetGo(Runtime runtime)
    {
        ReleaseAll();
        _tapFrames = 0;
        Apply(runtime);
    }
}
