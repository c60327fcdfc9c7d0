using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// The level's world state in the store: where every vehicle stands with the pose of its moving parts, what
// every pile holds and where every crane cargo lies. Written at the task flow's checkpoints, applied once
// when the level has put its vehicles on their start places, deleted when the level starts afresh. Also
// the respawn of the driven vehicle and the two helpers that freeze a vehicle and snap it to rest.
public sealed partial class GameManager
{
    /// <summary>The saved world state has been applied; world triggers wait for it.</summary>
    public bool busyMovingVehicles;

    public Transform? previousRespawn;

    public bool reverseRotation;

    /// <summary>Respawns a player has before the rewarded advert must refill them.</summary>
    public const int DefaultRespawnChances = 3;

    /// <summary>How far above its respawn point a respawned vehicle is put, to drop onto the ground.</summary>
    public const float RespawnRise = 3f;

    /// <summary>The edge of the level's world (none in a scene without one); saved positions must lie inside it.</summary>
    public WorldBoundary? worldBoundary;

    // Store key prefixes of the fourteen animation times, in the order of poseTime.
    private static readonly string[] AnimationKeys =
    {
        "Animation1 Time - ", "Animation2 Time - ", "Animation3 Time - ", "Animation4 Time - ", "Animation5 Time - ",
        "Animation6 Time - ", "Animation7 Time - ", "Animation8 Time - ", "Animation9 Time - ", "Animation10 Time - ",
        "Animation11 Time - ", "Animation12 Time - ", "Animation13 Time - ", "Animation14 Time - ",
    };

    private static float poseTime(MachineController m, int index) => index switch
    {
        0 => m.truckContainerAnimationTime,
        1 => m.loaderArmAnimationTime,
        2 => m.loaderBucketAnimationTime,
        3 => m.excavatorBoomAnimationTime,
        4 => m.excavatorStickAnimationTime,
        5 => m.excavatorBucketAnimationTime,
        6 => m.excavatorStabilizersAnimationTime,
        7 => m.lowbedRampAnimationTime,
        8 => m.craneStabilizersAnimationTime,
        9 => m.craneBoomAnimationTime,
        10 => m.craneTelescopeAnimationTime,
        11 => m.craneHookAnimationTime,
        12 => m.excavatorCabinRotation,
        _ => m.craneCabinRotation,
    };

    private static void setPoseTime(MachineController m, int index, float value)
    {
        switch (index)
        {
            case 0: m.truckContainerAnimationTime = value; break;
            case 1: m.loaderArmAnimationTime = value; break;
            case 2: m.loaderBucketAnimationTime = value; break;
            case 3: m.excavatorBoomAnimationTime = value; break;
            case 4: m.excavatorStickAnimationTime = value; break;
            case 5: m.excavatorBucketAnimationTime = value; break;
            case 6: m.excavatorStabilizersAnimationTime = value; break;
            case 7: m.lowbedRampAnimationTime = value; break;
            case 8: m.craneStabilizersAnimationTime = value; break;
            case 9: m.craneBoomAnimationTime = value; break;
            case 10: m.craneTelescopeAnimationTime = value; break;
            case 11: m.craneHookAnimationTime = value; break;
            case 12: m.excavatorCabinRotation = value; break;
            default: m.craneCabinRotation = value; break;
        }
    }

    /// <summary>
    /// Writes the level's world state: every vehicle of the roster (hidden ones too) with its parts' poses,
    /// animation times, allowed materials, park state and lowbed cargo; every pile's fill and material;
    /// every crane cargo's pose. Also remembers this level as the one last played.
    /// </summary>
    public void savePositions()
    {
        var store = Runtime.Store;
        var codec = new StoreCodec(store);
        string level = currentLevel;
        store.SetString("Current Level", level);

        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var vehicle = spawnedVehicles[i];
            string suffix = vehicle.Name + " - " + level;
            var t = vehicle.Transform;
            savePose(codec, "Position - " + suffix, "Rotation - " + suffix, t);
            var front = vehicle.FindChild("Front");
            if (front != null)
            {
                savePose(codec, "Position Front - " + suffix, "Rotation Front - " + suffix, front.Transform);
                var back = vehicle.FindChild("Back");
                if (back != null)
                    savePose(codec, "Position Back - " + suffix, "Rotation Back - " + suffix, back.Transform);
            }

            var m = vehicle.GetComponent<MachineController>();
            if (m == null)
                continue;
            for (int k = 0; k < AnimationKeys.Length; k++)
                saveFloat(store, AnimationKeys[k] + suffix, poseTime(m, k));
            codec.SetStringArray("Allowed Materials - " + suffix, m.allowedMaterials);
            codec.SetBool("Parked - " + suffix, m.parked);
            store.SetInt("Lowbed Cargo Vehicle - " + suffix, m.lowbedCargoVehicle);
            if (m.loadLocation != null)
            {
                codec.SetBool("Park Reset Required - " + suffix, m.loadLocation.resetRequiredAfterParking);
                codec.SetBool("Lowbed Park Visible - " + suffix, m.parked);
            }
        }

