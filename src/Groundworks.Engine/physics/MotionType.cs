using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Groundworks.Engine;

/// <summary>How a rigidbody moves.</summary>
public enum MotionType
{
    /// <summary>Moved by the solver: gravity, contacts, forces and joints.</summary>
    Dynamic,

    /// <summary>Follows its transform (animated or game-driven); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Does not move in the simulation; supports dynamic bodies.</summary>
    Static,
}
