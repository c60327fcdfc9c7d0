namespace Groundworks.Engine;

/// <summary>Gamepad axes; triggers go 0..1, sticks −1..1 with +Y up.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
