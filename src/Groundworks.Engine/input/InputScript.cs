using System.Globalization;
using System.Numerics;

namespace Groundworks.Engine;

public enum ScriptVerb
{
    KeyDown,
    KeyUp,
    Axis,
    Click,
    Press,
    Release,
    Slider,
    PointerDown,
    PointerMove,
    PointerUp,
    Level,
    Quit,
    Screenshot,
}

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptEvent(double Time, ScriptVerb Verb, string Name, float X, float Y, int Line);

/// <summary>A malformed input script line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message)
    {
    }
}

/// <summary>
/// Input scripts: one event a line, <c>&lt;time&gt; &lt;verb&gt; &lt;arguments&gt;</c>, time in seconds of game time
/// since the first frame. Verbs: <c>key down NAME</c>, <c>key up NAME</c>, <c>axis NAME VALUE</c>,
/// <c>click NAME</c>, <c>press NAME</c>, <c>release NAME</c>, <c>slider NAME VALUE</c>,
/// <c>pointer down|move|up X Y</c> (fractions of the window), <c>level NAME</c>, <c>screenshot FILE</c>, <c>quit</c>.
/// Time runs at full speed while the game is paused, so a script can work the pause menu.
/// '#' starts a comment; blank lines are ignored. Names may contain spaces ("Menu Button").
/// </summary>
public static class InputScript
{
    public static List<ScriptEvent> Parse(string text, string fileName)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            events.Add(ParseLine(line, fileName, i + 1));
        }
        // Events of one time keep their file order.
        return events.Select((e, index) => (e, index)).OrderBy(p => p.e.Time).ThenBy(p => p.index).Select(p => p.e).ToList();
    }

    private static ScriptEvent ParseLine(string line, string file, int lineNo)
    {
        InputScriptException Fail(string why) => new($"{file}({lineNo}): {why}: \"{line}\"");

        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw Fail("expected a time and a verb");
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || !double.IsFinite(time))
            throw Fail("the time must be a number of seconds, 0 or more");

        string Rest(int from) => string.Join(' ', parts.Skip(from));
        float Number(string s, string what)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Fail($"{what} must be a number");
            return v;
        }

        switch (parts[1])
        {
            case "key":
                if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up"))
                    throw Fail("expected 'key down NAME' or 'key up NAME'");
                if (!InputState.TryParseKey(parts[3], out _))
                    throw Fail($"unknown key '{parts[3]}'");
                return new ScriptEvent(time, parts[2] == "down" ? ScriptVerb.KeyDown : ScriptVerb.KeyUp, parts[3], 0, 0, lineNo);
            case "axis":
            case "slider":
            {
                if (parts.Length < 4)
                    throw Fail($"expected '{parts[1]} NAME VALUE'");
                float value = Number(parts[^1], "the value");
                if (parts[1] == "axis" && (value < -1 || value > 1))
                    throw Fail("an axis value must lie in -1..1");
                var name = string.Join(' ', parts.Skip(2).Take(parts.Length - 3));
                return new ScriptEvent(time, parts[1] == "axis" ? ScriptVerb.Axis : ScriptVerb.Slider, name, value, 0, lineNo);
            }
            case "click":
            case "press":
            case "release":
            case "level":
                if (parts.Length < 3)
                    throw Fail($"expected '{parts[1]} NAME'");
                var verb = parts[1] switch
                {
                    "click" => ScriptVerb.Click,
                    "press" => ScriptVerb.Press,
                    "release" => ScriptVerb.Release,
                    _ => ScriptVerb.Level,
                };
                return new ScriptEvent(time, verb, Rest(2), 0, 0, lineNo);
            case "pointer":
            {
                if (parts.Length != 5 || parts[2] is not ("down" or "move" or "up"))
                    throw Fail("expected 'pointer down|move|up X Y'");
                float x = Number(parts[3], "X"), y = Number(parts[4], "Y");
                if (x < 0 || x > 1 || y < 0 || y > 1)
                    throw Fail("pointer X and Y are fractions of the window, 0..1");
                var v = parts[2] switch { "down" => ScriptVerb.PointerDown, "move" => ScriptVerb.PointerMove, _ => ScriptVerb.PointerUp };
                return new ScriptEvent(time, v, "", x, y, lineNo);
            }
            case "screenshot":
                if (parts.Length < 3)
                    throw Fail("expected 'screenshot FILE'");
                return new ScriptEvent(time, ScriptVerb.Screenshot, Rest(2), 0, 0, lineNo);
            case "quit":
                if (parts.Length != 2)
                    throw Fail("'quit' takes no arguments");
                return new ScriptEvent(time, ScriptVerb.Quit, "", 0, 0, lineNo);
            default:
                throw Fail($"unknown verb '{parts[1]}'");
        }
    }

    public static string Format(ScriptEvent e)
    {
        // Rounded down, so the event replays on the same frame it was recorded in.
        string t = (Math.Floor(e.Time * 1e6) / 1e6).ToString("0.######", CultureInfo.InvariantCulture);
        string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        return e.Verb switch
        {
            ScriptVerb.KeyDown => $"{t} key down {e.Name}",
            ScriptVerb.KeyUp => $"{t} key up {e.Name}",
            ScriptVerb.Axis => $"{t} axis {e.Name} {F(e.X)}",
            ScriptVerb.Slider => $"{t} slider {e.Name} {F(e.X)}",
            ScriptVerb.Click => $"{t} click {e.Name}",
            ScriptVerb.Press => $"{t} press {e.Name}",
            ScriptVerb.Release => $"{t} release {e.Name}",
            ScriptVerb.PointerDown => $"{t} pointer down {F(e.X)} {F(e.Y)}",
            ScriptVerb.PointerMove => $"{t} pointer move {F(e.X)} {F(e.Y)}",
            ScriptVerb.PointerUp => $"{t} pointer up {F(e.X)} {F(e.Y)}",
            ScriptVerb.Level => $"{t} level {e.Name}",
            ScriptVerb.Screenshot => $"{t} screenshot {e.Name}",
            _ => $"{t} quit",
        };
    }
}

