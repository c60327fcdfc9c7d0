using System.Numerics;
using System.Runtime.CompilerServices;
using Groundworks.Engine;

namespace DebugStuff;

/// <summary>
/// The on-screen console: collects every log message, newest first, in a log shared by all consoles of the
/// running game and kept across scenes, and shows it in an editable text area over the game. In developer
/// mode F12 or the backquote key shows and hides it; what the player types into it becomes the log.
/// </summary>
public sealed class Debugger : Behaviour
{
    /// <summary>Longest the collected log may grow; past it, it is cut to <see cref="keptLength"/> characters.</summary>
    public const int maxLength = 5000, keptLength = 4000;

    /// <summary>Last message received and its stack trace.</summary>
    public string? output, stack;

    /// <summary>Shown from the start (otherwise only after the key in developer mode).</summary>
    public bool visible;

    private sealed class SharedLog
    {
        public string text = "";
    }

    private static readonly ConditionalWeakTable<Runtime, SharedLog> Logs = new();

    private SharedLog? _shared;
    private Log? _listening;
    private Action<LogLevel, string>? _handler;
    private UiTextArea? _area;
    private Canvas? _canvas;
    private string? _shown;

    /// <summary>The collected log, newest message first, shared by every console of the running game.</summary>
    public string myLog
    {
        get => Shared.text;
        set => Shared.text = value ?? "";
    }

    private SharedLog Shared => _shared ??= Logs.GetValue(Runtime, static _ => new SharedLog());

    /// <summary>The text area drawn, once built.</summary>
    public UiTextArea? area => _area;

    public override void OnEnable()
    {
        _listening = Runtime.Log;
        _handler ??= (level, message) => this.Log(message, "", level);
        _listening.MessageLogged += _handler;
    }

    public override void OnDisable()
    {
        if (_listening != null && _handler != null)
            _listening.MessageLogged -= _handler;
        _listening = null;
    }

    /// <summary>Receives one message: it goes in front of the log, which is cut to its first 4000 characters past 5000.</summary>
    public new void Log(string logString, string stackTrace, LogLevel type)
    {
        output = logString;
        stack = stackTrace;
        string log = logString + "\n" + myLog;
        if (log.Length > maxLength)
            log = log.Substring(0, keptLength);
        myLog = log;
    }

    public override void Start()
    {
        _canvas = Ui.Canvas(Scene!, "Debug Console", 9_000);
        _canvas.SceneObject.SetParent(SceneObject, keepWorldPlacement: false);
        _area = Ui.TextArea(_canvas, "Console Text", 16f);
        _area.AutoScroll = false;
        _area.TextChanged += text =>
        {
            // What the player typed becomes the log.
            if (!ReferenceEquals(text, _shown))
            {
                myLog = text;
                _shown = text;
            }
        };
        _canvas.SceneObject.SetActive(visible);
    }

    public override void Update()
    {
        if (_canvas == null || _area == null)
            return;
        if (Runtime.Platform.DeveloperMode && (Input.GetKeyDown(Key.F12) || Input.GetKeyDown(Key.Backquote)) && UiSystem.For(Runtime).KeyboardFocus == null)
        {
            visible = !visible;
            _canvas.SceneObject.SetActive(visible);
        }
        if (!visible)
            return;
        string log = myLog;
        if (!ReferenceEquals(log, _shown))
        {
            _shown = log;
            _area.Text = log;
        }
        // Placed in window pixels: a quarter in from the left, a tenth of the width down, half the width
        // across and a quarter of the height tall.
        float scale = MathF.Max(0.01f, _canvas.ScaleFactor);
        float w = Runtime.WindowWidth, h = Runtime.WindowHeight;
        Ui.RectOf(_area).Place(Vector2.Zero, new Vector2(0.25f * w, 0.1f * w) / scale, new Vector2(0.5f * w, 0.25f * h) / scale, Vector2.Zero);
    }
}
