namespace Groundworks.Engine;

/// <summary>
/// One road traffic car, moved by its <see cref="TrafficSystem"/>. The car's origin is on the road between
/// its axles, its forward is +Z. The system writes the car's pose each frame; a kinematic rigidbody on the
/// car lets machines collide with it.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>Bumper-to-bumper length in metres.</summary>
    public float Length = 4.4f;

    /// <summary>Width in metres (the size of the obstacle sweep).</summary>
    public float Width = 1.8f;

    /// <summary>Distance between the axles, in metres; the car turns about its rear axle.</summary>
    public float Wheelbase = 2.6f;

    public float WheelRadius = 0.33f;

    /// <summary>Wheels spun by the distance driven while the car is close to the player.</summary>
    public List<Transform> Wheels = new();

    /// <summary>
    /// The player is near: the car gets its full detail (spinning wheels, an obstacle check every frame).
    /// Set by the game's proximity volume.
    /// </summary>
    public bool CloseToPlayer;

    /// <summary>Speed along the road in m/s.</summary>
    public float Speed { get; internal set; }

    /// <summary>Something (a machine, a stopped car) blocks the road ahead within the car's braking reach.</summary>
    public bool Blocked { get; internal set; }

    /// <summary>Distance to what the car follows (car ahead or obstacle), bumper to bumper; infinity for none.</summary>
    public float Gap { get; internal set; } = float.PositiveInfinity;

    /// <summary>The car is on a road (false while parked by its system).</summary>
    public bool OnRoad { get; internal set; }

    internal int Lane = -1;
    internal float Distance;
    internal int Hint;
    internal float ObstacleGap = float.PositiveInfinity;
    internal Rigidbody? Body;

    internal override void ResetRuntimeState()
    {
        Lane = -1;
        Distance = 0f;
        Hint = 0;
        ObstacleGap = float.PositiveInfinity;
        Body = null;
        Speed = 0f;
        Blocked = false;
        Gap = float.PositiveInfinity;
        OnRoad = false;
    }
}
