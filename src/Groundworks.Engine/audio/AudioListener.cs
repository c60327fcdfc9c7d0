namespace Groundworks.Engine;

/// <summary>Marks the object whose position the sounds are heard from (the camera).</summary>
public sealed class AudioListener : Component
{
}
