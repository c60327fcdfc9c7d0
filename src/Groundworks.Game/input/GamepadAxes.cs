using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Puts the gamepad's operating controls on the virtual axes the machines read, the same axes the
/// on-screen operating joysticks drive: by default right stick up/down "Vertical2", right stick left/right
/// "Horizontal2", d-pad up/down "Vertical3", shoulders left/right "Horizontal3" (each the pad control of its
/// operating action, which the player may change). An axis is written only
/// while its pad control is moved; when the control is let go the axis is put back to 0 once, and only if
/// nothing else has written it since, so the on-screen joysticks keep working beside a pad.
/// </summary>
public sealed class GamepadAxes
{
    private static readonly string[] AxisNames = { "Vertical2", "Horizontal2", "Vertical3", "Horizontal3" };
    private readonly float[] _written = new float[4];
    private bool _leftStick;
    private ControlBindings _keys = Fallback;

    private static readonly ControlBindings Fallback = new(null);
    private float _sensitivity = 1f;

    /// <summary>Writes the pad's operating axes; while <paramref name="resting"/> the pad writes nothing and hands its axes back.</summary>
    /// <para>With <paramref name="leftStick"/> the left stick also works the left-hand slots (an excavator in the ISO or SAE pattern).</para>
    /// <para>The pad controls of the eight operating actions come from <paramref name="keys"/> (the defaults without it).</para>
    public void apply(InputState input, bool resting = false, bool leftStick = false, float sensitivity = 1f, ControlBindings? keys = null)
    {
        _keys = keys ?? Fallback;
        _sensitivity = sensitivity;
        bool pad = input.GamepadConnected && !resting;
        _leftStick = leftStick;
        for (int i = 0; i < AxisNames.Length; i++)
        {
            float v = pad ? padValue(input, i) * _sensitivity : 0f;
            v = Math.Clamp(v, -1f, 1f);
            if (v != 0f)
            {
                input.SetAxis(AxisNames[i], v);
                _written[i] = input.GetAxis(AxisNames[i]);
            }
            else if (_written[i] != 0f)
            {
                if (input.GetAxis(AxisNames[i]) == _written[i])
                    input.SetAxis(AxisNames[i], 0f);
                _written[i] = 0f;
            }
        }
    }

    // Each axis: its positive action's pad control less its negative one's (up and right are positive).
    private float padValue(InputState input, int axis) => axis switch
    {
        0 => pair(input, ControlAction.Operate1Up, ControlAction.Operate1Down),
        1 => pair(input, ControlAction.Operate2Right, ControlAction.Operate2Left),
        2 => Math.Clamp(pair(input, ControlAction.Operate3Up, ControlAction.Operate3Down)
            + (_leftStick ? VehicleInput.DeadZone(input.GetPadAxis(PadAxis.LeftY)) : 0f), -1f, 1f),
        _ => Math.Clamp(pair(input, ControlAction.Operate4Right, ControlAction.Operate4Left)
            + (_leftStick ? VehicleInput.DeadZone(input.GetPadAxis(PadAxis.LeftX)) : 0f), -1f, 1f),
    };

    private float pair(InputState input, ControlAction positive, ControlAction negative) =>
        _keys.pad(positive).value(input) - _keys.pad(negative).value(input);
}
