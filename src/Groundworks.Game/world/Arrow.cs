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

    /// <summary>Within this distance of the driven machine the arrow shrinks, so it does not hide the place it shows.</summary>
    public float shrinkDistance = 25f;

    /// <summary>The smallest the arrow gets, as a part of its own size, with the machine right at it.</summary>
    public float smallestScale = 0.35f;

    /// <summary>Scale of <see cref="arrow"/> as placed.</summary>
    public Vector3 originalScale = Vector3.One;

    private GameManager? _gameManager;

    public override void Start()
    {
        if (arrow != null)
        {
            originalPos = arrow.Transform.LocalPosition;
            originalScale = arrow.Transform.LocalScale;
            if (arrow.ChildCount > 0)
                arrowRenderer = arrow.GetChild(0).GetComponent<MeshRenderer>();
        }
        mapPointer?.SetActive(true);
        _gameManager = Scene?.FindComponent<GameManager>();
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
        t.LocalScale = originalScale * scaleFor(drivenDistance());
    }

    /// <summary>The arrow's size, as a part of its own, at <paramref name="distance"/> metres (flat) from the driven machine.</summary>
    public float scaleFor(float distance) => Math.Clamp(distance / MathF.Max(0.01f, shrinkDistance), smallestScale, 1f);

    // Flat distance from the arrow to the driven machine; far when nothing is driven.
    private float drivenDistance()
    {
        var front = _gameManager?.VControllerFront;
        if (front == null)
            return float.MaxValue;
        var d = front.Transform.Position - Transform.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (disableWithTrigger && other.Label == DumpController.PlayerLabel)
            SceneObject.SetActive(false);
    }
}
