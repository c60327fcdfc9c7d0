using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>A wheel of a vehicle model: where it sits on which body part and what it does.</summary>
public sealed class WheelSpec
{
    /// <summary>The body part the wheel belongs to: the root of a single-part vehicle, or "Front" / "Back".</summary>
    public SceneObject Body = null!;

    /// <summary>Centre of the wheel at rest, in the body part's local coordinates.</summary>
    public Vector3 Position;

    public float Radius = 0.5f;

    public float Width = 0.4f;

    public bool Steers;

    public bool Driven = true;

    public bool Handbrake;

    /// <summary>The wheel's visual object (spins about its local X axis); a child of <see cref="Body"/>.</summary>
    public SceneObject Visual = null!;

    /// <summary>Left wheels sit on the −X side.</summary>
    public bool Left;
}

/// <summary>A rigid body part of a vehicle model with its collision box and mass.</summary>
public sealed class BodySpec
{
    public SceneObject Part = null!;

    /// <summary>Collision boxes in the part's local coordinates (centre, size).</summary>
    public List<(Vector3 Center, Vector3 Size)> Boxes = new();

    public float Mass = 10000f;

    /// <summary>Centre of mass in the part's local coordinates (kept low for stability).</summary>
    public Vector3 CenterOfMass;
}

/// <summary>
/// A vehicle model: the object tree with meshes, named moving parts and pose clips, and references to
/// the parts the machine logic needs. The vehicle assembly adds the physics, the machine controller and
/// the sounds from it.
/// </summary>
public sealed class VehicleBlueprint
{
    public int Id;

    /// <summary>Object name of the vehicle; saved keys embed it, so it never changes.</summary>
    public string Name = "";

    public SceneObject Root = null!;

    /// <summary>Two-part vehicles: the "Front" and "Back" children of the root; null for single-part ones.</summary>
    public SceneObject? Front;

    public SceneObject? Back;

    public List<BodySpec> Bodies = new();

    public List<WheelSpec> Wheels = new();

    /// <summary>Hinge or hitch point between front and back, in root coordinates.</summary>
    public Vector3 JointPoint;

    public bool Articulated;

    public bool Trailer;

    public bool Tracked;

    /// <summary>Top speed forward in m/s.</summary>
    public float MaxForwardSpeed = 11f;

    public float MaxSteerAngle = 32f;

    /// <summary>The animation controller on the root, with a pose clip for every parameter of the machine's type.</summary>
    public Animator Animator = null!;

    public SceneObject? Driver;
    public SceneObject? Driver2;
    public SceneObject? SteeringWheel;
    public SceneObject? LeftMirror;
    public SceneObject? RightMirror;
    public SceneObject? Dashboard;
    public SceneObject? SpeedNeedle;
    public SceneObject? RevNeedle;
    public SceneObject? Cabin;

    /// <summary>Truck body (tipping), loader or excavator bucket, crane hook and the lowbed's deck.</summary>
    public SceneObject? DumpBody;
    public SceneObject? Bucket;
    public SceneObject? Hook;
    public SceneObject? Deck;

    /// <summary>Lamp groups: "always", "front", "back", "brake", "reverse", "warning", "left", "right".</summary>
    public Dictionary<string, List<SceneObject>> Lamps = new();

    /// <summary>Lamp off (0) and lit (1).</summary>
    public Material[] LightsMaterial = Array.Empty<Material>();

    /// <summary>Headlight light sources.</summary>
    public SceneObject? FrontSpotlights;

    public List<SceneObject> HiddenWhileInside = new();
    public List<SceneObject> HiddenWhileOutside = new();
    public List<SceneObject> ShadowCasters = new();

    public Material? LeftTrackMaterial;
    public Material? RightTrackMaterial;

    /// <summary>Length of belt in metres that one repeat of the track texture covers: scroll TextureOffset.Y by distance ÷ this.</summary>
    public float TrackShoePitch = 0.2f;

    /// <summary>The wheel loader's paint, whose texture tasks swap.</summary>
    public Material? PaintMaterial;
}
