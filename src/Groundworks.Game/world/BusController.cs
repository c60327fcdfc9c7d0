using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A vehicle that holds its brakes unless it is the one the player drives.</summary>
public sealed class BusController : Behaviour
{
    /// <summary>The roster id this vehicle answers to.</summary>
    public int vehicleID;

    public GameManager? gameManager;

    public VehicleController? VController;

    public override void Start()
    {
        gameManager ??= Scene?.FindComponent<GameManager>();
        VController ??= SceneObject.GetComponent<VehicleController>();
    }

    public override void Update()
    {
        if (gameManager == null || VController == null || gameManager.currentVehicle == vehicleID)
            return;
        VController.Throttle = 0f;
        VController.Brake = 1f;
        VController.Handbrake = 1f;
    }
}
