using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A needle of a cab's dashboard: the speedometer follows its vehicle's speed, the rev counter the
/// driven vehicle's engine rpm. The needle swings the same way whatever the sign of the value.
/// </summary>
public sealed class DashboardPointerController : Behaviour
{
    public enum Type
    {
        Speed = 0,
        Rev = 1,
    }

    public GameManager? gameManager;

    /// <summary>The vehicle whose speed the speedometer shows.</summary>
    public VehicleController? vehicleController;

    public Type type = Type.Speed;

    /// <summary>Degrees of needle turn per km/h or per rpm.</summary>
    public float rotationModifier;

    /// <summary>Show <see cref="testSpeed"/> instead of the live value.</summary>
    public bool testMode;

    public float testSpeed;

    public Quaternion originalRotation = Quaternion.Identity;

    public float updateTime;

    /// <summary>Last needle deflection in degrees.</summary>
    public float pointAt;

    public override void Start()
    {
        gameManager ??= Scene?.FindComponent<GameManager>();
        originalRotation = Transform.LocalRotation;
    }

    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (updateTime < Timing.CheckInterval)
            return;
        updateTime = 0f;
        float value;
        if (testMode)
            value = testSpeed;
        else if (type == Type.Rev)
            value = gameManager?.vehicleAudio?.EngineRpm ?? 0f;
        else
            value = (vehicleController?.Speed ?? 0f) * 3.6f;
        pointAt = value * rotationModifier;
        var e = MathUtil.ToEulerDegrees(originalRotation);
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - MathF.Abs(pointAt));
    }
}
