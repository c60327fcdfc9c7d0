using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>What a load location is: its role, size, accepted ids and task string.</summary>
public sealed class LoadPlaceSetup
{
    public string Name = "Load Place";

    /// <summary>Size across (local X) and along (local Z, +Z the front), in metres.</summary>
    public float Width = 3.6f;

    public float Length = 8f;

    /// <summary>Height of the detectors above the location's origin.</summary>
    public float Height = 2.6f;

    /// <summary>How far below the place the detectors reach: a crane place over a trench, where cargo is laid on the floor.</summary>
    public float Below;

    /// <summary>Gap along the middle of the place that belongs to neither the front nor the back detectors.</summary>
    public float MiddleGap = 1f;

    public List<int> Accepts = new();

    public string Task = "";

    public bool Lowbed;

    public int ParentVehicle = -1;

    public bool Crane;

    public bool TwoSided;

    /// <summary>Every corner takes either end's volume: cargo that is the same at both ends fits either way round.</summary>
    public bool BothSides;

    /// <summary>The marker starts hidden (places that a lowbed shows while parked).</summary>
    public bool MarkerHidden;

    public Color Color = Color.FromBytes(255, 31, 4, 255);
}

/// <summary>
/// Builds load locations: a coloured frame on the ground (four thin flat boxes in one unlit mesh, child 0)
/// and four corner detectors (children 1 to 4) that cover the front and back halves of the place, left and
/// right of its middle line, up to the place's height. A vehicle stands in the place when its front end
/// reaches into the front half and its back end into the back half, roughly centred across.
/// </summary>
public static class LoadPlaces
{
    /// <summary>Width of the frame's bars and how far above the ground it floats.</summary>
    public const float FrameBar = 0.18f;

    private const float FrameLift = 0.03f;

    public static LoadLocation Build(SceneObject parent, LoadPlaceSetup setup, Vector3 position, float heading)
    {
        var root = parent.AddChild(setup.Name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);

        var marker = root.AddChild("Marker");
        marker.Transform.LocalPosition = new Vector3(0f, FrameLift, 0f);
        var renderer = marker.AddComponent(new MeshRenderer
        {
            Mesh = Frame(setup.Width, setup.Length),
            Material = new Material(setup.Name + " Marker", setup.Color) { Unlit = true },
            CastShadows = false,
        });
        if (setup.MarkerHidden)
            marker.SetActive(false);

        float w = setup.Width / 2f;
        float depth = Math.Max(0.5f, (setup.Length - setup.MiddleGap) / 2f);
        float zFront = setup.MiddleGap / 2f + depth / 2f;
        var size = new Vector3(w, setup.Height + setup.Below, depth);
        float y = (setup.Height - setup.Below) / 2f;
        var fl = Detector(root, "Front Left Detector", new Vector3(-w / 2f, y, zFront), size, front: true, setup.BothSides);
        var fr = Detector(root, "Front Right Detector", new Vector3(w / 2f, y, zFront), size, front: true, setup.BothSides);
        var bl = Detector(root, "Back Left Detector", new Vector3(-w / 2f, y, -zFront), size, front: false, setup.BothSides);
        var br = Detector(root, "Back Right Detector", new Vector3(w / 2f, y, -zFront), size, front: false, setup.BothSides);

        return root.AddComponent(new LoadLocation
        {
            meshMaterial = renderer,
            solidFrame = renderer.Mesh,
            dashedFrame = DashedFrame(setup.Width, setup.Length),
            frontLeftDetector = fl,
            frontRightDetector = fr,
            backLeftDetector = bl,
            backRightDetector = br,
            vehicleTypes = new List<int>(setup.Accepts),
            taskFinishedTag = setup.Task,
            lowbedParking = setup.Lowbed,
            parentVehicleId = setup.ParentVehicle,
            craneCargoParking = setup.Crane,
            twoSidedCheck = setup.TwoSided,
        });
    }

