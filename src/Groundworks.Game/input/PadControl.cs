using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// One control of the gamepad an action can be put on: a button, one direction of a stick ("LeftX-",
/// "RightY+"), or a trigger ("RightTrigger"); or none. Its value is 0 to 1: a button is 0 or 1, a stick
/// or trigger its travel that way with the dead zone taken out, so a graded action (throttle, steering, an
/// operating axis) stays graded on a stick or trigger and reads full on a button.
/// </summary>
public readonly record struct PadControl
{
    // 0 none; 1 + button; 100 + 2 × axis (+1 for the positive direction).
    private readonly int _code;

    private PadControl(int code) => _code = code;

    public static PadControl None => default;

    public static PadControl Of(PadButton button) => new(1 + (int)button);

    /// <summary>A stick's direction (<paramref name="direction"/> −1 or +1); a trigger only travels one way (+1).</summary>
    public static PadControl Of(PadAxis axis, int direction = 1) =>
        new(100 + 2 * (int)axis + (isTrigger(axis) || direction > 0 ? 1 : 0));

    public bool IsNone => _code == 0;

    public bool IsAxis => _code >= 100;

    public PadButton Button => (PadButton)(_code - 1);

    public PadAxis Axis => (PadAxis)((_code - 100) / 2);

    public int Direction => (_code - 100) % 2 == 1 ? 1 : -1;

    private static bool isTrigger(PadAxis a) => a is PadAxis.LeftTrigger or PadAxis.RightTrigger;

    /// <summary>How far the control is moved, 0 to 1.</summary>
    public float value(InputState input)
    {
        if (IsNone)
            return 0f;
        if (!IsAxis)
            return input.GetPadButton(Button) ? 1f : 0f;
        return MathF.Max(0f, VehicleInput.DeadZone(input.GetPadAxis(Axis)) * Direction);
    }

    /// <summary>Moved past half way: a button held, a stick or trigger pushed more than half its travel.</summary>
    public bool held(InputState input) => value(input) > 0.5f;

    /// <summary>Pushed past half way this frame: a button's press, a stick or trigger crossing half its travel.</summary>
    public bool pressed(InputState input)
    {
        if (IsNone)
            return false;
        if (!IsAxis)
            return input.GetPadButtonDown(Button);
        float before = MathF.Max(0f, VehicleInput.DeadZone(input.GetPadAxisPrevious(Axis)) * Direction);
        return value(input) > 0.5f && before <= 0.5f;
    }

    /// <summary>The name the controls file and the input scripts use ("South", "DpadLeft", "LeftX-", "RightTrigger"), "None" for none.</summary>
    public string name => IsNone ? "None" : !IsAxis ? Button.ToString() : isTrigger(Axis) ? Axis.ToString() : Axis + (Direction > 0 ? "+" : "-");

    public override string ToString() => name;

    public static bool TryParse(string text, out PadControl control)
    {
        control = None;
        text = text.Trim();
        if (text == "None")
            return true;
        if (text.Length > 1 && text[^1] is '+' or '-')
        {
            if (!Enum.TryParse<PadAxis>(text[..^1], out var axis) || !Enum.IsDefined(axis) || isTrigger(axis) || char.IsDigit(text[0]))
                return false;
            control = Of(axis, text[^1] == '+' ? 1 : -1);
            return true;
        }
        if (char.IsDigit(text[0]))
            return false;
        if (Enum.TryParse<PadAxis>(text, out var trigger) && Enum.IsDefined(trigger) && isTrigger(trigger))
        {
            control = Of(trigger);
            return true;
        }
        if (Enum.TryParse<PadButton>(text, out var button) && Enum.IsDefined(button))
        {
            control = Of(button);
            return true;
        }
        return false;
    }

    /// <summary>Every control a player can bind: the buttons (but Start, which opens the menu), each stick's four directions and the triggers.</summary>
    public static readonly PadControl[] all = bindable().ToArray();

    private static IEnumerable<PadControl> bindable()
    {
        for (var b = PadButton.South; b <= PadButton.DpadRight; b++)
        {
            if (b != PadButton.StartButton)
                yield return Of(b);
        }
        for (var a = PadAxis.LeftX; a <= PadAxis.RightTrigger; a++)
        {
            if (isTrigger(a))
            {
                yield return Of(a);
                continue;
            }
            yield return Of(a, -1);
            yield return Of(a, 1);
        }
    }

    /// <summary>How the controls list shows it ("South (A)", "left stick left", "right trigger").</summary>
    public string text => IsNone ? "—" : !IsAxis ? Button switch
    {
        PadButton.South => "South (A)",
        PadButton.East => "East (B)",
        PadButton.West => "West (X)",
        PadButton.North => "North (Y)",
        PadButton.LeftShoulder => "left shoulder",
        PadButton.RightShoulder => "right shoulder",
        PadButton.Back => "Back",
        PadButton.StartButton => "Start",
        PadButton.LeftStick => "left stick click",
        PadButton.RightStick => "right stick click",
        PadButton.DpadUp => "d-pad up",
        PadButton.DpadDown => "d-pad down",
        PadButton.DpadLeft => "d-pad left",
        _ => "d-pad right",
    } : Axis switch
    {
        PadAxis.LeftTrigger => "left trigger",
        PadAxis.RightTrigger => "right trigger",
        PadAxis.LeftX => Direction > 0 ? "left stick right" : "left stick left",
        PadAxis.LeftY => Direction > 0 ? "left stick up" : "left stick down",
        PadAxis.RightX => Direction > 0 ? "right stick right" : "right stick left",
        _ => Direction > 0 ? "right stick up" : "right stick down",
    };
}
