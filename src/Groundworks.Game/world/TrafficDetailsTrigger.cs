using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A sphere round a vehicle that marks the traffic cars near the driven vehicle, so the traffic gives
/// them their full detail. A car leaving the sphere loses the mark, whichever vehicle the sphere is on.
/// </summary>
public sealed class TrafficDetailsTrigger : Behaviour
{
    public const string TrafficCarLabel = "TrafficCar";

    public GameManager? gameManager;

    /// <summary>Diameter of the sphere in world units (its local scale; the sphere is of unit diameter).</summary>
    public int scale = 75;

    public VehicleID? vID;

    public override void Awake()
    {
        gameManager ??= Scene?.FindComponent<GameManager>();
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (gameManager == null || vID == null || vID.vehicleID != gameManager.currentVehicle || other.Label != TrafficCarLabel)
            return;
        var car = other.SceneObject.GetComponentInParent<TrafficCar>();
        if (car != null)
            car.CloseToPlayer = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Label != TrafficCarLabel)
            return;
        var car = other.SceneObject.GetComponentInParent<TrafficCar>();
        if (car != null)
            car.CloseToPlayer = false;
    }
}
