namespace Groundworks.Engine;

/// <summary>
/// State of the on-screen steering wheel: whether the player holds it, its value (−1 full left to 1 full
/// right), the angle it is drawn at, its lock in degrees and the two steer buttons beside it.
/// </summary>
public sealed class SteeringWheelState : Component
{
    public bool Held;

    public float Value;

    /// <summary>Angle the wheel is drawn at, in degrees (positive clockwise).</summary>
    public float DisplayedAngle;

    /// <summary>Degrees the wheel turns from centre to full lock.</summary>
    public float MaxSteeringAngle = 630f;

    public bool LeftButton;

    public bool RightButton;

    /// <summary>Sets the wheel from a drawn angle, as the widget does while held.</summary>
    public void SetAngle(float degrees)
    {
        DisplayedAngle = Math.Clamp(degrees, -MaxSteeringAngle, MaxSteeringAngle);
        Value = MaxSteeringAngle <= 0 ? 0 : DisplayedAngle / MaxSteeringAngle;
    }
}
