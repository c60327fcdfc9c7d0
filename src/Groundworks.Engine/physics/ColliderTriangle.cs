/*
 * Ties a solver triangle to its collider, so code holding only the shape can reach the component.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Groundworks.Engine;

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    /// <summary>
    /// The index selects one triangle of the shared mesh, so each triangle needs its own instance.
    /// </summary>
    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Collider = collider;
    }

    public readonly Collider Collider;
}
