namespace Groundworks.Engine;

/// <summary>
/// A screen area in which drags steer a camera. <see cref="Pressed"/> is true while the pointer or a touch
/// went down inside it and is still held; the user interface keeps it up to date.
/// </summary>
public sealed class TouchArea : Component
{
    public bool Pressed;
}
