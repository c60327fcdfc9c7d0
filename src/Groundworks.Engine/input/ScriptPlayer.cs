using System.Numerics;

namespace Groundworks.Engine;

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
    private readonly bool[] _padHeld = new bool[(int)PadButton.DpadRight + 1];
    private readonly float[] _padAxes = new float[(int)PadAxis.RightTrigger + 1];
    private bool _padScripted;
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
                    // Parsed scripts only name keys that exist; an event made in code with another name is skipped.
                    if (!InputState.TryParseKey(e.Name, out var kd))
                        break;
                    _held.Add(kd);
                    _downThisFrame.Add(kd);
                    break;
                case ScriptVerb.KeyUp:
                    if (!InputState.TryParseKey(e.Name, out var ku))
                        break;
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
                case ScriptVerb.PadDown:
                case ScriptVerb.PadUp:
                    if (!Enum.TryParse<PadButton>(e.Name, out var pb) || !Enum.IsDefined(pb))
                        break;
                    _padScripted = true;
                    _padHeld[(int)pb] = e.Verb == ScriptVerb.PadDown;
                    input.SetPadButton(pb, _padHeld[(int)pb]);
                    break;
                case ScriptVerb.PadAxis:
                    if (!Enum.TryParse<PadAxis>(e.Name, out var pa) || !Enum.IsDefined(pa))
                        break;
                    _padScripted = true;
                    _padAxes[(int)pa] = Math.Clamp(e.X, -1f, 1f);
                    input.SetPadAxis(pa, _padAxes[(int)pa]);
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
        // A scripted pad is a connected pad; what it holds is applied on top of the real one, like the keys.
        if (_padScripted)
        {
            input.GamepadConnected = true;
            for (int b = 0; b < _padHeld.Length; b++)
            {
                if (_padHeld[b])
                    input.SetPadButton((PadButton)b, true);
            }
            for (int a = 0; a < _padAxes.Length; a++)
            {
                if (_padAxes[a] != 0f)
                    input.SetPadAxis((PadAxis)a, _padAxes[a]);
            }
        }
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
