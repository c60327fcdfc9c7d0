using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>Tread of a generated tyre.</summary>
public enum TreadStyle
{
    /// <summary>Road tyre: smooth with circumferential grooves (steer axles, trailers).</summary>
    Road,

    /// <summary>Drive tyre: rows of transverse blocks.</summary>
    Traction,

    /// <summary>Earthmover tyre: deep chevron lugs (loaders, haul trucks, excavators).</summary>
    Earthmover,
}

/// <summary>
/// Generated machine meshes: tyres with tread, rims, the track belt and its tread texture, buckets,
/// steering wheel, mirror heads and lamp lenses. Meshes that several models use are cached by their
/// dimensions, so every model with the same tyre instances one mesh.
/// </summary>
public static class VehicleMeshes
{
    /// <summary>A tyre about the X axis, centred on the origin; <paramref name="rimRadius"/> is where the bead sits.</summary>
    public static Mesh Tyre(float radius, float width, float rimRadius, TreadStyle style, int dual = 1, float dualGap = 0.04f) =>
        MeshBuilder.SharedMesh($"tyre:{radius:0.###}:{width:0.###}:{rimRadius:0.###}:{style}:{dual}:{dualGap:0.###}", () =>
        {
            var b = new MeshBuilder();
            for (int i = 0; i < dual; i++)
            {
                float x = (i - (dual - 1) * 0.5f) * (width + dualGap);
                AddTyre(b, x, radius, width, rimRadius, style);
            }
            return b.Build("Tyre");
        });