/// <summary>
/// What an input script does to named UI controls. The user interface registers itself here; until it
/// does, such events are logged and skipped.
/// </summary>
public interface IUiScriptTarget
{
    /// <summary>Acts on the control named <paramref name="name"/>; false when it does not exist or is hidden.</summary>
    bool Apply(ScriptVerb verb, string name, float value);
}

/// <summary>
/// Plays an input script into the runtime's input, one frame at a time, as if a player did it. What the
/// script holds (keys, the pointer) is applied again every frame, on top of what the window reports, so a
/// held key stays held while the real keyboard is idle.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly List<ScriptEvent> _events;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _downThisFrame = new();
    private int _next;
    private bool _pointerHeld;
    private bool _pointerScripted;
    private Vector2 _pointer;

    public ScriptPlayer(List<ScriptEvent> events) => _events = events;

    public bool Finished => _next >= _events.Count;

    /// <summary>Applies every event whose time the frame's game time has reached. Call at the start of a frame.</summary>
    public void Apply(Runtime runtime)
    {
        var input = runtime.Input;
        double now = runtime.Clock.RunTimeExact + 1e-9;
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            var e = _events[_next++];
            switch (e.Verb)
            {
                case ScriptVerb.KeyDown:
                    InputState.TryParseKey(e.Name, out var kd);
                    _held.Add(kd);
                    _downThisFrame.Add(kd);
                    break;
                case ScriptVerb.KeyUp:
                    InputState.TryParseKey(e.Name, out var ku);
                    if (_held.Remove(ku))
                        input.SetKey(ku, false);
                    // Down and up in one long frame still count as one press.
                    if (_downThisFrame.Contains(ku))
                        input.TapKey(ku);
                    break;
                case ScriptVerb.Axis:
                    input.SetAxis(e.Name, e.X);
                    break;
                case ScriptVerb.PointerDown:
                case ScriptVerb.PointerMove:
                case ScriptVerb.PointerUp:
                    _pointerScripted = true;
                    _pointer = new Vector2(e.X * runtime.WindowWidth, e.Y * runtime.WindowHeight);
                    input.SetPointer(_pointer);
                    if (e.Verb == ScriptVerb.PointerDown)
                        _pointerHeld = true;
                    else if (e.Verb == ScriptVerb.PointerUp)
                    {
                        _pointerHeld = false;
                        input.SetMouseButton(0, false);
                    }
                    break;
                case ScriptVerb.Level:
                    runtime.LoadScene(e.Name);
                    break;
                case ScriptVerb.Quit:
                    runtime.Platform.QuitRequested = true;
                    break;
                case ScriptVerb.Screenshot:
                    runtime.Platform.ScreenshotRequests.Enqueue(e.Name);
                    break;
                default:
                    var target = runtime.Platform.UiScriptTarget;
                    if (target == null || !target.Apply(e.Verb, e.Name, e.X))
                        runtime.Log.Info($"Input script line {e.Line}: no visible control named \"{e.Name}\"; skipped.");
                    break;
            }
        }
        _downThisFrame.Clear();
        foreach (var k in _held)
            input.SetKey(k, true);
        if (_pointerHeld)
        {
            input.SetPointer(_pointer);
            input.SetMouseButton(0, true);
        }
        else if (_pointerScripted && input.PointerPosition != _pointer && !input.GetMouseButton(0))
        {
            // Keep the scripted pointer where the script put it (hover, tooltips) until the real one moves it on purpose.
            input.SetPointer(_pointer);
        }
    }
}

