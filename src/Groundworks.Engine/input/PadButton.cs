namespace Groundworks.Engine;

/// <summary>Gamepad buttons, by position (south = A on an Xbox pad).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, StartButton, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
