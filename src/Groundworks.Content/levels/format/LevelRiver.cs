using System.Numerics;

namespace Groundworks.Content.Levels;

/// <summary>
/// A stretch of open water: a level surface of <see cref="Size"/> (width along the heading's right, depth
/// along it) at the absolute height <see cref="Height"/>; the ground under it is shaped by terrain shapes.
/// With <see cref="Sound"/> it murmurs like a river around <see cref="At"/>.
/// </summary>
public sealed class LevelWater
{
    public string Name = "";
    public LevelPoint At;
    public Vector3 Size;
    public float Heading;
    public float Height;
    public bool Sound;
    public float SoundReach = 90f;
    public int Line;

    internal static LevelWater Read(LevelNode n, int index, LevelReader r)
    {
        var w = new LevelWater { Line = n.Line };
        w.Name = r.String(n, "name", $"water[{index}]", $"Water {index}");
        string me = $"water \"{w.Name}\"";
        w.At = r.Point(n, "at", me);
        w.Size = r.Size(n, "size", me, new Vector3(10f, 0f, 10f), 2, required: true);
        w.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        w.Height = r.Float(n, "height", me, 0f, -100f, 100f, required: true);
        w.Sound = r.Bool(n, "sound", me, false);
        w.SoundReach = r.Float(n, "soundReach", me, 90f, 5f, 400f);
        r.RejectUnknown(n, me);
        return w;
    }
}

/// <summary>
/// A bridge being built across a gap: abutments, piers and girders stand while its level is unfinished
/// (the crane lays the deck parts on the girders through the level's cargo places), the finished bridge
/// with its deck and railings once the level is finished. <see cref="At"/> is the middle of the span,
/// which runs along the heading for <see cref="Length"/> metres; the deck's top is at <see cref="DeckHeight"/>.
/// </summary>
public sealed class LevelBridge
{
    public string Name = "";
    public LevelPoint At;
    public float Heading;
    public float Length = 16f;
    public float Width = 6f;
    public float DeckHeight;
    public int Piers = 1;
    public int Line;

    internal static LevelBridge Read(LevelNode n, int index, LevelReader r)
    {
        var b = new LevelBridge { Line = n.Line };
        b.Name = r.String(n, "name", $"bridges[{index}]", $"Bridge {index}");
        string me = $"bridge \"{b.Name}\"";
        b.At = r.Point(n, "at", me);
        b.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        b.Length = r.Float(n, "length", me, 16f, 4f, 120f);
        b.Width = r.Float(n, "width", me, 6f, 2f, 30f);
        b.DeckHeight = r.Float(n, "deckHeight", me, 0f, -50f, 50f, required: true);
        b.Piers = r.Int(n, "piers", me, 1, 0, 8);
        r.RejectUnknown(n, me);
        return b;
    }
}
