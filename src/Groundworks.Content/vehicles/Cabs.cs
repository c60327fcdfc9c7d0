using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>The shape of a cab: box size, window line, windscreen lean and the driver's place.</summary>
internal sealed class CabLook
{
    public float Width = 2.3f;
    public float Depth = 1.8f;

    /// <summary>Floor to the top of the roof.</summary>
    public float Height = 2f;

    /// <summary>Window bottom above the floor.</summary>
    public float Sill = 0.95f;

    /// <summary>How far back the windscreen's top sits from its bottom.</summary>
    public float Slope = 0.12f;

    public float RoofThickness = 0.14f;

    /// <summary>Glass across the back as well (excavators, loaders).</summary>
    public bool RearGlass;

    public Material Paint = Palette.White;
    public Material? RoofPaint;

    /// <summary>Driver's seat across the cab (left-hand drive sits at −X).</summary>
    public float SeatX = -0.45f;

    /// <summary>Seat cushion height above the floor.</summary>
    public float SeatHeight = 0.45f;

    /// <summary>Driver's eye behind the front, in metres from the windscreen's bottom.</summary>
    public float EyeBack = 0.95f;

    public bool SteeringWheel = true;

    /// <summary>Angle of the steering column below horizontal, degrees.</summary>
    public float ColumnTilt = 50f;

    public float MirrorReach = 0.28f;

    /// <summary>Where the right mirror stands instead (cab coordinates), when the cab's right side is crowded (excavators).</summary>
    public Vector3? RightMirrorAt;
    public Vector2 MirrorSize = new(0.2f, 0.36f);

    /// <summary>Beacon position on the roof, relative to the roof's centre; null for none.</summary>
    public Vector3? Beacon = Vector3.Zero;

    /// <summary>A grille panel, sun visor and badge on the front (cab-over trucks).</summary>
    public bool TruckFront;

    /// <summary>Grab handles beside the door on the driver's side.</summary>
    public bool GrabHandles = true;
}

