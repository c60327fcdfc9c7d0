namespace Groundworks.Engine;

// Stand-in with the agreed shape until the physics world lands.
public enum MotionType
{
    Dynamic,
    Kinematic,
    Static,
}

public sealed class Rigidbody : Component
{
    public float Mass = 1000f;

    public MotionType MotionType { get; set; }

    public bool IsKinematic
    {
        get => MotionType == MotionType.Kinematic;
        set => MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
    }
}

public sealed class ArticulationJoint : Component
{
    public Rigidbody? Connected;
    public System.Numerics.Quaternion TargetRotation = System.Numerics.Quaternion.Identity;
    public float LimitDegrees = 40f;
}
