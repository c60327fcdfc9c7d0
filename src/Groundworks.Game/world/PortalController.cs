using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A portal: the vehicle driving into its trigger volume is sent to <see cref="destination"/> behind the
/// shell's transition, while its picture spins.
/// </summary>
public sealed class PortalController : Behaviour
{
    /// <summary>Layer of the vehicles' own volumes.</summary>
    public const int VehicleLayer = 15;

    public GlobalManager? globalManager;

    public GameManager? gameManager;

    /// <summary>Where the portal sends the vehicle.</summary>
    public SceneObject? destination;

    /// <summary>The portal's spinning picture.</summary>
    public SceneObject? sprite;

    /// <summary>Degrees the picture turns per tick.</summary>
    public float rotateSpeed = 1f;

    /// <summary>Seconds since the last tick.</summary>
    public float updateTime;

    public override void Start()
    {
        globalManager ??= Scene?.FindComponent<GlobalManager>();
        gameManager ??= Scene?.FindComponent<GameManager>();
    }

    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (updateTime < Timing.CheckInterval)
            return;
        updateTime = 0f;
        sprite?.Transform.Rotate(Vector3.UnitZ, rotateSpeed);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Label != DumpController.PlayerLabel || other.Layer != VehicleLayer)
            return;
        if (gameManager == null || destination == null)
            return;
        // The vehicle's own volume sits on one of its parts; the part or the root above it names the vehicle.
        var id = other.SceneObject.GetComponentInParent<VehicleID>();
        if (id == null)
        {
            Log.Error($"PortalController: \"{other.SceneObject.Name}\" entered the portal without a vehicle id.");
            return;
        }
        globalManager?.transition?.SetTrigger("End");
        StartRoutine(gameManager.portalVehicle(id.vehicleID, destination));
    }
}
