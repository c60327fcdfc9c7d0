using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A prop that turns about the world's vertical axis at a steady speed.</summary>
public sealed class RotateSeeker : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 20f;

    public Transform? trans;

    public override void Start() => trans = Transform;

    public override void Update() => trans?.Rotate(Vector3.UnitY, Speed * Time.DeltaTime, worldSpace: true);
}
