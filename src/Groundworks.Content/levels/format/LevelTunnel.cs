using System.Numerics;

namespace Groundworks.Content.Levels;

/// <summary>
/// A tunnel through high ground: a lined, roofed tube from <see cref="From"/> to <see cref="To"/> (its two
/// portals, on the ground), <see cref="Width"/> metres wide inside and <see cref="Height"/> high. The file
/// lays a road and a flat along it so the ground inside is the road; the tube's walls and roof keep the
/// machines in and the ridge's ground out of sight.
/// </summary>
public sealed class LevelTunnel
{
    public string Name = "";
    public LevelPoint From;
    public LevelPoint To;
    public float Width = 10f;
    public float Height = 7f;
    public int Line;

    internal static LevelTunnel Read(LevelNode n, int index, LevelReader r)
    {
        var t = new LevelTunnel { Line = n.Line };
        t.Name = r.String(n, "name", $"tunnels[{index}]", $"Tunnel {index}");
        string me = $"tunnel \"{t.Name}\"";
        t.From = r.Point(n, "from", me);
        t.To = r.Point(n, "to", me);
        t.Width = r.Float(n, "width", me, 10f, 4f, 30f);
        t.Height = r.Float(n, "height", me, 7f, 3f, 20f);
        r.RejectUnknown(n, me);
        var run = new Vector2(t.To.X - t.From.X, t.To.Z - t.From.Z);
        if (run.Length() < 4f)
            r.Report(n.Line, me, "to", "lies less than 4 m from \"from\"");
        return t;
    }
}
