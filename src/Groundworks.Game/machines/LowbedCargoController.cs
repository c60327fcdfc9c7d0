using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A trailer's cargo detector: notes the vehicle whose "Cargo Vehicle" volume (on the vehicle layer) is
/// inside it, by the vehicle's object name. A second vehicle entering replaces the record; a vehicle
/// leaving clears it only when it is the recorded one.
/// </summary>
public sealed class LowbedCargoController : Behaviour
{
    public const string CargoVehicleLabel = "Cargo Vehicle";

    /// <summary>Collision layer of the vehicles' own volumes.</summary>
    public const int VehicleLayer = 15;

    /// <summary>The vehicle whose "Cargo Vehicle" volume is inside.</summary>
    public SceneObject? cargo;

    /// <summary>That vehicle's id, −1 for none.</summary>
    public int cargoNumber = -1;

    /// <summary>That vehicle's object name; the record's identity.</summary>
    public string? cargoName;

    public override void OnTriggerEnter(Collider other)
    {
        var vehicle = cargoVehicleOf(other);
        if (vehicle == null || cargoName == vehicle.Name)
            return;
        cargo = vehicle;
        cargoName = vehicle.Name;
        cargoNumber = vehicle.GetComponent<VehicleID>()?.vehicleID ?? -1;
    }

    public override void OnTriggerExit(Collider other)
    {
        var vehicle = cargoVehicleOf(other);
        if (vehicle == null || cargoName != vehicle.Name)
            return;
        cargoName = "";
        cargo = null;
        cargoNumber = -1;
    }

    private static SceneObject? cargoVehicleOf(Collider other)
    {
        if (other.Layer != VehicleLayer || other.Label != CargoVehicleLabel)
            return null;
        return other.SceneObject.GetComponent<CargoTriggerController>()?.mainVehicle;
    }
}

/// <summary>On a vehicle's "Cargo Vehicle" volume: the vehicle's root object, which carries its <see cref="VehicleID"/>.</summary>
public sealed class CargoTriggerController : Component
{
    public SceneObject? mainVehicle;
}
