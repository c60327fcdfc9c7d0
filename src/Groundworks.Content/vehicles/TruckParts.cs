using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>Pieces road trucks share: ladder frame, bumper, mudguards, tanks, exhaust, light bars and lamps.</summary>
internal static class TruckParts
{
    /// <summary>An annular sector outline (z, y) around <paramref name="centre"/> from angle a0 to a1 (degrees, 0 = forward, 90 = up).</summary>
    public static List<Vector2> Arc(Vector2 centre, float inner, float outer, float a0, float a1, int steps = 10)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathUtil.Deg2Rad;
            outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer);
        }
        for (int i = steps; i >= 0; i--)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathUtil.Deg2Rad;
            outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner);
        }
        return outline;
    }

    /// <summary>Two frame rails with cross members from <paramref name="rearZ"/> to <paramref name="frontZ"/>, top at <paramref name="topY"/>.</summary>
    public static void LadderFrame(MeshBuilder m, float rearZ, float frontZ, float topY, float halfGauge = 0.43f, float depth = 0.3f)
    {
        foreach (float x in new[] { -halfGauge, halfGauge })
            m.BoxMinMax(new Vector3(x - 0.05f, topY - depth, rearZ), new Vector3(x + 0.05f, topY, frontZ));
        int n = Math.Max(2, (int)((frontZ - rearZ) / 1.3f));
        for (int i = 0; i <= n; i++)
        {
            float z = rearZ + 0.1f + (frontZ - rearZ - 0.2f) * i / n;
            m.Box(new Vector3(0, topY - depth * 0.5f, z), new Vector3(halfGauge * 2f, depth * 0.6f, 0.08f));
        }
    }

    /// <summary>An axle beam with its differential (driven) or plain (steer), and the leaf spring packs.</summary>
    public static void Axle(MeshBuilder m, float z, float y, float halfTrack, bool driven, float frameBottom, float halfGauge = 0.43f)
    {
        m.CylinderX(new Vector3(0, y, z), driven ? 0.09f : 0.07f, halfTrack * 2f - 0.2f, 10);
        if (driven)
        {
            m.Sphere(new Vector3(0, y, z), 0.26f);
            m.Cylinder(new Vector3(0, y, z + 0.1f), new Vector3(0, y + 0.02f, z + 0.45f), 0.1f, 10);
        }
        foreach (float x in new[] { -halfGauge, halfGauge })
        {
            float top = frameBottom;
            for (int leaf = 0; leaf < 3; leaf++)
            {
                float len = 1.1f - leaf * 0.25f;
                float ly = y + 0.12f + leaf * 0.045f;
                m.Box(new Vector3(x, MathF.Min(ly, top - 0.02f), z), new Vector3(0.09f, 0.04f, len));
            }
            m.Box(new Vector3(x, (y + top) * 0.5f, z), new Vector3(0.12f, MathF.Max(0.05f, top - y), 0.14f));
        }
    }

    /// <summary>A fuel tank (cylinder along Z) with straps and filler cap, on the side of the frame.</summary>
    public static void FuelTank(MeshBuilder chrome, MeshBuilder dark, Vector3 centre, float radius, float length)
    {
        chrome.CylinderZ(centre, radius, length, 16);
        chrome.Cylinder(centre + new Vector3(0, radius - 0.02f, length * 0.3f), centre + new Vector3(0, radius + 0.05f, length * 0.3f), 0.05f, 10);
        foreach (float dz in new[] { -length * 0.3f, length * 0.3f })
            dark.CylinderZ(centre + new Vector3(0, 0, dz), radius + 0.012f, 0.05f, 16);
        float inner = MathF.Sign(-centre.X) * 0.5f;
        dark.Box(centre + new Vector3(inner * (radius * 1.2f), 0, 0), new Vector3(radius * 0.5f, 0.08f, length * 0.8f));
    }

    /// <summary>A vertical exhaust stack with heat shield and a curved-back tip.</summary>
    public static void Exhaust(MeshBuilder chrome, MeshBuilder dark, Vector3 bottom, float topY, float radius = 0.075f)
    {
        var top = new Vector3(bottom.X, topY, bottom.Z);
        chrome.Cylinder(bottom, top, radius, 12);
        chrome.Cylinder(top, top + new Vector3(0, 0.12f, -0.08f), radius, 12);
        dark.Cylinder(bottom + new Vector3(0, (topY - bottom.Y) * 0.35f, 0), bottom + new Vector3(0, (topY - bottom.Y) * 0.75f, 0), radius * 1.35f, 12);
        dark.Box(new Vector3(bottom.X, bottom.Y + (topY - bottom.Y) * 0.5f, bottom.Z - 0.12f), new Vector3(0.05f, 0.05f, 0.2f));
    }

    /// <summary>
    /// The lamps of a truck end. Front: headlights, indicators and spotlights in the bumper. Rear: tail,
    /// brake, reverse and indicator lamps on a light bar at <paramref name="z"/>.
    /// </summary>
    public static void FrontLamps(ModelKit kit, SceneObject parent, float z, float y, float halfWidth)
    {
        var head = VehicleMeshes.LampBox(new Vector3(0.3f, 0.14f, 0.05f), VehicleMeshes.LampColor.White);
        var ind = VehicleMeshes.LampBox(new Vector3(0.12f, 0.1f, 0.05f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(parent, "front", "Headlight", new Vector3(halfWidth - 0.35f, y, z), head);
        kit.LampPair(parent, "indicator", "Front Indicator", new Vector3(halfWidth - 0.1f, y, z), ind);
        kit.Spotlights(parent, new Vector3(halfWidth - 0.35f, y, z + 0.1f));
    }

    public static void RearLamps(ModelKit kit, SceneObject parent, float z, float y, float halfWidth)
    {
        var red = VehicleMeshes.LampBox(new Vector3(0.16f, 0.12f, 0.05f), VehicleMeshes.LampColor.Red);
        var amber = VehicleMeshes.LampBox(new Vector3(0.12f, 0.12f, 0.05f), VehicleMeshes.LampColor.Amber);
        var white = VehicleMeshes.LampBox(new Vector3(0.1f, 0.12f, 0.05f), VehicleMeshes.LampColor.White);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        kit.LampPair(parent, "indicator", "Rear Indicator", new Vector3(halfWidth - 0.07f, y, z), amber, back);
        kit.LampPair(parent, "back", "Tail Lamp", new Vector3(halfWidth - 0.22f, y, z), red, back);
        kit.LampPair(parent, "brake", "Brake Lamp", new Vector3(halfWidth - 0.39f, y, z), red, back);
        kit.LampPair(parent, "reverse", "Reverse Lamp", new Vector3(halfWidth - 0.54f, y, z), white, back);
    }

    /// <summary>Amber marker lamps on the roof's front corners and on the sides.</summary>
    public static void MarkerLamps(ModelKit kit, SceneObject parent, Vector3 roofRight, Vector3 sideRight)
    {
        var roof = VehicleMeshes.LampBox(new Vector3(0.12f, 0.06f, 0.06f), VehicleMeshes.LampColor.Amber);
        var side = VehicleMeshes.LampBox(new Vector3(0.04f, 0.06f, 0.12f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(parent, "always", "Roof Marker", roofRight, roof);
        kit.LampPair(parent, "always", "Side Marker", sideRight, side);
    }

    /// <summary>A rear light bar with underrun guard and the number plate, across the frame at <paramref name="z"/>.</summary>
    public static void RearBar(MeshBuilder dark, MeshBuilder trimWhite, float z, float y, float halfWidth)
    {
        dark.Box(new Vector3(0, y, z + 0.04f), new Vector3(halfWidth * 2f, 0.18f, 0.08f));
        dark.Box(new Vector3(0, y - 0.3f, z + 0.02f), new Vector3(halfWidth * 1.8f, 0.12f, 0.1f));
        foreach (float x in new[] { -0.6f, 0.6f })
            dark.Box(new Vector3(x, y - 0.15f, z + 0.1f), new Vector3(0.08f, 0.35f, 0.08f));
        trimWhite.Box(new Vector3(0, y - 0.05f, z - 0.005f), new Vector3(0.52f, 0.12f, 0.02f));
    }
}