    private static void AddTyre(MeshBuilder b, float cx, float radius, float width, float rimRadius, TreadStyle style)
    {
        float hw = width * 0.5f;
        float lug = style switch
        {
            TreadStyle.Earthmover => radius * 0.065f,
            TreadStyle.Traction => radius * 0.03f,
            _ => 0f,
        };
        float rt = radius - lug;
        float wall = rt - rimRadius;
        float sh = MathF.Min(0.3f * wall, 0.2f * width);
        var p = new List<Vector2>
        {
            new(-hw * 0.8f, rimRadius - 0.01f),
            new(-hw * 0.95f, rimRadius + 0.25f * wall),
            new(-hw, rimRadius + 0.55f * wall),
            new(-hw * 0.99f, rt - sh * 0.7f),
            new(-hw * 0.93f, rt - sh * 0.2f),
            new(-hw * 0.8f, rt),
        };
        if (style == TreadStyle.Road)
        {
            // Three circumferential grooves.
            float g = MathF.Max(0.012f, radius * 0.025f);
            float gw = width * 0.05f;
            foreach (float gx in new[] { -0.42f * hw, 0f, 0.42f * hw })
            {
                p.Add(new Vector2(gx - gw, rt));
                p.Add(new Vector2(gx - gw, rt - g));
                p.Add(new Vector2(gx + gw, rt - g));
                p.Add(new Vector2(gx + gw, rt));
            }
        }
        int half = p.Count;
        for (int i = half - 1; i >= 0; i--)
        {
            if (style == TreadStyle.Road && i >= 6)
                continue; // the grooves are already symmetric
            p.Add(new Vector2(-p[i].X, p[i].Y));
        }
        // Close the inside so the tyre never shows its back faces from under the machine.
        p.Add(new Vector2(-hw * 0.8f, rimRadius - 0.01f));
        for (int i = 0; i < p.Count; i++)
            p[i] += new Vector2(cx, 0);
        int segments = radius > 0.7f ? 40 : 32;
        b.Revolve(p, segments);

        if (style == TreadStyle.Road)
            return;
        float pitch = style == TreadStyle.Earthmover ? 0.23f * MathF.Sqrt(radius / 0.8f) : 0.11f;
        int count = Math.Max(12, (int)MathF.Round(MathF.Tau * rt / pitch));
        float step = MathF.Tau / count;
        for (int i = 0; i < count; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                float angle = i * step + (side > 0 ? step * 0.5f : 0f);
                Vector3 size;
                float xc;
                float yaw;
                if (style == TreadStyle.Earthmover)
                {
                    size = new Vector3(hw * 1.02f, lug + 0.01f, rt * step * 0.42f);
                    xc = side * hw * 0.5f;
                    yaw = side * 24f;
                }
                else
                {
                    size = new Vector3(hw * 0.88f, lug + 0.008f, rt * step * 0.55f);
                    xc = side * hw * 0.47f;
                    yaw = side * 8f;
                }
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle) *
                          Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
                var radial = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
                var centre = new Vector3(cx + xc, 0, 0) + radial * (rt + lug * 0.5f - 0.005f);
                b.Add(Primitives.UnitCube, MeshBuilder.Place(centre, rot, size));
            }
    }

    /// <summary>
    /// A disc wheel rim about the X axis with its face (dish, nuts, hub) on the outer side: +X for right
    /// wheels, −X for left ones. Takes the material's colour; nuts and hand holes are shaded by vertex colour.
    /// </summary>
    public static Mesh Rim(float radius, float width, bool left, int dual = 1, float dualGap = 0.04f, float tyreWidth = 0f) =>
        MeshBuilder.SharedMesh($"rim:{radius:0.###}:{width:0.###}:{left}:{dual}:{dualGap:0.###}:{tyreWidth:0.###}", () =>
        {
            var b = new MeshBuilder();
            float hw = width * 0.5f;
            float outer = dual > 1 ? (dual - 1) * 0.5f * (tyreWidth + dualGap) : 0f;
            // The barrel spans every tyre of a dual set; the face sits on the outermost one.
            var profile = new List<Vector2>
            {
                new(-hw - outer, 0f),
                new(-hw - outer, radius * 0.9f),
                new(-hw * 0.9f - outer, radius),
                new(hw * 0.9f + outer, radius),
                new(hw + outer, radius * 0.97f),
                new(hw * 0.94f + outer, radius * 0.86f),
                new(hw * 0.5f + outer, radius * 0.8f),
                new(hw * 0.42f + outer, radius * 0.5f),
                new(hw * 0.46f + outer, radius * 0.42f),
                new(hw * 0.68f + outer, radius * 0.36f),
                new(hw * 0.74f + outer, radius * 0.2f),
                new(hw * 0.95f + outer, radius * 0.15f),
                new(hw + outer, 0f),
            };
            b.Revolve(profile, 28);
            float face = hw * 0.42f + outer;
            b.WithTint(new Color(0.75f, 0.75f, 0.72f));
            int nuts = radius > 0.5f ? 12 : 10;
            for (int i = 0; i < nuts; i++)
            {
                float a = i / (float)nuts * MathF.Tau;
                var at = new Vector3(face + 0.012f, MathF.Cos(a) * radius * 0.45f, MathF.Sin(a) * radius * 0.45f);
                b.Cylinder(at - new Vector3(0.02f, 0, 0), at + new Vector3(0.025f, 0, 0), radius * 0.035f, 6);
            }
            b.WithTint(new Color(0.12f, 0.12f, 0.12f));
            for (int i = 0; i < 6; i++)
            {
                float a = (i + 0.5f) / 6f * MathF.Tau;
                var at = new Vector3(face + 0.004f, MathF.Cos(a) * radius * 0.65f, MathF.Sin(a) * radius * 0.65f);
                b.Cylinder(at - new Vector3(0.004f, 0, 0), at + new Vector3(0.004f, 0, 0), radius * 0.08f, 10);
            }
            var mesh = b.Build("Rim");
            if (!left)
                return mesh;
            return new MeshBuilder().Add(mesh, Matrix4x4.CreateScale(-1f, 1f, 1f)).Build("Rim Left");
        });

    /// <summary>The track belt's path: the hull of the idler, the sprocket and the road wheels' run.</summary>
    public readonly record struct TrackLayout(
        float IdlerZ, float IdlerY, float IdlerRadius,
        float SprocketZ, float SprocketY, float SprocketRadius,
        float RunFrontZ, float RunBackZ, float RunY,
        float Thickness, float Width, float ShoePitch);

    /// <summary>
    /// A closed track belt around <paramref name="layout"/>'s wheels, centred on x = 0. The texture's v runs
    /// along the belt in shoe pitches (one texture repeat per shoe), so scrolling the material's texture
    /// offset along Y by distance ÷ <see cref="TrackLayout.ShoePitch"/> moves the tread with the ground.
    /// </summary>
    public static Mesh TrackBelt(TrackLayout t)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 32; i++)
        {
            float a = i / 32f * MathF.Tau;
            pts.Add(new Vector2(t.IdlerZ + MathF.Cos(a) * t.IdlerRadius, t.IdlerY + MathF.Sin(a) * t.IdlerRadius));
            pts.Add(new Vector2(t.SprocketZ + MathF.Cos(a) * t.SprocketRadius, t.SprocketY + MathF.Sin(a) * t.SprocketRadius));
        }
        pts.Add(new Vector2(t.RunFrontZ, t.RunY));
        pts.Add(new Vector2(t.RunBackZ, t.RunY));
        var hull = ConvexHull(pts);
        int n = hull.Count;
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = hull[(i + n - 1) % n];
            var next = hull[(i + 1) % n];
            var e1 = hull[i] - prev;
            var e2 = next - hull[i];
            var n1 = Vector2.Normalize(new Vector2(e1.Y, -e1.X));
            var n2 = Vector2.Normalize(new Vector2(e2.Y, -e2.X));
            var nm = Vector2.Normalize(n1 + n2);
            normals[i] = nm / MathF.Max(0.5f, Vector2.Dot(nm, n1));
        }
        float total = 0;
        var along = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            along[i] = total;
            total += Vector2.Distance(hull[i], hull[(i + 1) % n]);
        }
        along[n] = total;
        float pitch = total / MathF.Max(1f, MathF.Round(total / t.ShoePitch));

        var b = new MeshBuilder();
        float hw = t.Width * 0.5f;
        Vector3 P(Vector2 zy, float x) => new(x, zy.Y, zy.X);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float v0 = along[i] / pitch, v1 = along[i + 1] / pitch;
            var oi = hull[i] + normals[i] * t.Thickness;
            var oj = hull[j] + normals[j] * t.Thickness;
            var ni = new Vector3(0, normals[i].Y, normals[i].X);
            var nj = new Vector3(0, normals[j].Y, normals[j].X);
            // Outer tread surface, textured.
            int a0 = b.AddVertex(P(oi, -hw), Vector3.Normalize(ni), new Vector2(0, v0));
            int a1 = b.AddVertex(P(oi, hw), Vector3.Normalize(ni), new Vector2(1, v0));
            int a2 = b.AddVertex(P(oj, hw), Vector3.Normalize(nj), new Vector2(1, v1));
            int a3 = b.AddVertex(P(oj, -hw), Vector3.Normalize(nj), new Vector2(0, v1));
            b.OrientedTriangle(a0, a1, a2);
            b.OrientedTriangle(a0, a2, a3);
            // Inner running surface.
            int c0 = b.AddVertex(P(hull[i], -hw * 0.8f), -Vector3.Normalize(ni), new Vector2(0.1f, v0));
            int c1 = b.AddVertex(P(hull[i], hw * 0.8f), -Vector3.Normalize(ni), new Vector2(0.9f, v0));
            int c2 = b.AddVertex(P(hull[j], hw * 0.8f), -Vector3.Normalize(nj), new Vector2(0.9f, v1));
            int c3 = b.AddVertex(P(hull[j], -hw * 0.8f), -Vector3.Normalize(nj), new Vector2(0.1f, v1));
            b.OrientedTriangle(c0, c1, c2);
            b.OrientedTriangle(c0, c2, c3);
            // Links along both edges: the band between the inner and outer surface.
            foreach (int side in new[] { -1, 1 })
            {
                float xo = side * hw, xi = side * hw * 0.8f;
                var sn = new Vector3(side, 0, 0);
                b.Quad(P(hull[i], xi), P(oi, xo), P(oj, xo), P(hull[j], xi), sn, new Vector2(0.95f, v0), new Vector2(1f, v1));
            }
        }
        return b.Build("Track");
    }

    /// <summary>Steel track shoes with raised grousers, one shoe per texture repeat along v.</summary>
    public static Texture TrackTexture(string name)
    {
        const int w = 32, h = 64;
        var tex = new Texture(name, w, h) { Repeat = true };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = y / (float)h;
                float shade = 0.26f;
                if (v < 0.04f || v > 0.96f)
                    shade = 0.07f; // gap between shoes
                else if (v < 0.2f)
                    shade = 0.42f; // grouser bar face
                else if (v < 0.25f)
                    shade = 0.12f; // shadow behind the grouser
                else if (v > 0.88f)
                    shade = 0.33f; // raised lip of the next plate
                if (x < 2 || x >= w - 2)
                    shade *= 0.7f;
                bool bolt = (x is >= 7 and <= 9 or >= 22 and <= 24) && y is >= 38 and <= 40;
                if (bolt)
                    shade = 0.1f;
                float rust = ((x * 7 + y * 13) % 11) / 11f * 0.03f;
                tex.SetPixel(x, y, new Color(shade + rust, shade + rust * 0.6f, shade));
            }
        return tex;
    }

    /// <summary>
    /// A wheel loader bucket, opening along +Z with its floor at y = −0.42 and the hinge pins at the origin,
    /// <paramref name="width"/> wide across X; teeth along the front edge.
    /// </summary>
    public static Mesh LoaderBucket(float width) =>
        MeshBuilder.SharedMesh($"loader-bucket:{width:0.###}", () =>
        {
            var b = new MeshBuilder();
            float hw = width * 0.5f;
            var path = new List<Vector2> { new(1.32f, -0.42f) };
            var centre = new Vector2(0.32f, 0.2f);
            for (int i = 0; i <= 12; i++)
            {
                float a = (-90f - i * 12.5f) * MathUtil.Deg2Rad;
                path.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.62f);
            }
            path.Add(new Vector2(0.5f, 0.8f));
            path.Add(new Vector2(0.78f, 0.74f));
            // The shell: a bent plate across the whole width.
            b.Prism(ThickPath(path, 0.05f, outwardLeft: true), -hw + 0.04f, hw - 0.04f);
            // Side plates: the region inside the shell line.
            foreach (float s in new[] { -1f, 1f })
                b.Prism(path, s > 0 ? hw - 0.05f : -hw, s > 0 ? hw : -hw + 0.05f);
            // Cutting edge and teeth.
            b.Box(new Vector3(0, -0.42f, 1.27f), new Vector3(width, 0.06f, 0.16f));
            int teeth = (int)MathF.Round(width / 0.36f);
            for (int i = 0; i < teeth; i++)
            {
                float x = -hw + 0.16f + i * (width - 0.32f) / (teeth - 1);
                b.Wedge(new Vector3(x, -0.42f, 1.44f), new Vector3(0.1f, 0.07f, 0.24f), new Vector3(0, 180f, 0));
            }
            // Back plate with the hinge and tilt lugs.
            foreach (float x in new[] { -0.5f, 0.5f })
            {
                b.Prism(new[] { new Vector2(-0.16f, -0.22f), new Vector2(-0.16f, 0.16f), new Vector2(0.2f, 0.2f), new Vector2(0.2f, -0.3f) }, x - 0.06f, x + 0.06f);
                b.CylinderX(new Vector3(x, 0, 0), 0.09f, 0.2f, 12);
            }
            b.Prism(new[] { new Vector2(-0.1f, 0.5f), new Vector2(0.08f, 0.88f), new Vector2(0.3f, 0.82f), new Vector2(0.1f, 0.45f) }, -0.22f, 0.22f);
            b.CylinderX(new Vector3(0, 0.78f, 0.05f), 0.08f, 0.5f, 12);
            // Wear strips under the floor.
            foreach (float x in new[] { -hw * 0.6f, 0f, hw * 0.6f })
                b.Box(new Vector3(x, -0.47f, 0.85f), new Vector3(0.08f, 0.04f, 0.9f));
            return b.Build("Loader Bucket");
        });

    /// <summary>Where the tilt ram's rod meets the loader bucket, in the bucket's coordinates.</summary>
    public static readonly Vector3 LoaderBucketTiltPin = new(0, 0.78f, 0.05f);

    /// <summary>
    /// An excavator bucket hanging from its pin at the origin: mouth toward −Z, back toward +Z, cutting
    /// edge and teeth at the bottom pointing toward −Z; <paramref name="width"/> across X.
    /// </summary>
    public static Mesh DiggerBucket(float width, float scale = 1f) =>
        MeshBuilder.SharedMesh($"digger-bucket:{width:0.###}:{scale:0.###}", () =>
        {
            var b = new MeshBuilder();
            float hw = width * 0.5f;
            var path = new List<Vector2>
            {
                new(-0.34f, -0.16f), new(0.1f, -0.05f), new(0.4f, -0.22f), new(0.54f, -0.52f),
                new(0.5f, -0.84f), new(0.32f, -1.06f), new(0.02f, -1.17f), new(-0.46f, -1.1f),
            };
            for (int i = 0; i < path.Count; i++)
                path[i] *= scale;
            b.Prism(ThickPath(path, 0.04f, outwardLeft: true), -hw + 0.03f, hw - 0.03f);
            foreach (float s in new[] { -1f, 1f })
                b.Prism(path, s > 0 ? hw - 0.035f : -hw, s > 0 ? hw : -hw + 0.035f);
            var edge = path[^1];
            b.Box(new Vector3(0, edge.Y, edge.X + 0.03f), new Vector3(width + 0.02f, 0.05f, 0.12f), new Vector3(-8f, 0, 0));
            int teeth = Math.Max(3, (int)MathF.Round(width / 0.25f));
            for (int i = 0; i < teeth; i++)
            {
                float x = -hw + 0.1f + i * (width - 0.2f) / (teeth - 1);
                b.Wedge(new Vector3(x, edge.Y + 0.02f, edge.X - 0.12f * scale), new Vector3(0.08f, 0.07f, 0.22f * scale), new Vector3(-8f, 0, 0));
            }
            // Side cutters and the lugs the stick and the linkage pin into.
            foreach (float x in new[] { -0.19f, 0.19f })
            {
                b.Prism(new[] { new Vector2(-0.14f, -0.12f), new Vector2(-0.12f, 0.1f), new Vector2(0.48f, 0.12f), new Vector2(0.5f, -0.26f) }.Select(p => p * scale).ToArray(), x - 0.035f, x + 0.035f);
            }
            b.CylinderX(Vector3.Zero, 0.07f, 0.46f, 12);
            b.CylinderX(DiggerBucketLinkPin * scale, 0.07f, 0.46f, 12);
            return b.Build("Digger Bucket");
        });

    /// <summary>Where the bucket ram's link meets the excavator bucket, in the bucket's coordinates (scale 1).</summary>
    public static readonly Vector3 DiggerBucketLinkPin = new(0, 0.02f, 0.4f);

    /// <summary>
    /// An outline (z, y) of a plate of <paramref name="thickness"/> bent along <paramref name="path"/>, the
    /// thickness laid to the left or right of the direction of travel.
    /// </summary>
    public static List<Vector2> ThickPath(IReadOnlyList<Vector2> path, float thickness, bool outwardLeft)
    {
        var offset = new List<Vector2>();
        for (int i = 0; i < path.Count; i++)
        {
            var d = i == 0 ? path[1] - path[0] : i == path.Count - 1 ? path[i] - path[i - 1] : path[i + 1] - path[i - 1];
            d = Vector2.Normalize(d);
            var left = new Vector2(-d.Y, d.X);
            offset.Add(path[i] + (outwardLeft ? left : -left) * thickness);
        }
        var outline = new List<Vector2>(path);
        for (int i = offset.Count - 1; i >= 0; i--)
            outline.Add(offset[i]);
        return outline;
    }

    /// <summary>A steering wheel in the XY plane facing −Z (towards the driver), turning about Z.</summary>
    public static Mesh SteeringWheel(float radius = 0.2f) =>
        MeshBuilder.SharedMesh($"steering-wheel:{radius:0.###}", () =>
        {
            var b = new MeshBuilder();
            b.Torus(Vector3.Zero, radius, radius * 0.11f, 28, 8);
            b.Cylinder(new Vector3(0, 0, 0.02f), new Vector3(0, 0, -0.02f), radius * 0.28f, 12);
            foreach (float a in new[] { 0f, 180f, 270f })
            {
                float r = a * MathUtil.Deg2Rad;
                b.Cylinder(Vector3.Zero, new Vector3(MathF.Cos(r), MathF.Sin(r), 0) * radius, radius * 0.06f, 6);
            }
            b.Cylinder(new Vector3(0, 0, 0.02f), new Vector3(0, 0, 0.3f), radius * 0.12f, 8);
            return b.Build("Steering Wheel");
        });

    /// <summary>A mirror head: black housing with the glass on its back (−Z) face; for use with <see cref="Palette.Trim"/>.</summary>
    public static Mesh MirrorHead(float width, float height) =>
        MeshBuilder.SharedMesh($"mirror:{width:0.###}:{height:0.###}", () =>
        {
            var b = new MeshBuilder();
            b.WithTint(new Color(0.07f, 0.07f, 0.07f));
            b.Box(new Vector3(0, 0, 0.03f), new Vector3(width, height, 0.06f));
            b.WithTint(new Color(0.72f, 0.78f, 0.84f));
            b.Box(new Vector3(0, 0, -0.002f), new Vector3(width - 0.03f, height - 0.03f, 0.01f));
            return b.Build("Mirror");
        });

    /// <summary>The lens colour of a lamp.</summary>
    public enum LampColor
    {
        White,
        Red,
        Amber,
    }

    public static Color LensColor(LampColor c) => c switch
    {
        LampColor.Red => new Color(1f, 0.12f, 0.08f),
        LampColor.Amber => new Color(1f, 0.55f, 0.05f),
        _ => new Color(1f, 0.98f, 0.9f),
    };

    /// <summary>A rectangular lamp lens facing +Z, coloured by vertex colour.</summary>
    public static Mesh LampBox(Vector3 size, LampColor color) =>
        MeshBuilder.SharedMesh($"lamp-box:{size.X:0.###}:{size.Y:0.###}:{size.Z:0.###}:{color}", () =>
            new MeshBuilder().WithTint(LensColor(color)).Box(Vector3.Zero, size).Build("Lamp"));

    /// <summary>A rotating-beacon dome standing on its base at the origin.</summary>
    public static Mesh Beacon(float radius = 0.09f) =>
        MeshBuilder.SharedMesh($"beacon:{radius:0.###}", () =>
        {
            var b = new MeshBuilder().WithTint(LensColor(LampColor.Amber));
            b.Cylinder(Vector3.Zero, new Vector3(0, radius * 1.4f, 0), radius, 14, radius * 0.85f);
            b.Ellipsoid(new Vector3(0, radius * 1.4f, 0), new Vector3(radius * 1.7f, radius * 1.1f, radius * 1.7f));
            return b.Build("Beacon");
        });

    /// <summary>A gauge needle: a thin bar from the origin up along +Y, just in front of its dial (−Z).</summary>
    public static Mesh Needle(float length) =>
        MeshBuilder.SharedMesh($"needle:{length:0.###}", () =>
            new MeshBuilder().WithTint(new Color(0.95f, 0.2f, 0.1f))
                .Box(new Vector3(0, length * 0.4f, -0.006f), new Vector3(0.006f, length, 0.004f)).Build("Needle"));

    private static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var pts = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (pts.Count < 3)
            return pts;
        var hull = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in pts)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0)
                hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        int lower = hull.Count + 1;
        for (int i = pts.Count - 2; i >= 0; i--)
        {
            var p = pts[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0)
                hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }
}
