using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// A path through the world as a list of points in the object's local space (a road's centre line, a
/// navigation route). Consumers read <see cref="Points"/>; <see cref="Closed"/> joins the last point to the first.
/// </summary>
public sealed class Spline : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();

    public bool Closed;
}
