using System.Numerics;

namespace Groundworks.Engine;

// Stand-in with the agreed shape until the physics vehicle lands.
public sealed class Wheel
{
    public Vector3 Position;
    public float Radius = 0.5f;
    public float RestLength = 0.6f;
    public bool Steers;
    public bool Driven = true;
    public bool Handbrake;
    public SceneObject? Visual;
}

public sealed class VehicleController : Behaviour
{
    public List<Wheel> Wheels = new();
    public float Throttle;
    public float Brake;
    public float Handbrake;
    public float Steer;
    public float LeftTrackThrottle;
    public float RightTrackThrottle;
    public bool Tracked;
    public float MaxForwardSpeed = 12f;
    public float MaxSteerAngle = 35f;

    public float Speed { get; set; }

    public float Revs { get; set; }

    public float SteerAngle => Steer * MaxSteerAngle;

    public float WheelAngularVelocity(int index) => 0f;

    public void Reset()
    {
    }
}
