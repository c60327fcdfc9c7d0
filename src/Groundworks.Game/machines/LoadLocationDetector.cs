using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// One corner of a load location: a trigger volume that notes the "Vehicle Front" (or "Vehicle Back")
/// volume standing in it and the id on that volume's parent. The location reads these fields on its check.
/// </summary>
public sealed class LoadLocationDetector : Behaviour
{
    public const string VehicleFrontLabel = "Vehicle Front";
    public const string VehicleBackLabel = "Vehicle Back";

    /// <summary>Looks for "Vehicle Front" volumes; otherwise for "Vehicle Back" ones.</summary>
    public bool frontSide;

    /// <summary>Accepts either label.</summary>
    public bool acceptBothSides;

    /// <summary>An accepted volume is inside.</summary>
    public bool triggered;

    /// <summary><c>vehicleID</c> of the accepted volume's parent, −1 for none.</summary>
    public int vehicleType = -1;

    /// <summary>The accepted volume's parent object.</summary>
    public SceneObject? triggeredObject;

    /// <summary>Whether a volume with <paramref name="label"/> is one this corner looks for.</summary>
    public bool accepts(string label)
    {
        bool front = label == VehicleFrontLabel;
        bool back = label == VehicleBackLabel;
        if (acceptBothSides)
            return front || back;
        return frontSide ? front : back;
    }

    public override void OnTriggerEnter(Collider other) => noteInside(other);

    public override void OnTriggerStay(Collider other) => noteInside(other);

    public override void OnTriggerExit(Collider other)
    {
        if (accepts(other.Label))
            resetDetector();
    }

    // The parent of a labelled volume carries the id; a parent without one cannot be identified (−1).
    // Of several occupants the one the location accepts is kept: a lowbed carrying cargo brings the
    // cargo's own volumes into a parking spot along with the truck's, and whichever was reported last
    // must not hide the truck from the spot.
    private void noteInside(Collider other)
    {
        if (!accepts(other.Label))
            return;
        var parent = other.SceneObject.Parent;
        int id = parent?.GetComponent<VehicleID>()?.vehicleID ?? -1;
        if (triggered && triggeredObject != parent && acceptedHere(vehicleType) && !acceptedHere(id))
            return;
        triggered = true;
        triggeredObject = parent;
        vehicleType = id;
    }

    private bool acceptedHere(int id)
    {
        _location ??= SceneObject.Parent?.GetComponent<LoadLocation>();
        return _location != null && _location.vehicleTypes.Contains(id);
    }

    private LoadLocation? _location;

    /// <summary>Forgets the occupant.</summary>
    public void resetDetector()
    {
        triggeredObject = null;
        triggered = false;
        vehicleType = -1;
    }
}
