using System.Collections;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// The park switch and lowbed transport. The truck with lowbed (6) carries one machine of the roster: driven
// onto the lowered ramp's load place, the machine is put away (inactive at the origin) and a static cargo
// model of it is shown on the trailer; parking the truck again puts the machine back on the trailer and the
// player into it. The long lowbed (9) shows its crane cargo places while parked. Both are restored from the
// saved world state when a level loads.
public sealed partial class GameManager
{
    public ScaledWait hookablesWait = new(1f);

    /// <summary>A machine put on its cargo model stands this far above the model.</summary>
    public const float CargoPlacementRise = 0.1f;

    // One delayed lowbed-park routine per vehicle at most.
    private readonly Routine?[] _lowbedParkRoutines = new Routine?[RosterSize];

    private MachineController? machineOf(int vehicle) =>
        vehicle >= 0 && vehicle < spawnedVehicles.Count ? spawnedVehicles[vehicle].GetComponent<MachineController>() : null;

    /// <summary>
    /// The park switch of the driven machine. The truck with lowbed loads or unloads with it (unless
    /// <paramref name="ignoreCargo"/>); any other machine flips its park state, or takes
    /// <paramref name="park"/> when <paramref name="forcePark"/>, unless <paramref name="auto"/>. The long
    /// lowbed shows its cargo places exactly while parked.
    /// </summary>
    public void toggleParkVehicle(bool auto, bool ignoreCargo, bool forcePark, bool park)
    {
        if (!ignoreCargo && currentVehicle == Roster.TruckLowbed)
        {
            toggleCargo(Roster.TruckLowbed, machineOf(Roster.TruckLowbed)?.lowbedCargoVehicle ?? -1, false);
        }
        else if (!auto && currentMachineController != null)
        {
            var m = currentMachineController;
            m.parked = forcePark ? park : !m.parked;
        }
        if (currentVehicle == Roster.TruckLongLowbed)
        {
            var longLowbed = machineOf(Roster.TruckLongLowbed);
            if (longLowbed != null)
                toggleLowbedPark(Roster.TruckLongLowbed, longLowbed.parked);
        }
        UIController?.toggleParkButtonColor(currentMachineController != null && currentMachineController.parked);
    }

    /// <summary>
    /// The cargo model of <paramref name="vehicle"/> on <paramref name="lowbed"/>: the entry of its
    /// <c>cargoPlaceholder</c> at the vehicle's index in the load location's <c>vehicleTypes</c>. None for a
    /// vehicle the trailer does not list, for the lowbed itself, and for a missing model.
    /// </summary>
    public SceneObject? cargoModelOf(MachineController lowbed, int vehicle)
    {
        var location = lowbed.loadLocation;
        if (location == null || vehicle < 0 || vehicle >= spawnedVehicles.Count || vehicle == lowbed.vehicleID)
            return null;
        int index = location.vehicleTypes.IndexOf(vehicle);
        return index >= 0 && index < lowbed.cargoPlaceholder.Count ? lowbed.cargoPlaceholder[index] : null;
    }

    /// <summary>
    /// Loads, unloads or snaps the cargo of <paramref name="lowbed"/>. Snap: a vehicle the trailer can carry
    /// lies on it unrecorded and nothing is asked to be loaded, so it is set straight on its cargo model and
    /// the load place hides. Otherwise a parked lowbed raises its ramp and takes <paramref name="vehicle"/>
    /// (−1 for none), and one that is not parked lowers its ramp at once and unloads what it carries.
    /// <paramref name="init"/> restores a saved state: no vehicle switch, and a lowbed not parked takes
    /// its stored cargo.
    /// </summary>
    public void toggleCargo(int lowbed, int vehicle, bool init)
    {
        var l = machineOf(lowbed);
        if (l == null)
            return;
        var location = l.loadLocation;

        var sensor = l.lowbedCargoController;
        if (sensor != null && sensor.cargo != null && vehicle == -1 && l.lowbedCargoVehicle == -1)
        {
            var model = cargoModelOf(l, sensor.cargoNumber);
            if (model != null)
            {
                placeVehicle(sensor.cargoNumber, model.Transform.Position + new Vector3(0f, CargoPlacementRise, 0f), model.Transform.Rotation);
                if (location != null)
                {
                    location.resetRequiredAfterParking = false;
                    hideLoadLocation(location);
                }
                return;
            }
        }

        if (init)
        {
            if (l.parked)
            {
                unloadCargo(l, init);
                return;
            }
            if (vehicle != Roster.WheelLoader && location != null)
                location.resetRequiredAfterParking = true;
            carry(l, vehicle);
        }
        else if (!l.parked)
        {
            l.parked = true;
            l.lowbedRampAnimationTime = 1f;
            l.updateAnimation();
            showPoseAtOnce(l);
            unloadCargo(l, init);
            return;
        }
        else
        {
            l.parked = false;
            carry(l, vehicle);
        }

        if (location != null)
            hideLoadLocation(location);
        if (!init)
            selectVehicle(lowbed, false);
    }

    // A hidden place hears nothing of what leaves it, so it forgets its occupants as it hides; whatever
    // still stands on it when it shows again is seen anew.
    private static void hideLoadLocation(LoadLocation location)
    {
        location.resetDetectors();
        location.SceneObject.SetActive(false);
    }

    // The lowbed records the vehicle and puts it away; a vehicle it has no cargo model for stays where it is.
    private void carry(MachineController l, int vehicle)
    {
        var model = vehicle == -1 ? null : cargoModelOf(l, vehicle);
        l.lowbedCargoVehicle = model != null ? vehicle : -1;
        if (model == null)
            return;
        var root = spawnedVehicles[vehicle];
        root.SetActive(false);
        root.Transform.LocalPosition = Vector3.Zero;
        resetParts(root);
        model.SetActive(true);
    }

