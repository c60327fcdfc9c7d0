using System.Collections;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// Putting vehicles in place: start places, task places, the teleport shortcut and portals. Each move
// freezes the vehicle for teleportWait so it lands at rest; only the driven vehicle is released again.
public sealed partial class GameManager
{
    /// <summary>Last placeholder index used by the teleport shortcut (shared by all vehicles).</summary>
    public int spawnCounter;

    /// <summary>How long a moved vehicle stays frozen.</summary>
    public ScaledWait teleportWait = new(0.1f);

    /// <summary>
    /// Puts <paramref name="vehicle"/> on its place <paramref name="placeholder"/> in its rest pose, frozen
    /// for <see cref="teleportWait"/>; a place at the local origin hides the vehicle at once (absent from
    /// the level). The move marked <paramref name="last"/> then applies the saved world state.
    /// </summary>
    public IEnumerator moveVehicleToPlaceholder(int vehicle, int placeholder, bool last)
    {
        var places = placesOf(vehicle);
        SceneObject? place = placeholder >= 0 && placeholder < places.Count ? places[placeholder] : null;
        if (place == null)
            Log.Error($"GameManager: vehicle {vehicle} has no place {placeholder}.");

        freezeVehicle(vehicle, true);
        var root = spawnedVehicles[vehicle];
        if (place != null)
        {
            root.Transform.Position = place.Transform.LocalPosition;
            root.Transform.Rotation = place.Transform.LocalRotation;
        }
        resetParts(root);
        resetVehicleAnimation(vehicle);
        // An absent vehicle leaves the world before the wait: frozen at the origin it would still be solid
        // (and its sensors awake) for the whole wait, while the driven vehicle is already free, so a machine
        // placed near the origin would be shoved or thrown by the absent ones standing inside it.
        if (place != null && place.Transform.LocalPosition.LengthSquared() < 1e-10f)
            root.SetActive(false);

        yield return teleportWait;

        if (vehicle == currentVehicle)
            freezeVehicle(vehicle, false);
        if (last)
            loadPositions();
    }

    private List<SceneObject> placesOf(int vehicle) =>
        vehicle >= 0 && vehicle < vehiclePlaceholders.Count ? vehiclePlaceholders[vehicle] : EmptyPlaces;

    private static readonly List<SceneObject> EmptyPlaces = new();

    // The parts of a two-part vehicle go back under the root's placement.
    private static void resetParts(SceneObject root)
    {
        var front = root.FindChild("Front");
        if (front == null)
            return;
        front.Transform.LocalPosition = Vector3.Zero;
        front.Transform.LocalRotation = Quaternion.Identity;
        var back = root.FindChild("Back");
        if (back == null)
            return;
        back.Transform.LocalPosition = Vector3.Zero;
        back.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Developer shortcut: moves the driven vehicle to its next place, wrapping to place 0. Does nothing
    /// while no vehicle is driven or when the vehicle has no places.
    /// </summary>
    public void teleportVehicle()
    {
        if (currentVehicle < 0 || currentVehicle >= spawnedVehicles.Count)
            return;
        int count = placesOf(currentVehicle).Count;
        if (count == 0)
            return;
        int next = spawnCounter < count - 1 ? spawnCounter + 1 : 0;
        spawnCounter = next;
        StartRoutine(moveVehicleToPlaceholder(currentVehicle, next, false));
    }

    /// <summary>Puts <paramref name="vehicle"/> 3 units above <paramref name="destination"/>, frozen for <see cref="teleportWait"/>; poses are kept.</summary>
    public IEnumerator portalVehicle(int vehicle, SceneObject destination)
    {
        freezeVehicle(vehicle, true);
        var root = spawnedVehicles[vehicle];
        root.Transform.Position = destination.Transform.Position + new Vector3(0f, 3f, 0f);
        root.Transform.Rotation = destination.Transform.Rotation;
        resetParts(root);
        yield return teleportWait;
        if (vehicle == currentVehicle)
            freezeVehicle(vehicle, false);
    }

    public void scaleVehicle(int vehicle, float scaleFactor) =>
        spawnedVehicles[vehicle].Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, scaleFactor);

    /// <summary>Per-level sizes: in "Level 3" the wheel loader is 1.4 times its size with its seat moved to fit.</summary>
    public void loadScales()
    {
        if (currentLevel != "Level 3" || spawnedVehicles.Count <= 1)
            return;
        scaleVehicle(1, 1.4f);
        var seat = vehicleDrivers.Count > 1 ? vehicleDrivers[1] : null;
        if (seat != null)
            seat.Transform.LocalPosition = new Vector3(0f, 0.45f, -0.39f);
    }
}
