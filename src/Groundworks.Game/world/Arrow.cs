using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A task arrow: spins and bobs over the place the current task points to, but only while a camera sees
/// it, so arrows out of view cost nothing. The task controller shows and hides it; it only animates.
/// </summary>
public sealed class Arrow : Behaviour
{
    /// <summary>The moving arrow model; its first child carries the visible mesh.</summary>
    public SceneObject? arrow;

    /// <summary>The arrow's marker on the map, shown at scene start.</summary>
    public SceneObject? mapPointer;

    /// <summary>Local position of <see cref="arrow"/> as placed.</summary>
    public Vector3 originalPos;

    /// <summary>Degrees of spin per tick about the arrow's own vertical axis.</summary>
    public float rotateSpeed = 5f;

    /// <summary>Angular frequency of the bobbing, radians per second.</summary>
    public float floatSpeed = 3f;

    /// <summary>Height of the bobbing in world units.</summary>
    public float floatStrength = 0.2f;

    /// <summary>Seconds since the last tick.</summary>
    public float updateTime;

    /// <summary>The arrow disappears when the player's vehicle touches it.</summary>
    public bool disableWithTrigger;

    public bool rotate = true;

    public bool move = true;

    /// <summary>The mesh of the arrow model's first child.</summary>
    public MeshRenderer? arrowRenderer;

    public override void Start()
    {
        if (arrow != null)
        {
            originalPos = arrow.Transform.LocalPosition;
            if (arrow.ChildCount > 0)
                arrowRenderer = arrow.GetChild(0).GetComponent<MeshRenderer>();
        }
        mapPointer?.SetActive(true);
    }

    public override void Update()
    {
        if (arrow == null || arrowRenderer == null || !arrowRenderer.IsVisible)
            return;
        updateTime += Time.DeltaTime;
        if (updateTime < Timing.CheckInterval)
            return;
        updateTime = 0f;
        var t = arrow.Transform;
        if (rotate)
            t.Rotate(Vector3.UnitY, rotateSpeed);
        if (move)
            t.LocalPosition = originalPos + new Vector3(0f, floatStrength * MathF.Sin(Time.GameTime * floatSpeed), 0f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (disableWithTrigger && other.Label == DumpController.PlayerLabel)
            SceneObject.SetActive(false);
    }
}