    private void unloadCargo(MachineController l, bool init)
    {
        var location = l.loadLocation;
        int c = l.lowbedCargoVehicle;
        // Only a vehicle the trailer has a model for can have been put away by it; any other record is dropped.
        var model = cargoModelOf(l, c);
        if (model != null)
        {
            spawnedVehicles[c].SetActive(true);
            placeVehicle(c, model.Transform.Position + new Vector3(0f, CargoPlacementRise, 0f), model.Transform.Rotation);
            freezeVehicle(c, c != currentVehicle);
            if (!init)
                selectVehicle(c, true);
        }
        if (c != -1)
        {
            l.lowbedCargoVehicle = -1;
            if (location != null)
                location.resetRequiredAfterParking = true;
        }
        if (location != null && !l.disallowVehicleCargo)
            location.SceneObject.SetActive(true);
        for (int i = 0; i < l.cargoPlaceholder.Count; i++)
            l.cargoPlaceholder[i]?.SetActive(false);
    }

    /// <summary>Puts a vehicle's root at a pose with its parts under it and its bodies at rest there.</summary>
    public void placeVehicle(int vehicle, Vector3 position, Quaternion rotation)
    {
        if (vehicle < 0 || vehicle >= spawnedVehicles.Count)
            return;
        var root = spawnedVehicles[vehicle];
        root.Transform.SetPositionAndRotation(position, rotation);
        resetParts(root);
        settle(root);
        var front = root.FindChild("Front");
        if (front == null)
            return;
        settle(front);
        var back = root.FindChild("Back");
        if (back != null)
            settle(back);
    }

    private static void settle(SceneObject part)
    {
        var body = part.GetComponent<Rigidbody>();
        body?.Teleport(part.Transform.Position, part.Transform.Rotation);
    }

    // Shows a lowbed's new pose at once, also while its animator is not running.
    private static void showPoseAtOnce(MachineController m)
    {
        var animator = m.vehicleAnimator;
        if (animator == null)
            return;
        bool wasEnabled = animator.Enabled;
        animator.Enabled = true;
        animator.Advance(1f);
        animator.Enabled = wasEnabled;
    }

    /// <summary>
    /// Shows or hides a lowbed's load places: its vehicle place (forgetting what its detectors saw when it
    /// hides) and its crane cargo places, which are switched on again as well when they are shown, since a
    /// place that released its cargo switched itself off.
    /// </summary>
    public void toggleLowbedPark(int vehicle, bool enable)
    {
        var m = machineOf(vehicle);
        if (m == null)
            return;
        var location = m.loadLocation;
        if (location != null)
        {
            if (!enable)
                location.resetDetectors();
            location.SceneObject.SetActive(enable);
        }
        var places = m.simpleLoadLocations;
        for (int i = 0; i < places.Count; i++)
        {
            var place = places[i]?.SceneObject;
            if (place == null)
                continue;
            if (enable)
                place.SetActive(true);
            if (place.ChildCount > 0)
                place.GetChild(0).SetActive(enable);
        }
    }

    /// <summary>After <see cref="hookablesWait"/>, shows the lowbed's load places as the saved state says (default: its park state).</summary>
    public IEnumerator lowbedParkRoutine(MachineController m, SceneObject vehicle) =>
        lowbedParkRoutine(m, new StoreCodec(Runtime.Store).GetBool(savedKey("Lowbed Park Visible - " + vehicle.Name + " - " + currentLevel), m.parked));

    // The visibility is read when the state is applied: the keys of a level left between checkpoints are
    // gone by the time the second has passed.
    private IEnumerator lowbedParkRoutine(MachineController m, bool visible)
    {
        yield return hookablesWait;
        toggleLowbedPark(m.vehicleID, visible);
    }

    /// <summary>
    /// The lowbed part of applying the saved world state: the load place's reset flag, the carried vehicle of
    /// the truck with lowbed (restored without a vehicle switch) and, a second later, the load places.
    /// </summary>
    public void restoreLowbed(MachineController m, SceneObject vehicle)
    {
        if (m.type != MachineController.Type.TruckLowbed)
            return;
        var location = m.loadLocation;
        if (location != null)
        {
            location.resetRequiredAfterParking = new StoreCodec(Runtime.Store).GetBool(
                savedKey("Park Reset Required - " + vehicle.Name + " - " + currentLevel), location.resetRequiredAfterParking);
            if (m.vehicleID == Roster.TruckLowbed)
                toggleCargo(Roster.TruckLowbed, m.lowbedCargoVehicle, true);
        }
        int id = m.vehicleID;
        if (id != Roster.TruckLowbed && id != Roster.TruckLongLowbed)
            return;
        StopRoutine(_lowbedParkRoutines[id]);
        _lowbedParkRoutines[id] = StartRoutine(lowbedParkRoutine(m, vehicle));
    }

    private void stopLowbedParkRoutines()
    {
        for (int i = 0; i < _lowbedParkRoutines.Length; i++)
        {
            StopRoutine(_lowbedParkRoutines[i]);
            _lowbedParkRoutines[i] = null;
        }
    }

    /// <summary>Gives the long lowbed the load type of this level: containers in "Level 19", bridge parts elsewhere.</summary>
    public void lowbedType() => changeLowbedLoadType(currentLevel == "Level 19" ? 1 : 0);

    /// <summary>Sets the long lowbed's load type: 1 containers, 0 bridge parts.</summary>
    public void changeLowbedLoadType(int loadType) => machineOf(Roster.TruckLongLowbed)?.setLoadType(loadType);
}
