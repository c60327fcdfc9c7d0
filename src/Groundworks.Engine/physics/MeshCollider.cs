using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Groundworks.Engine;

/// <summary>
/// A triangle mesh (terrain, ramps, buildings). Static only: it is ignored, with a warning, on an
/// object that moves with a rigidbody. Triangles wind counter-clockwise seen from the solid side's outside.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;
}
