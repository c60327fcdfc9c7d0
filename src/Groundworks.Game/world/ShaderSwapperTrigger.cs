using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A large sphere round a vehicle: scenery it reaches while its vehicle is driven takes its detailed
/// material, scenery it leaves the cheaper one.
/// </summary>
public sealed class ShaderSwapperTrigger : Behaviour
{
    public const string SwappableShaderLabel = "Swappable Shader";

    public GameManager? gameManager;

    /// <summary>Diameter of the sphere in world units (its local scale; the sphere is of unit diameter).</summary>
    public int scale = 500;

    public VehicleID? vID;

    public override void Awake()
    {
        gameManager ??= Scene?.FindComponent<GameManager>();
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (gameManager == null || vID == null || vID.vehicleID != gameManager.currentVehicle || other.Label != SwappableShaderLabel)
            return;
        other.SceneObject.GetComponent<ShaderSwapper>()?.toggleMaterial(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Label != SwappableShaderLabel)
            return;
        other.SceneObject.GetComponent<ShaderSwapper>()?.toggleMaterial(false);
    }
}