/// <summary>
/// Writes what the player does (keys, axes, pointer, and on-screen controls used by name) as an input script.
/// While the program drives the input itself (<see cref="PlatformServices.AutomaticInput"/>) nothing is
/// written: replaying the click that started it at the same game time makes it do the same again.
/// </summary>
public sealed class ScriptRecorder
{
    private UiSystem? _ui;
    private Runtime? _runtime;
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _lines = new();
    private bool _pointerDown;
    private Vector2 _pointer = new(-1, -1);

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Notes what changed in this frame's input. Call after the input of the frame was set.</summary>
    public void Capture(Runtime runtime, IEnumerable<string>? axisNames = null)
    {
        Listen(runtime);
        var input = runtime.Input;
        double t = runtime.Clock.RunTimeExact;
        // What the program does by itself is followed silently, so nothing of it shows up once it lets go.
        bool quiet = runtime.Platform.AutomaticInput;
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None)
                continue;
            bool held = input.GetKey(k) || input.GetKeyDown(k);
            if (held != _keys[(int)k])
            {
                _keys[(int)k] = held;
                if (!quiet)
                    _lines.Add(InputScript.Format(new ScriptEvent(t, held ? ScriptVerb.KeyDown : ScriptVerb.KeyUp, KeyName(k), 0, 0, 0)));
            }
        }
        if (axisNames != null)
        {
            foreach (var name in axisNames)
            {
                float v = input.GetAxis(name);
                if (!_axes.TryGetValue(name, out var old) || MathF.Abs(old - v) > 0.01f)
                {
                    _axes[name] = v;
                    if (!quiet && (old != 0 || v != 0))
                        _lines.Add(InputScript.Format(new ScriptEvent(t, ScriptVerb.Axis, name, v, 0, 0)));
                }
            }
        }
        bool down = input.GetMouseButton(0);
        var p = new Vector2(
            Math.Clamp(input.PointerPosition.X / Math.Max(1, runtime.WindowWidth), 0, 1),
            Math.Clamp(input.PointerPosition.Y / Math.Max(1, runtime.WindowHeight), 0, 1));
        if (down != _pointerDown)
        {
            _pointerDown = down;
            _pointer = p;
            if (!quiet)
                _lines.Add(InputScript.Format(new ScriptEvent(t, down ? ScriptVerb.PointerDown : ScriptVerb.PointerUp, "", p.X, p.Y, 0)));
        }
        else if (down && Vector2.DistanceSquared(p, _pointer) > 1e-6f)
        {
            _pointer = p;
            if (!quiet)
                _lines.Add(InputScript.Format(new ScriptEvent(t, ScriptVerb.PointerMove, "", p.X, p.Y, 0)));
        }
    }

    /// <summary>Follows the on-screen controls used by name once the runtime has a user interface.</summary>
    private void Listen(Runtime runtime)
    {
        if (_ui != null)
            return;
        _ui = UiSystem.Find(runtime);
        if (_ui == null)
            return;
        _runtime = runtime;
        _ui.ScriptedControlUsed += OnControlUsed;
    }

    private void OnControlUsed(ScriptVerb verb, string name, float value)
    {
        var runtime = _runtime!;
        if (runtime.Platform.AutomaticInput)
            return;
        _lines.Add(InputScript.Format(new ScriptEvent(runtime.Clock.RunTimeExact, verb, name, value, 0, 0)));
    }

    public void Save(string path) => File.WriteAllLines(path, _lines);

    private static string KeyName(Key k) => k >= Key.Alpha0 && k <= Key.Alpha9 ? ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture) : k.ToString();
}
