using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// What the machine carries weighs on it where it lies: the load in a truck's body or a bucket, the machine
// on a lowbed's deck, the crane cargo on the hook. Each frame the machine tells the vehicle controller of
// the part that carries it how heavy it is and where; the controller does the rest (slower to get going
// and to stop, lower on its springs, the load's pull on the body, the engine labouring).
public sealed partial class MachineController
{
    /// <summary>Mass of a full truck body's load as a share of the truck's own mass.</summary>
    public float bodyLoadShare = 0.8f;

    /// <summary>Mass of a full loader bucket (a fill of 100, one load) as a share of the loader's front half.</summary>
    public float loaderBucketLoadShare = 0.12f;

    /// <summary>Mass of a full excavator bucket as a share of the excavator's mass.</summary>
    public float excavatorBucketLoadShare = 0.08f;

    /// <summary>A crane cargo without a body of its own weighs this, kg.</summary>
    public const float DefaultCargoMass = 1000f;

    /// <summary>
    /// How far out (as a share of the wheels' spread) a load on the hook of a crane that is not on its
    /// stabilisers bears on the chassis: it hangs from the boom's head and the wide stance takes what lies
    /// further out, so a load at the boom's reach never tips the crane.
    /// </summary>
    public const float CraneStance = 0.6f;

    /// <summary>From this far out (0 to 1) the crane's stabilisers carry what hangs on its hook.</summary>
    public const float StabilizersCarry = 0.5f;

    /// <summary>What the machine carries now, kg (every part together).</summary>
    public float payloadMass { get; private set; }

    private VehicleController? _bodyController, _bucketController;

    /// <summary>Tells the vehicle controllers what the machine carries and where; runs every frame, driven or not.</summary>
    public void updatePayload()
    {
        VControllerFront?.ClearPayload();
        VControllerBack?.ClearPayload();
        payloadMass = 0f;
        if (VControllerFront != null)
            VControllerFront.TowedPayload = 0f;
        if (containerDump is { Scene: not null } && containerDump.dumpFill > 0f)
        {
            var vc = _bodyController ??= carrierOf(containerDump.SceneObject);
            if (vc?.Body is { } rb)
                carry(vc, MathF.Min(containerDump.dumpFill, 100f) / 100f * bodyLoadShare * rb.Mass, containerDump.Transform.Position);
        }
        if (bucketDump is { Scene: not null } && bucketDump.dumpFill > 0f)
        {
            var vc = _bucketController ??= carrierOf(bucketDump.SceneObject);
            float share = type == Type.Loader ? loaderBucketLoadShare : excavatorBucketLoadShare;
            if (vc?.Body is { } rb)
                carry(vc, MathF.Min(bucketDump.dumpFill, 100f) / 100f * share * rb.Mass, bucketDump.Transform.Position);
        }
        if (type == Type.TruckLowbed && gameManager != null)
            updateDeckPayload(gameManager);
        // Standing on its stabilisers the crane's load goes through them into the ground, not through its springs.
        if (craneHookController is { hooked: true, cargo: { } cargo } && VControllerFront != null && craneStabilizersAnimationTime < StabilizersCarry)
        {
            var hang = craneHookController.pulley != null ? craneHookController.pulley.Transform.Position : craneHookController.Transform.Position;
            carry(VControllerFront, cargo.GetComponent<Rigidbody>()?.Mass ?? DefaultCargoMass, withinStance(VControllerFront, hang));
        }
    }

    // A lowbed carries the machine on its deck (shown by its cargo model) and the crane cargo set down on its places.
    private void updateDeckPayload(GameManager gm)
    {
        var vc = VControllerBack ?? VControllerFront;
        if (vc == null)
            return;
        if (lowbedCargoVehicle >= 0 && lowbedCargoVehicle < gm.spawnedVehicles.Count && lowbedCargoVehicle != vehicleID)
        {
            var model = gm.cargoModelOf(this, lowbedCargoVehicle);
            var at = model ?? lowbed;
            if (at != null)
                carry(vc, massOf(gm.spawnedVehicles[lowbedCargoVehicle]), at.Transform.Position);
        }
        var cargo = gm.hookables;
        for (int i = 0; i < cargo.Length; i++)
        {
            var c = cargo[i];
            if (c != null && c.ActiveInHierarchy && c.IsDescendantOf(SceneObject))
                carry(vc, c.GetComponent<Rigidbody>()?.Mass ?? DefaultCargoMass, c.Transform.Position);
        }
        // The truck pulls what its trailer carries.
        if (vc != VControllerFront && VControllerFront != null)
            VControllerFront.TowedPayload = payloadMass;
    }

    private void carry(VehicleController vc, float mass, Vector3 at)
    {
        if (!(mass > 0f))
            return;
        vc.AddPayload(mass, at);
        payloadMass += mass;
    }

    // The vehicle controller of the body part a load object rides on.
    private static VehicleController? carrierOf(SceneObject load) => load.GetComponentInParent<VehicleController>();

    // A machine's own mass: every body part of it.
    private static float massOf(SceneObject vehicle)
    {
        float mass = 0f;
        var root = vehicle.GetComponent<Rigidbody>();
        if (root != null)
            mass += root.Mass;
        for (int i = 0; i < vehicle.ChildCount; i++)
        {
            var part = vehicle.GetChild(i).GetComponent<Rigidbody>();
            if (part != null)
                mass += part.Mass;
        }
        return mass;
    }

    // The point a hanging load bears on: straight below where it hangs, brought in to the machine's stance.
    private static Vector3 withinStance(VehicleController vc, Vector3 hang)
    {
        var rb = vc.Body;
        if (rb == null || vc.Wheels.Count == 0)
            return hang;
        float halfX = 0f, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < vc.Wheels.Count; i++)
        {
            var p = vc.Wheels[i].Position;
            halfX = MathF.Max(halfX, MathF.Abs(p.X));
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        var rotation = rb.Rotation;
        var local = Vector3.Transform(hang - rb.Position, Quaternion.Conjugate(rotation));
        float midZ = (minZ + maxZ) * 0.5f, halfZ = (maxZ - minZ) * 0.5f;
        local.X = Math.Clamp(local.X, -halfX * CraneStance, halfX * CraneStance);
        local.Z = Math.Clamp(local.Z, midZ - halfZ * CraneStance, midZ + halfZ * CraneStance);
        local.Y = MathF.Min(local.Y, rb.CenterOfMass.Y + 1f);
        return rb.Position + Vector3.Transform(local, rotation);
    }
}
