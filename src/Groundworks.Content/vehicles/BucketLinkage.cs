using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// An excavator's bucket linkage: a rocker pinned on the stick and a link pinned on the bucket meet at a
/// common pin, where the bucket ram pushes. Each frame after the animators have turned the bucket, it
/// finds that pin (where the two circles of the rocker's and the link's lengths cross, in the stick's
/// plane), turns both parts to it and re-aims the ram.
/// </summary>
public sealed class BucketLinkage : Behaviour
{
    /// <summary>The rocker: child of the stick, origin at its stick pin, its +Z toward the common pin.</summary>
    public SceneObject? Rocker;

    /// <summary>The link: child of the bucket, origin at its bucket pin, its +Z toward the common pin.</summary>
    public SceneObject? Link;

    public float RockerLength = 0.45f;
    public float LinkLength = 0.42f;

    /// <summary>The ram pushing on the common pin (its target is a child of the rocker at the rocker's end).</summary>
    public HydraulicRam? Ram;

    public override void LateUpdate() => Solve();

    public void Solve()
    {
        if (Rocker == null || Link == null || Rocker.Parent == null)
            return;
        var stick = Rocker.Parent.Transform;
        var s = Rocker.Transform.LocalPosition;
        var bp = stick.InverseTransformPoint(Link.Transform.Position);
        var u = new Vector2(bp.Z - s.Z, bp.Y - s.Y);
        float d = u.Length();
        if (d < 1e-5f)
            return;
        float a = RockerLength, c = LinkLength;
        float along = (a * a - c * c + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, a * a - along * along));
        var dir = u / d;
        // The elbow stays on the same side of the rocker-to-bucket line (away from the machine at rest).
        var perp = new Vector2(-dir.Y, dir.X);
        var e = new Vector2(s.Z, s.Y) + dir * along + perp * h;
        Rocker.Transform.LocalRotation = PitchToward(new Vector2(e.X - s.Z, e.Y - s.Y));
        var eWorld = stick.TransformPoint(new Vector3(s.X, e.Y, e.X));
        var bucket = Link.Parent!.Transform;
        var el = bucket.InverseTransformPoint(eWorld);
        var lp = Link.Transform.LocalPosition;
        Link.Transform.LocalRotation = PitchToward(new Vector2(el.Z - lp.Z, el.Y - lp.Y));
        Ram?.Aim();
    }

    /// <summary>The pure X rotation that turns +Z onto the (z, y) direction.</summary>
    private static Quaternion PitchToward(Vector2 zy) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-zy.Y, zy.X));
}