/// <summary>Builds cabs: shell, roof, glass, seat, dashboard with needles, steering wheel, mirrors, beacon.</summary>
internal static class Cabs
{
    /// <summary>
    /// A cab whose floor centre sits at <paramref name="floorCentre"/> under <paramref name="parent"/> (whose frame
    /// is x right, y up, z forward). The primary cab gives the blueprint its driver, steering wheel, dashboard
    /// and mirrors; a secondary one (the crane's operator cab) gives the second seat.
    /// </summary>
    public static SceneObject Build(ModelKit kit, SceneObject parent, string name, Vector3 floorCentre, CabLook c, bool primary = true)
    {
        var b = kit.B;
        var cab = kit.Node(parent, name, floorCentre);
        float hw = c.Width * 0.5f, hd = c.Depth * 0.5f, s = c.Sill;
        float top = c.Height - c.RoofThickness;
        float frontTop = hd - c.Slope;

        var shell = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
            shell.Box(new Vector3(side * (hw - 0.025f), s * 0.5f, 0), new Vector3(0.05f, s, c.Depth));
        shell.Box(new Vector3(0, s * 0.5f, hd - 0.025f), new Vector3(c.Width, s, 0.05f));
        if (c.RearGlass)
            shell.Box(new Vector3(0, s * 0.5f, -hd + 0.025f), new Vector3(c.Width, s, 0.05f));
        else
            shell.Box(new Vector3(0, top * 0.5f, -hd + 0.025f), new Vector3(c.Width, top, 0.05f));
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.035f);
            shell.Beam(new Vector3(x, s - 0.02f, hd - 0.035f), new Vector3(x, top + 0.02f, frontTop - 0.035f), 0.07f, 0.07f);
            shell.Beam(new Vector3(x, s - 0.02f, -hd + 0.035f), new Vector3(x, top + 0.02f, -hd + 0.035f), 0.07f, 0.07f);
            if (c.Depth > 1.5f && !c.RearGlass)
                shell.Beam(new Vector3(x, s - 0.02f, -hd + 0.55f), new Vector3(x, top + 0.02f, -hd + 0.55f), 0.06f, 0.06f);
            if (c.RearGlass)
                shell.Beam(new Vector3(x * 0.99f, s - 0.02f, -0.05f), new Vector3(x * 0.99f, top + 0.02f, -0.05f), 0.05f, 0.05f);
        }
        // The frame around the windscreen's bottom and top.
        shell.Box(new Vector3(0, s, hd - 0.03f), new Vector3(c.Width, 0.05f, 0.06f));
        shell.Box(new Vector3(0, top, frontTop - 0.03f), new Vector3(c.Width, 0.06f, 0.06f));
        if (c.TruckFront)
        {
            // Sun visor above the windscreen and a raised grille panel below it.
            shell.Prism(new[] { new Vector2(frontTop - 0.05f, top + 0.04f), new Vector2(frontTop + 0.22f, top + 0.02f), new Vector2(frontTop + 0.22f, top - 0.03f), new Vector2(frontTop - 0.05f, top - 0.02f) }, -hw + 0.05f, hw - 0.05f);
        }
        kit.Shell(cab, name + " Shell", shell, c.Paint);

        var roof = new MeshBuilder();
        roof.Prism(new[]
        {
            new Vector2(-hd - 0.03f, top), new Vector2(frontTop + 0.03f, top), new Vector2(frontTop + 0.03f, top + c.RoofThickness * 0.55f),
            new Vector2(frontTop - 0.08f, c.Height), new Vector2(-hd + 0.05f, c.Height), new Vector2(-hd - 0.03f, c.Height - 0.04f),
        }, -hw - 0.02f, hw + 0.02f);
        var roofObj = kit.Shell(cab, name + " Roof", roof, c.RoofPaint ?? c.Paint)!;
        b.HiddenWhileInside.Add(roofObj);

        var glass = new MeshBuilder();
        float rearGlassZ = c.RearGlass ? -hd + 0.012f : -hd + 0.04f;
        glass.Prism(new[] { new Vector2(rearGlassZ, s), new Vector2(hd - 0.012f, s), new Vector2(frontTop - 0.012f, top), new Vector2(rearGlassZ, top) }, -hw + 0.012f, hw - 0.012f);
        var glassObj = kit.Piece(cab, name + " Glass", glass, Palette.Glass, shadows: false)!;
        b.HiddenWhileInside.Add(glassObj);

        float eyeZ = hd - c.EyeBack;
        float seatBackZ = eyeZ - 0.2f;
        var inside = new MeshBuilder();
        inside.Box(new Vector3(0, 0.02f, 0), new Vector3(c.Width - 0.1f, 0.04f, c.Depth - 0.1f));
        // Seat: cushion, back rest with head rest, pedestal.
        inside.Box(new Vector3(c.SeatX, c.SeatHeight * 0.5f, seatBackZ + 0.25f), new Vector3(0.3f, c.SeatHeight - 0.1f, 0.3f));
        inside.Box(new Vector3(c.SeatX, c.SeatHeight, seatBackZ + 0.26f), new Vector3(0.5f, 0.12f, 0.5f));
        inside.Box(new Vector3(c.SeatX, c.SeatHeight + 0.38f, seatBackZ), new Vector3(0.5f, 0.66f, 0.12f), new Vector3(-10f, 0, 0));
        inside.Box(new Vector3(c.SeatX, c.SeatHeight + 0.82f, seatBackZ - 0.06f), new Vector3(0.28f, 0.18f, 0.1f), new Vector3(-10f, 0, 0));
        // Dashboard console under the windscreen.
        inside.Box(new Vector3(0, s - 0.2f, hd - 0.2f), new Vector3(c.Width - 0.12f, 0.2f, 0.3f));
        inside.Box(new Vector3(c.SeatX, (s - 0.2f) * 0.5f, hd - 0.14f), new Vector3(0.5f, s - 0.2f, 0.18f));
        if (!c.SteeringWheel)
        {
            // Joystick consoles either side of the seat.
            foreach (float side in new[] { -1f, 1f })
            {
                float x = c.SeatX + side * 0.36f;
                inside.Box(new Vector3(x, c.SeatHeight + 0.05f, seatBackZ + 0.3f), new Vector3(0.14f, 0.2f, 0.45f));
                inside.Cylinder(new Vector3(x, c.SeatHeight + 0.15f, seatBackZ + 0.45f), new Vector3(x, c.SeatHeight + 0.32f, seatBackZ + 0.48f), 0.02f, 6);
                inside.Sphere(new Vector3(x, c.SeatHeight + 0.34f, seatBackZ + 0.48f), 0.035f);
            }
        }
        kit.Piece(cab, name + " Interior", inside, Palette.Interior, shadows: false);

        var lining = new MeshBuilder();
        lining.Box(new Vector3(0, (s + top) * 0.5f, -hd + 0.06f), new Vector3(c.Width - 0.12f, c.RearGlass ? 0.05f : top - s, 0.02f));
        foreach (float side in new[] { -1f, 1f })
            lining.Box(new Vector3(side * (hw - 0.06f), s * 0.6f, 0), new Vector3(0.02f, s * 0.7f, c.Depth - 0.2f));
        if (primary)
        {
            var liningObj = kit.Piece(cab, name + " Lining", lining, Palette.Lining, shadows: false)!;
            b.HiddenWhileOutside.Add(liningObj);
        }

        var trim = new MeshBuilder();
        // Wipers resting on the windscreen's bottom.
        foreach (float x in new[] { -0.3f * hw, 0.55f * hw })
            trim.Beam(new Vector3(x - 0.35f * hw, s + 0.05f, hd - 0.005f), new Vector3(x + 0.3f * hw, s + 0.09f, hd - 0.015f), 0.02f, 0.02f);
        // Door handle and grab handles on the driver's side.
        trim.Box(new Vector3(-hw - 0.01f, s - 0.12f, -0.1f), new Vector3(0.03f, 0.04f, 0.16f));
        if (c.GrabHandles)
        {
            trim.Cylinder(new Vector3(-hw - 0.05f, 0.15f, hd - 0.08f), new Vector3(-hw - 0.05f, s + 0.45f, hd - 0.08f - c.Slope * 0.4f), 0.018f, 6);
            trim.Cylinder(new Vector3(-hw - 0.05f, 0.2f, -hd + 0.1f), new Vector3(-hw - 0.05f, s + 0.3f, -hd + 0.1f), 0.018f, 6);
        }
        // Mirror arms from the windscreen pillars.
        foreach (float side in !primary ? Array.Empty<float>() : c.RightMirrorAt == null ? new[] { -1f, 1f } : new[] { -1f })
        {
            var from = new Vector3(side * hw, s + 0.1f, hd - 0.06f);
            var to = new Vector3(side * (hw + c.MirrorReach), s + 0.12f, hd - 0.02f);
            trim.Cylinder(from, to, 0.016f, 6);
            trim.Cylinder(to, to + new Vector3(0, c.MirrorSize.Y * 0.8f, 0.02f), 0.014f, 6);
        }
        if (c.TruckFront)
        {
            // Maker's badge strip and the grille's slats on the front panel.
            for (int i = 0; i < 4; i++)
                trim.Box(new Vector3(0, s - 0.22f - i * 0.12f, hd + 0.005f), new Vector3(c.Width * 0.62f, 0.05f, 0.02f));
        }
        kit.Piece(cab, name + " Trim", trim, Palette.DarkMetal, shadows: false);

        float eyeY = c.SeatHeight + 0.78f;
        var driver = kit.Node(cab, primary ? "Driver" : "Driver 2", new Vector3(c.SeatX, eyeY, eyeZ));
        if (primary)
        {
            b.Driver = driver;
            if (c.SteeringWheel)
            {
                var wheel = kit.Piece(cab, "Steering Wheel", VehicleMeshes.SteeringWheel(0.2f), Palette.Interior,
                    new Vector3(c.SeatX, eyeY - 0.42f, eyeZ + 0.42f), ModelKit.Rx(c.ColumnTilt), shadows: false);
                b.SteeringWheel = wheel;
            }
            else
            {
                // Tracked machines steer by levers: the "wheel" is the travel lever pair, turned as a whole.
                var levers = new MeshBuilder();
                foreach (float x in new[] { -0.1f, 0.1f })
                {
                    levers.Cylinder(new Vector3(x, -0.25f, 0.05f), new Vector3(x, 0.05f, -0.05f), 0.012f, 6);
                    levers.Box(new Vector3(x, 0.06f, -0.06f), new Vector3(0.05f, 0.04f, 0.04f));
                }
                b.SteeringWheel = kit.Piece(cab, "Steering Wheel", levers, Palette.Interior,
                    new Vector3(c.SeatX, eyeY - 0.45f, eyeZ + 0.48f), Quaternion.Identity, shadows: false);
            }

            // Below the windscreen, within a normal field of view from the seat; cabs glazed almost to the
            // floor carry it higher and off to the right so it leaves the view ahead free.
            bool glasshouse = eyeY - s > 0.45f;
            var dashAt = glasshouse
                ? new Vector3(c.SeatX + 0.32f, eyeY - 0.42f, eyeZ + 0.5f)
                : new Vector3(c.SeatX, s - 0.04f, hd - 0.28f);
            var dash = kit.Node(cab, "Dashboard", dashAt, (glasshouse ? ModelKit.Ry(20f) : Quaternion.Identity) * ModelKit.Rx(glasshouse ? 35f : 25f));
            var panel = MeshBuilder.SharedMesh("dashboard", () =>
            {
                var m = new MeshBuilder().WithTint(new Color(0.1f, 0.1f, 0.11f));
                m.Box(new Vector3(0, 0, 0.05f), new Vector3(0.46f, 0.19f, 0.1f));
                m.WithTint(new Color(0.85f, 0.85f, 0.8f));
                m.Cylinder(new Vector3(-0.11f, 0, 0.001f), new Vector3(-0.11f, 0, -0.003f), 0.075f, 18);
                m.Cylinder(new Vector3(0.11f, 0, 0.001f), new Vector3(0.11f, 0, -0.003f), 0.075f, 18);
                return m.Build("Dashboard");
            });
            kit.Draw(dash, panel, Palette.Trim, shadows: false);
            b.Dashboard = dash;
            b.SpeedNeedle = kit.Piece(dash, "Speed Needle", VehicleMeshes.Needle(0.065f), Palette.Trim, new Vector3(-0.11f, 0, -0.002f), shadows: false);
            b.RevNeedle = kit.Piece(dash, "Rev Needle", VehicleMeshes.Needle(0.065f), Palette.Trim, new Vector3(0.11f, 0, -0.002f), shadows: false);

            var mirror = VehicleMeshes.MirrorHead(c.MirrorSize.X, c.MirrorSize.Y);
            // Mirror objects face forward like the machine, their glass toward the driver behind them; the
            // game hangs a camera under each, turned round to look back.
            b.LeftMirror = kit.Piece(cab, "Left Mirror", mirror, Palette.Trim,
                new Vector3(-hw - c.MirrorReach, s + 0.12f + c.MirrorSize.Y * 0.5f, hd - 0.02f), shadows: false);
            b.RightMirror = kit.Piece(cab, "Right Mirror", mirror, Palette.Trim,
                c.RightMirrorAt ?? new Vector3(hw + c.MirrorReach, s + 0.12f + c.MirrorSize.Y * 0.5f, hd - 0.02f), shadows: false);
        }
        else
        {
            b.Driver2 = driver;
        }

        if (c.Beacon is Vector3 beacon)
            kit.Lamp(cab, "warning", primary ? "Beacon" : "Beacon 2", new Vector3(beacon.X, c.Height, beacon.Z + (frontTop - hd) * 0.5f), VehicleMeshes.Beacon());
        return cab;
    }
}
