using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Groundworks.Engine;

/// <summary>A ball-and-socket hitch between a truck and its trailer at <see cref="PhysicsJoint.Anchor"/>.</summary>
public sealed class TrailerCoupling : PhysicsJoint
{
    private BallSocket? _socket;

    /// <summary>Distance between the two bodies' hitch points, m (0 when not built); the coupling keeps it near zero.</summary>
    public float Gap
    {
        get
        {
            if (_socket == null)
                return 0f;
            Vector3 a = _socket.Anchor1;
            Vector3 b = _socket.Anchor2;
            return Vector3.Distance(a, b);
        }
    }

    private protected override void Create(PhysicsWorld world, PhysicsBody own, PhysicsBody other, Vector3 anchor, Vector3 axis)
    {
        _socket = world.Solver.CreateConstraint<BallSocket>(other.Body, own.Body);
        _socket.Initialize(anchor);
        _socket.Softness = 0f;
    }

    private protected override void Remove()
    {
        if (_socket != null && _socket.IsValid)
            _socket.Body1.World.Remove(_socket);
    }

    private protected override void Forget() => _socket = null;
}
