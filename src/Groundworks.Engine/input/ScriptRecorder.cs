using System.Globalization;
using System.Numerics;

namespace Groundworks.Engine;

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