    private static LoadLocationDetector Detector(SceneObject root, string name, Vector3 center, Vector3 size, bool front, bool bothSides)
    {
        var o = root.AddChild(name);
        o.Transform.LocalPosition = center;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        return o.AddComponent(new LoadLocationDetector { frontSide = front, acceptBothSides = bothSides });
    }

    /// <summary>The outline of a <paramref name="width"/> × <paramref name="length"/> rectangle as four flat bars.</summary>
    public static Mesh Frame(float width, float length)
    {
        float t = FrameBar;
        float h = 0.02f;
        float x = width / 2f - t / 2f;
        float z = length / 2f - t / 2f;
        return StaticModels.Boxes("Load Place Frame",
            (new Vector3(0f, 0f, z), new Vector3(width, h, t)),
            (new Vector3(0f, 0f, -z), new Vector3(width, h, t)),
            (new Vector3(x, 0f, 0f), new Vector3(t, h, length - 2f * t)),
            (new Vector3(-x, 0f, 0f), new Vector3(t, h, length - 2f * t)));
    }

    /// <summary>Length of a dash of the dashed frame, and of the gap after it, metres.</summary>
    public const float Dash = 0.6f, DashGap = 0.45f;

    /// <summary>
    /// The same outline broken into dashes: what a place shows while nothing right stands in it, so it
    /// differs from the solid frame of a place that counts by its shape as well as its colour.
    /// </summary>
    public static Mesh DashedFrame(float width, float length)
    {
        float t = FrameBar;
        float h = 0.02f;
        var boxes = new List<(Vector3, Vector3)>();
        // Dashes along one side of the given length, centred on the side, with a dash at each corner.
        void Side(float along, bool alongX, float at)
        {
            int dashes = Math.Max(2, (int)MathF.Round((along + DashGap) / (Dash + DashGap)));
            float step = (along - Dash) / (dashes - 1);
            for (int i = 0; i < dashes; i++)
            {
                float c = -along / 2f + Dash / 2f + i * step;
                boxes.Add(alongX
                    ? (new Vector3(c, 0f, at), new Vector3(Dash, h, t))
                    : (new Vector3(at, 0f, c), new Vector3(t, h, Dash)));
            }
        }
        Side(width, true, length / 2f - t / 2f);
        Side(width, true, -(length / 2f - t / 2f));
        Side(length, false, width / 2f - t / 2f);
        Side(length, false, -(width / 2f - t / 2f));
        return StaticModels.Boxes("Load Place Dashed Frame", boxes.ToArray());
    }

    /// <summary>
    /// A place where the crane sets cargo of <paramref name="kind"/> down, a little larger than the cargo and
    /// taking it either way round, that shows the cargo's set-down look once it has it, lowered by
    /// <paramref name="setDownDepth"/> (a pipe laid on a trench floor); its detectors reach that far down too.
    /// </summary>
    public static void CargoPlace(SceneObject parent, string name, CargoProps.Kind kind, string task, Vector3 at, float heading, float setDownDepth = 0f)
    {
        var size = CargoProps.SizeOf(kind);
        var place = Build(parent, new LoadPlaceSetup
        {
            Name = name,
            Accepts = new List<int> { CargoProps.NumberOf(kind) },
            Width = size.X + 0.8f,
            Length = size.Z + 0.8f,
            Crane = true,
            BothSides = true,
            Task = task,
            // Over a trench the crane lowers the cargo onto the floor, under the place on the road.
            Below = setDownDepth > 0f ? setDownDepth + 0.5f : 0f,
        }, at, heading);
        var look = CargoProps.FinishedModel(kind, strapped: false);
        SetFinishedObject(place, look);
        look.Transform.LocalPosition = new Vector3(0f, -setDownDepth, 0f);
    }

    /// <summary>Adds <paramref name="finished"/> to a crane cargo place as its finished object, hidden until cargo is set down.</summary>
    public static void SetFinishedObject(LoadLocation place, SceneObject finished)
    {
        finished.SetParent(place.SceneObject, keepWorldPlacement: false);
        finished.SetActive(false);
        place.finishedObject = finished;
    }
}