        for (int i = 0; i < dumps.Length; i++)
        {
            var pile = dumps[i].GetComponent<DumpController>();
            if (pile == null)
                continue;
            string suffix = pile.uniqueID + " - " + level;
            saveFloat(store, "Dump - " + suffix, pile.dumpFill);
            store.SetString("Dump Material - " + suffix, pile.material);
            saveDumpShape(store, pile, suffix);
        }

        for (int i = 0; i < hookables.Length; i++)
        {
            var cargo = hookables[i].GetComponent<HookableController>();
            if (cargo == null)
                continue;
            string suffix = cargo.uniqueID + " - " + level;
            savePose(codec, "Hookable Position - " + suffix, "Hookable Rotation - " + suffix, hookables[i].Transform);
        }
    }

    // A checkpoint writes only numbers: a pose or value that is not finite (a physics fault) keeps the
    // value saved before, with a warning, so the store never holds what a later load would have to refuse.
    private void savePose(StoreCodec codec, string positionKey, string rotationKey, Transform t)
    {
        var position = t.Position;
        var rotation = t.Rotation;
        if (!StoredValues.IsFinite(position) || !StoredValues.IsFinite(rotation))
        {
            Log.Warning($"GameManager: the pose of {t.SceneObject.Name} is not finite; \"{positionKey}\" keeps its saved value.");
            return;
        }
        codec.SetVector(positionKey, position);
        codec.SetRotation(rotationKey, rotation);
    }

    private void saveFloat(KeyValueStore store, string key, float value)
    {
        if (float.IsFinite(value))
            store.SetFloat(key, value);
        else
            Log.Warning($"GameManager: \"{key}\" is not finite; it keeps its saved value.");
    }

    /// <summary>
    /// Applies the level's saved world state, once, after every vehicle stands on its start place and the
    /// absent ones are hidden. Every value defaults to what the scene holds, so a first visit shows the
    /// authored layout. A level whose task flow has accepted nothing yet (−1) was never checkpointed or was
    /// reset: whatever world state the store still holds for it is stale (a reset made in another scene
    /// cannot name this level's vehicles, piles and cargo), so it is deleted here and the authored layout
    /// stays. The lowbeds' loads are restored after every vehicle has its pose, so a carried vehicle ends on
    /// the trailer whatever its id; a driven vehicle that turns out to ride on the lowbed hands the wheel to
    /// the lowbed truck. A saved cargo is held where it lay, and the crane cargo places take back the cargo
    /// lying on them whether or not a camera sees them. From here on world triggers react.
    /// </summary>
    public void loadPositions()
    {
        var store = Runtime.Store;
        var codec = new StoreCodec(store);
        var values = new StoredValues(store, Log);
        string level = currentLevel;
        if (store.GetInt("Current Task Accepted " + level, -1) == -1)
            deleteWorldState(level);

        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var vehicle = spawnedVehicles[i];
            if (vehicle.ActiveInHierarchy)
                loadVehicle(i, vehicle, codec, values, level);
        }

        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var vehicle = spawnedVehicles[i];
            var m = vehicle.GetComponent<MachineController>();
            if (m != null && vehicle.ActiveInHierarchy)
                restoreLowbed(m, vehicle);
        }

        for (int i = 0; i < dumps.Length; i++)
        {
            if (!dumps[i].ActiveInHierarchy)
                continue;
            var pile = dumps[i].GetComponent<DumpController>();
            if (pile == null)
                continue;
            string suffix = pile.uniqueID + " - " + level;
            pile.setDumpFill(values.Float("Dump - " + suffix, pile.dumpFill, 0f, 100f));
            pile.material = store.GetString("Dump Material - " + suffix, pile.material);
            pile.updateMaterial();
            loadDumpShape(store, pile, suffix);
        }

        for (int i = 0; i < hookables.Length; i++)
        {
            var cargo = hookables[i].GetComponent<HookableController>();
            if (cargo == null)
                continue;
            string suffix = cargo.uniqueID + " - " + level;
            if (!store.HasKey("Hookable Position - " + suffix))
                continue;
            var t = hookables[i].Transform;
            var position = values.Position("Hookable Position - " + suffix, t.Position, worldBoundary);
            var rotation = values.Rotation("Hookable Rotation - " + suffix, t.Rotation);
            // Held where it was saved, as the crane leaves every cargo it has handled: hanging where it was
            // released, or on its place until the place takes it back.
            var body = hookables[i].GetComponent<Rigidbody>();
            if (body != null)
            {
                body.IsKinematic = true;
                body.Teleport(position, rotation);
            }
            else
            {
                t.SetPositionAndRotation(position, rotation);
            }
        }
        var places = Scene!.FindComponents<LoadLocation>();
        for (int i = 0; i < places.Count; i++)
            places[i].takeBackRestoredCargo();

        if (currentVehicle >= 0 && currentVehicle < spawnedVehicles.Count && !spawnedVehicles[currentVehicle].ActiveSelf
            && machineOf(Roster.TruckLowbed)?.lowbedCargoVehicle == currentVehicle)
            selectVehicle(Roster.TruckLowbed, false);

        busyMovingVehicles = true;
    }

    // One vehicle's part of the load: its parts' poses, animation times, materials and park state; frozen
    // unless driven, posed at once. Every value is checked (StoredValues): a damaged one keeps what the
    // level put there.
    private void loadVehicle(int id, SceneObject vehicle, StoreCodec codec, StoredValues values, string level)
    {
        string suffix = vehicle.Name + " - " + level;
        freezeVehicle(id, true);
        loadPose(vehicle, values, "Position - " + suffix, "Rotation - " + suffix);
        var front = vehicle.FindChild("Front");
        if (front != null)
        {
            loadPose(front, values, "Position Front - " + suffix, "Rotation Front - " + suffix);
            var back = vehicle.FindChild("Back");
            if (back != null)
                loadPose(back, values, "Position Back - " + suffix, "Rotation Back - " + suffix);
        }
        if (id == currentVehicle)
            freezeVehicle(id, false);

        var m = vehicle.GetComponent<MachineController>();
        if (m == null)
            return;
        m.allowedMaterials = codec.GetStringArray("Allowed Materials - " + suffix, DumpController.Dirt, 1);
        var animator = m.vehicleAnimator ?? vehicle.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = true;
        // Every pose time runs 0 to 1 (the cabin turns as a share of a full turn); a step may overshoot a little.
        for (int k = 0; k < AnimationKeys.Length; k++)
            setPoseTime(m, k, Math.Clamp(values.Float(AnimationKeys[k] + suffix, poseTime(m, k), -PoseTimeSlack, 1f + PoseTimeSlack), 0f, 1f));
        m.parked = codec.GetBool("Parked - " + suffix, m.parked);
        m.lowbedCargoVehicle = values.Int("Lowbed Cargo Vehicle - " + suffix, m.lowbedCargoVehicle, -1, spawnedVehicles.Count - 1);
        if (m.loadLocation != null)
            m.loadLocation.resetRequiredAfterParking = codec.GetBool("Park Reset Required - " + suffix, m.loadLocation.resetRequiredAfterParking);
        m.updateAnimation();
        m.cabinRotation();
        if (animator == null)
            return;
        animator.Advance(1f);
        animator.Enabled = id == currentVehicle;
    }

    /// <summary>How far past 0 and 1 a saved pose time may lie (one operating step) and still be read, clamped.</summary>
    public const float PoseTimeSlack = 0.1f;

    private void loadPose(SceneObject part, StoredValues values, string positionKey, string rotationKey)
    {
        var t = part.Transform;
        t.SetPositionAndRotation(values.Position(positionKey, t.Position, worldBoundary), values.Rotation(rotationKey, t.Rotation));
        settle(part);
    }

    /// <summary>
    /// The vehicle this level was left driving: −1 (none chosen yet) or a vehicle of the roster that takes
    /// part in the level (its start place is not the origin). Any other stored id is refused for
    /// <paramref name="authored"/>, the level's first vehicle.
    /// </summary>
    public int storedVehicle(int authored)
    {
        string key = "Current Vehicle" + currentLevel;
        var store = Runtime.Store;
        if (!store.HasKey(key))
            return authored;
        var values = new StoredValues(store, Log);
        int v = values.Int(key, authored, -1, spawnedVehicles.Count - 1);
        if (store.HasKey(key) && v >= 0 && !takesPart(v))
            v = values.Refuse(key, $"names vehicle {v}, which is not in {currentLevel}", authored);
        return v;
    }

    /// <summary>The vehicle has a start place away from the origin: it is in the level.</summary>
    public bool takesPart(int vehicle)
    {
        var places = placesOf(vehicle);
        return places.Count > 0 && places[0].Transform.LocalPosition.LengthSquared() >= 1e-10f;
    }

    /// <summary>
    /// Starts <paramref name="resetLevel"/> afresh: no vehicle chosen, and its saved world state deleted as
    /// far as this scene knows it (a scene without the level's roster, piles and cargo only clears the
    /// vehicle choice; the level deletes the rest itself when it opens with nothing accepted).
    /// </summary>
    public void deletePositions(string resetLevel)
    {
        Runtime.Store.SetInt("Current Vehicle" + resetLevel, -1);
        deleteWorldState(resetLevel);
    }

    // Deletes every world-state key of this scene's vehicles, piles and cargo for the level, written or not.
    private void deleteWorldState(string level)
    {
        var store = Runtime.Store;
        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var vehicle = spawnedVehicles[i];
            string suffix = vehicle.Name + " - " + level;
            store.DeleteKey("Position - " + suffix);
            store.DeleteKey("Rotation - " + suffix);
            if (vehicle.FindChild("Front") != null)
            {
                store.DeleteKey("Position Front - " + suffix);
                store.DeleteKey("Rotation Front - " + suffix);
                store.DeleteKey("Position Back - " + suffix);
                store.DeleteKey("Rotation Back - " + suffix);
            }
            if (vehicle.GetComponent<MachineController>() == null)
                continue;
            for (int k = 0; k < AnimationKeys.Length; k++)
                store.DeleteKey(AnimationKeys[k] + suffix);
            store.DeleteKey("Allowed Materials - " + suffix);
            store.DeleteKey("Parked - " + suffix);
            store.DeleteKey("Lowbed Cargo Vehicle - " + suffix);
            store.DeleteKey("Park Reset Required - " + suffix);
            store.DeleteKey("Lowbed Park Visible - " + suffix);
        }
        for (int i = 0; i < dumps.Length; i++)
        {
            var pile = dumps[i].GetComponent<DumpController>();
            if (pile == null)
                continue;
            store.DeleteKey("Dump - " + pile.uniqueID + " - " + level);
            store.DeleteKey("Dump Material - " + pile.uniqueID + " - " + level);
            deleteDumpShape(store, pile.uniqueID + " - " + level);
        }
        for (int i = 0; i < hookables.Length; i++)
        {
            var cargo = hookables[i].GetComponent<HookableController>();
            if (cargo == null)
                continue;
            store.DeleteKey("Hookable Position - " + cargo.uniqueID + " - " + level);
            store.DeleteKey("Hookable Rotation - " + cargo.uniqueID + " - " + level);
        }
    }

    /// <summary>Remembers <paramref name="level"/> as the level last played and has the shell load it.</summary>
    public void openLevel(string level)
    {
        Runtime.Store.SetString("Current Level", level);
        if (globalManager != null)
            globalManager.LoadLevel(level);
        else
            Log.Error($"GameManager: there is no application shell to load '{level}'.");
    }

    /// <summary>
    /// Respawns the driven vehicle at the respawn point nearest to its front part, 3 units up, at rest, in
    /// its rest pose, and uses one respawn chance. Out of chances it only opens the respawn popup. In a
    /// finished level respawning twice in a row at the same point turns the vehicle round. Without a driven
    /// vehicle or a respawn point it does nothing.
    /// </summary>
    public void resetVehicle()
    {
        int id = currentVehicle;
        if (id < 0 || id >= spawnedVehicles.Count)
            return;
        var store = Runtime.Store;
        int chances = store.GetInt("Respawn Chances", DefaultRespawnChances);
        if (chances <= 0)
        {
            UIController?.toggleRespawnPopup();
            return;
        }
        if (!respawnDriven())
            return;

        store.SetInt("Respawn Chances", chances - 1);
        var counter = UIController?.respawnText;
        if (counter != null)
            counter.Text = numberString(chances - 1);
    }

    /// <summary>
    /// Puts back a driven vehicle that has left the world (fallen below the ground, past its edge, or with a
    /// pose that is no longer a number): at its nearest respawn point as the respawn control does, but
    /// without using a chance, since the player did not ask for it and must not be left falling when the
    /// chances are gone. Without a respawn point within reach it goes back to its start place.
    /// </summary>
    public void recoverVehicle()
    {
        int id = currentVehicle;
        if (id < 0 || id >= spawnedVehicles.Count)
            return;
        Log.Warning($"GameManager: {spawnedVehicles[id].Name} left the world of {currentLevel}; it is put back.");
        if (!respawnDriven())
            StartRoutine(moveVehicleToPlaceholder(id, 0, false));
    }

    // The respawn itself: the driven vehicle at rest on its nearest respawn point, steering, gear, signals
    // and moving parts back to rest. False, and nothing moved, when no point is nearest (none, or the
    // vehicle's position is not a number).
    private bool respawnDriven()
    {
        int id = currentVehicle;
        var root = spawnedVehicles[id];
        var from = VControllerFront != null ? VControllerFront.Transform.Position : root.Transform.Position;
        Transform? point = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < respawnPoints.Length; i++)
        {
            float d = Vector3.DistanceSquared(respawnPoints[i].Position, from);
            if (d < best)
            {
                best = d;
                point = respawnPoints[i];
            }
        }
        if (point == null)
            return false;

        bool finished = Runtime.Store.GetInt("Stage Finished " + currentLevel, 0) == 1;
        if (point == previousRespawn && finished)
            reverseRotation = !reverseRotation;
        previousRespawn = point;

        freezeVehicle(id, true);
        Quaternion rotation = point.Rotation;
        if (finished && reverseRotation)
        {
            var euler = MathUtil.ToEulerDegrees(rotation);
            rotation = MathUtil.FromEulerDegrees(euler.X, euler.Y + 180f, euler.Z);
        }
        placeVehicle(id, point.Position + new Vector3(0f, RespawnRise, 0f), rotation);

        if (inputSteeringWheel != null)
            inputSteeringWheel.DisplayedAngle = 0f;
        if (vehicleInput != null)
        {
            vehicleInput.wheelAngle = 0f;
            vehicleInput.steer = 0f;
            if (currentMachineController != null && currentMachineController.articulated && vehicleInput.vehicleJoint != null)
                vehicleInput.vehicleJoint.TargetRotation = Quaternion.Identity;
        }
        currentShift = 0;
        UIController?.updateShift();
        leftSignalLights = false;
        rightSignalLights = false;

        resetVehicleAnimation(id);
        freezeVehicle(id, false);
        return true;
    }

    /// <summary>Makes the vehicle's physics bodies kinematic (held, not simulated) or dynamic again.</summary>
    public void freezeVehicle(int vehicle, bool freeze)
    {
        var root = spawnedVehicles[vehicle];
        var front = root.FindChild("Front");
        if (front != null)
        {
            setKinematic(front, freeze);
            var back = root.FindChild("Back");
            if (back != null)
                setKinematic(back, freeze);
        }
        else
        {
            setKinematic(root, freeze);
        }
    }

    /// <summary>Snaps the vehicle's moving parts to their rest poses, posing it at once even when it is not driven.</summary>
    public void resetVehicleAnimation(int vehicle)
    {
        var root = spawnedVehicles[vehicle];
        var m = root.GetComponent<MachineController>();
        var animator = m?.vehicleAnimator ?? root.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = true;
        m?.resetAnimation();
        if (animator == null)
            return;
        animator.Advance(1f);
        animator.Enabled = vehicle == currentVehicle;
    }
}
