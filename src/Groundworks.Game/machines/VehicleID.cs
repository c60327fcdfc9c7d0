using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>Names a vehicle (its roster id) or a crane cargo (its cargo number) to load locations, lowbed detectors and the crane hook.</summary>
public sealed class VehicleID : Component
{
    public int vehicleID;
}
