using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A road sign that stands still (kinematic) until a vehicle hits it, then falls under physics.</summary>
public sealed class RoadSignController : Behaviour
{
    /// <summary>Collision layer of the vehicles' own volumes.</summary>
    public const int VehicleLayer = 15;

    public Rigidbody? body;

    public override void Start() => body ??= SceneObject.GetComponent<Rigidbody>();

    public override void OnCollisionEnter(Collision collision) => hit(collision.Layer);

    // The vehicles' own volumes on their layer are triggers that reach a little past their bodies: a
    // machine touches the sign with them first.
    public override void OnTriggerEnter(Collider other) => hit(other.Layer);

    private void hit(int layer)
    {
        if (layer == VehicleLayer && body != null && body.IsKinematic)
            body.IsKinematic = false;
    }
}
