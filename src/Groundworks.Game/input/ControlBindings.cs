using System.Runtime.CompilerServices;
using System.Text;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>The keyboard actions a player may put on other keys.</summary>
public enum ControlAction
{
    Throttle, Brake, SteerLeft, SteerRight, LeftTrack, RightTrack, Shift, Camera, Respawn,
    Horn, Lights, SignalLeft, SignalRight, Park, QuickPark, Hook, HookTurnLeft, HookTurnRight, Picker, TaskInfo,
    Operate1Up, Operate1Down, Operate2Left, Operate2Right, Operate3Up, Operate3Down, Operate4Left, Operate4Right,
}

/// <summary>
/// The keys of the game's actions: the defaults, and the player's changes over them, kept as a readable
/// text file beside the store's database ("controls.txt", one <c>Action = Key</c> a line, only what differs
/// from the defaults). Putting an action on a key another action holds swaps the two, so no key ever does
/// two things. The arrow keys stay a second key of throttle, brake and steering.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.txt";

    private static readonly ConditionalWeakTable<Runtime, ControlBindings> ByRuntime = new();

    private static readonly Key[] Defaults =
    {
        Key.W, Key.S, Key.A, Key.D, Key.F, Key.G, Key.X, Key.C, Key.Return,
        Key.B, Key.L, Key.Comma, Key.Period, Key.K, Key.J, Key.H, Key.N, Key.M, Key.Tab, Key.Q,
        Key.E, Key.R, Key.T, Key.Y, Key.U, Key.I, Key.O, Key.P,
    };

    // The pad's defaults. The triggers do two jobs by design (pedals, or the tracks of the tracked excavator),
    // and Back two (a short press the picker, a long one the respawn): those pairs share a control and move together.
    private static readonly PadControl[] PadDefaults =
    {
        PadControl.Of(PadAxis.RightTrigger), PadControl.Of(PadAxis.LeftTrigger), PadControl.Of(PadAxis.LeftX, -1), PadControl.Of(PadAxis.LeftX, 1),
        PadControl.Of(PadAxis.LeftTrigger), PadControl.Of(PadAxis.RightTrigger), PadControl.Of(PadButton.South), PadControl.Of(PadButton.North),
        PadControl.Of(PadButton.Back), PadControl.Of(PadButton.West), PadControl.Of(PadButton.LeftStick), PadControl.Of(PadButton.DpadLeft),
        PadControl.Of(PadButton.DpadRight), PadControl.Of(PadButton.East), PadControl.None, PadControl.Of(PadButton.RightStick),
        PadControl.None, PadControl.None, PadControl.Of(PadButton.Back), PadControl.None,
        PadControl.Of(PadAxis.RightY, 1), PadControl.Of(PadAxis.RightY, -1), PadControl.Of(PadAxis.RightX, -1), PadControl.Of(PadAxis.RightX, 1),
        PadControl.Of(PadButton.DpadUp), PadControl.Of(PadButton.DpadDown), PadControl.Of(PadButton.LeftShoulder), PadControl.Of(PadButton.RightShoulder),
    };

    private readonly Key[] _keys = (Key[])Defaults.Clone();
    private readonly PadControl[] _pad = (PadControl[])PadDefaults.Clone();
    private readonly string? _path;
    private readonly Log? _log;
    private readonly KeyValueStore? _store;
    private readonly Clock? _clock;
    private readonly bool[] _latched = new bool[Defaults.Length];
    private readonly long[] _flipped = new long[Defaults.Length];
    private bool _latching;

    /// <summary>Stored as 1 when a press of a held control's key switches it on and the next press off, instead of holding the key.</summary>
    public const string ToggleKey = "Settings: Toggle Held Controls";

    /// <summary>Bindings kept in <paramref name="path"/> (none: kept in memory only).</summary>
    public ControlBindings(string? path, Log? log = null, KeyValueStore? store = null, Clock? clock = null)
    {
        _path = path;
        _log = log;
        _store = store;
        _clock = clock;
        load();
    }

    /// <summary>The bindings of a running game: beside its store's database, or in memory for a store without a file.</summary>
    public static ControlBindings For(Runtime runtime) => ByRuntime.GetValue(runtime, static r =>
    {
        string? db = r.Store.FilePath;
        string? dir = db != null ? Path.GetDirectoryName(Path.GetFullPath(db)) : null;
        return new ControlBindings(dir != null ? Path.Combine(dir, FileName) : null, r.Log, r.Store, r.Clock);
    });

    public static IReadOnlyList<Key> defaults => Defaults;

    /// <summary>Every action, in the order of the controls list.</summary>
    public static readonly ControlAction[] actions = Enum.GetValues<ControlAction>();

    public Key key(ControlAction action) => _keys[(int)action];

    /// <summary>The pad control of <paramref name="action"/> (none for the actions the pad leaves to the keys).</summary>
    public PadControl pad(ControlAction action) => _pad[(int)action];

    public static PadControl defaultPad(ControlAction action) => PadDefaults[(int)action];

    /// <summary>The action that shares its pad control with <paramref name="action"/> by design, if any.</summary>
    public static ControlAction? padPartner(ControlAction action) => action switch
    {
        ControlAction.Throttle => ControlAction.RightTrack,
        ControlAction.RightTrack => ControlAction.Throttle,
        ControlAction.Brake => ControlAction.LeftTrack,
        ControlAction.LeftTrack => ControlAction.Brake,
        ControlAction.Respawn => ControlAction.Picker,
        ControlAction.Picker => ControlAction.Respawn,
        _ => null,
    };

    /// <summary>How far the action's pad control is moved, 0 to 1 (0 without a pad).</summary>
    public float padValue(InputState input, ControlAction action) => input.GamepadConnected ? _pad[(int)action].value(input) : 0f;

    /// <summary>The action's pad control held (a stick or trigger past half way).</summary>
    public bool padHeld(InputState input, ControlAction action) => input.GamepadConnected && _pad[(int)action].held(input);

    /// <summary>The action's pad control pressed this frame.</summary>
    public bool padPressed(InputState input, ControlAction action) => input.GamepadConnected && _pad[(int)action].pressed(input);

    /// <summary>
    /// Puts <paramref name="action"/> (with the action sharing its control by design) on the pad control
    /// <paramref name="control"/> and stores the change. The actions that held that control get the action's old
    /// control (the swap); the first of them is returned, so the caller can say so. Start stays the menu's.
    /// </summary>
    public ControlAction? bindPad(ControlAction action, PadControl control)
    {
        if (!control.IsNone && !control.IsAxis && control.Button == PadButton.StartButton)
            throw new ArgumentException("Start belongs to the menus", nameof(control));
        ControlAction? clash = movePad(action, control);
        save();
        return clash;
    }

    private ControlAction? movePad(ControlAction action, PadControl control)
    {
        var old = _pad[(int)action];
        if (old == control)
            return null;
        var partner = padPartner(action) is { } p && _pad[(int)p] == old ? p : (ControlAction?)null;
        ControlAction? first = null;
        if (!control.IsNone)
        {
            for (int i = 0; i < _pad.Length; i++)
            {
                var other = (ControlAction)i;
                if (other == action || other == partner || _pad[i] != control)
                    continue;
                _pad[i] = old;
                first ??= other;
            }
        }
        _pad[(int)action] = control;
        if (partner is { } q)
            _pad[(int)q] = control;
        return first;
    }

    public static Key defaultKey(ControlAction action) => Defaults[(int)action];

    /// <summary>The action on <paramref name="key"/>, if any.</summary>
    public ControlAction? actionOn(Key key)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] == key)
                return (ControlAction)i;
        }
        return null;
    }

    /// <summary>
    /// Held this frame: the action's key (throttle, brake and steering also by their arrow). With the held
    /// controls set to toggle, a press of a held control's key switches it on and the next press off.
    /// </summary>
    public bool held(InputState input, ControlAction action)
    {
        bool down = input.GetKey(key(action)) || (second(action) is { } k && input.GetKey(k));
        bool toggle = _store != null && GlobalManager.truncate(_store.GetFloat(ToggleKey, 0f)) == 1;
        if (!toggle)
        {
            if (_latching)
            {
                Array.Clear(_latched);
                _latching = false;
            }
            return down;
        }
        if (!holdable(action))
            return down;
        _latching = true;
        int i = (int)action;
        long frame = _clock?.FrameCount ?? 0;
        bool pressedNow = input.GetKeyDown(key(action)) || (second(action) is { } s && input.GetKeyDown(s));
        // Asked several times in one frame, a press flips the control once.
        if (pressedNow && _flipped[i] != frame)
        {
            _latched[i] = !_latched[i];
            _flipped[i] = frame;
        }
        return _latched[i];
    }

    /// <summary>The controls that act while their key is held (the others act once a press).</summary>
    public static bool holdable(ControlAction a) => a is ControlAction.Throttle or ControlAction.Brake or ControlAction.SteerLeft
        or ControlAction.SteerRight or ControlAction.LeftTrack or ControlAction.RightTrack or ControlAction.Horn
        or ControlAction.HookTurnLeft or ControlAction.HookTurnRight or >= ControlAction.Operate1Up;

    public bool pressed(InputState input, ControlAction action) => input.GetKeyDown(key(action));

    /// <summary>The developer key that drives the next machine present (developer mode only).</summary>
    public const Key NextVehicleKey = Key.Z;

    /// <summary>The developer key that moves the driven machine to its next place (developer mode only).</summary>
    public const Key TeleportKey = Key.V;

    /// <summary>
    /// A developer key (<see cref="NextVehicleKey"/>, <see cref="TeleportKey"/>) pressed this frame while no
    /// action of the player's lies on it: a key the player gave an action does that action alone.
    /// </summary>
    public bool developerPressed(InputState input, Key developerKey) => actionOn(developerKey) == null && input.GetKeyDown(developerKey);

    private static Key? second(ControlAction action) => action switch
    {
        ControlAction.Throttle => Key.Up,
        ControlAction.Brake => Key.Down,
        ControlAction.SteerLeft => Key.Left,
        ControlAction.SteerRight => Key.Right,
        _ => null,
    };

    /// <summary>
    /// Puts <paramref name="action"/> on <paramref name="key"/> and stores the change. When another action held
    /// that key it gets this action's old key (the swap) and is returned, so the caller can say so.
    /// </summary>
    public ControlAction? bind(ControlAction action, Key key)
    {
        if (key == Key.None || key == Key.Escape || key == Key.F1)
            throw new ArgumentException($"{key} belongs to the menus and the help", nameof(key));
        var clash = actionOn(key);
        if (clash == action)
            return null;
        if (clash is { } other)
            _keys[(int)other] = _keys[(int)action];
        _keys[(int)action] = key;
        save();
        return clash;
    }

    /// <summary>Every action back on its default key; the file goes.</summary>
    public void reset()
    {
        Array.Copy(Defaults, _keys, Defaults.Length);
        Array.Copy(PadDefaults, _pad, PadDefaults.Length);
        if (_path != null && File.Exists(_path))
            File.Delete(_path);
    }

    /// <summary>The file's text: the changes over the defaults, one a line.</summary>
    public string changesText()
    {
        var sb = new StringBuilder("# Groundworks controls: the keys changed from the defaults, one \"Action = Key\" a line,\n"
            + "# and the pad's, one \"Action pad = Control\" a line (South, DpadLeft, LeftX-, RightY+, RightTrigger, None).\n");
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] != Defaults[i])
                sb.Append((ControlAction)i).Append(" = ").Append(keyName(_keys[i])).Append('\n');
        }
        for (int i = 0; i < _pad.Length; i++)
        {
            // A partner that moved with its action is written once, under the first of the two.
            if (_pad[i] == PadDefaults[i] || (padPartner((ControlAction)i) is { } p && (int)p < i && _pad[(int)p] == _pad[i] && PadDefaults[(int)p] == PadDefaults[i]))
                continue;
            sb.Append((ControlAction)i).Append(" pad = ").Append(_pad[i].name).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A key as the file and the input scripts write it ("W", "Return", "1").</summary>
    public static string keyName(Key k) => k >= Key.Alpha0 && k <= Key.Alpha9 ? ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture) : k.ToString();

    private void save()
    {
        if (_path == null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.WriteAllText(_path, changesText());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Controls: cannot write {_path}: {ex.Message}");
        }
    }

    // Lines that name no action or no key are reported and left out; a key given twice keeps its first action.
    private void load()
    {
        if (_path == null || !File.Exists(_path))
            return;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Controls: cannot read {_path}: {ex.Message}");
            return;
        }
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            int eq = line.IndexOf('=');
            string left = eq < 0 ? "" : line[..eq].Trim();
            if (left.EndsWith(" pad", StringComparison.Ordinal))
            {
                if (!Enum.TryParse(left[..^4].Trim(), out ControlAction padAction) || !Enum.IsDefined(padAction) || char.IsDigit(left[0])
                    || !PadControl.TryParse(line[(eq + 1)..], out var control) || (!control.IsNone && !control.IsAxis && control.Button == PadButton.StartButton))
                {
                    _log?.Error($"{_path}({n + 1}): expected \"Action pad = Control\" with a known action and pad control: \"{lines[n]}\"");
                    continue;
                }
                movePad(padAction, control);
                continue;
            }
            if (eq < 0 || !Enum.TryParse(left, out ControlAction action) || !Enum.IsDefined(action) || char.IsDigit(left.Length > 0 ? left[0] : 'x')
                || !InputState.TryParseKey(line[(eq + 1)..].Trim(), out var key) || key is Key.Escape or Key.F1)
            {
                _log?.Error($"{_path}({n + 1}): expected \"Action = Key\" with a known action and key: \"{lines[n]}\"");
                continue;
            }
            var clash = actionOn(key);
            if (clash is { } other && other != action)
                _keys[(int)other] = _keys[(int)action];
            _keys[(int)action] = key;
        }
    }
}
