using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Puts the gamepad's operating controls on the virtual axes the machines read, the same axes the
/// on-screen operating joysticks drive: right stick up/down "Vertical2", right stick left/right
/// "Horizontal2", d-pad up/down "Vertical3", shoulders left/right "Horizontal3". An axis is written only
/// while its pad control is moved; when the control is let go the axis is put back to 0 once, and only if
/// nothing else has written it since, so the on-screen joysticks keep working beside a pad.
/// </summary>
public sealed class GamepadAxes
{
    private static readonly string[] AxisNames = { "Vertical2", "Horizontal2", "Vertical3", "Horizontal3" };
    private readonly float[] _written = new float[4];
    private bool _leftStick;
    private float _sensitivity = 1f;

    /// <summary>Writes the pad's operating axes; while <paramref name="resting"/> the pad writes nothing and hands its axes back.</summary>
    /// <para>With <paramref name="leftStick"/> the left stick also works the left-hand slots (an excavator in the ISO or SAE pattern).</para>
    public void apply(InputState input, bool resting = false, bool leftStick = false, float sensitivity = 1f)
    {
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

    private float padValue(InputState input, int axis) => axis switch
    {
        0 => VehicleInput.DeadZone(input.GetPadAxis(PadAxis.RightY)),
        1 => VehicleInput.DeadZone(input.GetPadAxis(PadAxis.RightX)),
        2 => Math.Clamp((input.GetPadButton(PadButton.DpadUp) ? 1f : 0f) - (input.GetPadButton(PadButton.DpadDown) ? 1f : 0f)
            + (_leftStick ? VehicleInput.DeadZone(input.GetPadAxis(PadAxis.LeftY)) : 0f), -1f, 1f),
        _ => Math.Clamp((input.GetPadButton(PadButton.RightShoulder) ? 1f : 0f) - (input.GetPadButton(PadButton.LeftShoulder) ? 1f : 0f)
            + (_leftStick ? VehicleInput.DeadZone(input.GetPadAxis(PadAxis.LeftX)) : 0f), -1f, 1f),
    };
}
