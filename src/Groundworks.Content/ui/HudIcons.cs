/*
 * Draws each picture from lines, discs, arcs, boxes and polygons on an IconPainter and turns it
 * into a texture the first time it is asked for. The public members go through Cached, which keeps
 * the texture under a string key and hands the same one to later callers. Vehicle picks its
 * drawing from the roster entry's picture. Joystick turns its two numbers into four moved parts,
 * which PaintJoystick and Pictogram draw around a dial. Coordinates are pixels with y running
 * down, so angles start at the right and grow clockwise on screen, and later shapes are painted
 * over earlier ones.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The driving screen's pictures, painted in code once per run and shared: button pictograms (white, to be
/// tinted), the turn-signal and warning lamps, the ten machine silhouettes of the vehicle picker and the
/// operating joysticks' pictures, one per machine kind and joystick, showing which way each control moves
/// which part.
/// </summary>
public static class HudIcons
{
    /// <summary>
    /// Side in pixels of the square button and lamp canvases. The shape coordinates are written as
    /// plain numbers for 96, with the middle at 48, so changing this alone moves the drawings off
    /// centre instead of scaling them.
    /// </summary>
    private const int IconSize = 96;
    private static readonly Color Ink = Color.White;
    /// <summary>
    /// Nearly black, so a tint that colours the white parts hardly shows on it. It is used for
    /// backgrounds and for details laid over white, such as wheel hubs and windows.
    /// </summary>
    private static readonly Color Dark = new(0.1f, 0.11f, 0.13f, 0.85f);
    /// <summary>
    /// Finished textures by key, read and written only under the lock in Cached. Entries are not
    /// removed, so a texture handed out is shared by its callers and a change to it shows wherever
    /// it is used.
    /// </summary>
    private static readonly Dictionary<string, Texture> Cache = new();

    /// <summary>
    /// The key alone decides which texture comes back, so a picture with variants must put each
    /// variant in its key, as "RotateL" and "RotateR" do. With a shared key, whichever was painted
    /// first would be returned for both.
    /// </summary>
    private static Texture Cached(string name, Func<Texture> make)
    {
        // Painting happens inside the lock, so two threads asking for the same new picture get one
        // texture; requests for other pictures wait meanwhile.
        lock (Cache)
        {
            // The entry is stored only after make returns, so a painter that throws leaves no
            // entry and the next request tries again.
            if (!Cache.TryGetValue(name, out var t))
                Cache[name] = t = make();
            return t;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // ---- buttons ----

    public static Texture Menu => Cached("Menu", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        // Three bars 18 apart, at y 30, 48 and 66, which centres them on the canvas.
        for (int i = 0; i < 3; i++)
            p.Line(V(26, 30 + i * 18), V(70, 30 + i * 18), 9, Ink);
        return p.ToTexture("Menu Icon");
    });

    public static Texture Camera => Cached("Camera", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Box(V(48, 52), V(64, 42), 8, Ink);
        p.Box(V(40, 29), V(22, 10), 3, Ink);
        // The dark disc is cut into the white body and a smaller white one goes on top, leaving a
        // dark ring 5 pixels wide as the lens edge.
        p.Disc(V(48, 53), 14, Dark);
        p.Disc(V(48, 53), 9, Ink);
        return p.ToTexture("Camera Icon");
    });

    public static Texture Horn => Cached("Horn", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Polygon(Ink, V(20, 40), V(34, 40), V(56, 24), V(56, 72), V(34, 56), V(20, 56));
        // Both sound waves share the middle of the horn's mouth as centre and span 50 degrees
        // above and below straight right.
        p.Arc(V(56, 48), 14, 6, -50, 50, Ink);
        p.Arc(V(56, 48), 26, 6, -50, 50, Ink);
        return p.ToTexture("Horn Icon");
    });

    public static Texture Headlight => Cached("Headlight", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        // From 90 to 270 degrees is the left half of the circle; the upright box then closes its
        // open side.
        p.Arc(V(44, 48), 20, 10, 90, 270, Ink);
        p.Box(V(47, 48), V(8, 48), 3, Ink);
        for (int i = 0; i < 4; i++)
            p.Line(V(60, 30 + i * 12), V(80, 33 + i * 12), 6, Ink);
        return p.ToTexture("Headlight Icon");
    });

    public static Texture Hook => Cached("Hook", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Line(V(48, 10), V(48, 42), 7, Ink);
        p.Disc(V(48, 44), 7, Ink);
        // Starts at the top, runs through the right and the bottom and ends at the left, so the
        // hook is open at the upper left.
        p.Arc(V(42, 60), 14, 8, -90, 180, Ink);
        return p.ToTexture("Hook Icon");
    });

    /// <summary>A curved arrow turning the hanging cargo: clockwise on screen when <paramref name="clockwise"/>.</summary>
    public static Texture Rotate(bool clockwise) => Cached(clockwise ? "RotateR" : "RotateL", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        var c = V(48, 50);
        // Runs from lower left over the top to lower right (390 is 30 degrees plus a full turn),
        // leaving the gap at the bottom for either direction.
        p.Arc(c, 24, 8, 150, 390, Ink);
        // The head sits on the end the turn runs towards, pointing along the circle.
        float a = (clockwise ? 390f : 150f) * MathUtil.Deg2Rad;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The radius turned a quarter, towards growing angles for clockwise and shrinking ones
        // otherwise. At 390 degrees the radial is about (0.87, 0.5) and along is (-0.5, 0.87), so
        // the head points down and slightly left.
        var along = clockwise ? new Vector2(-radial.Y, radial.X) : new Vector2(radial.Y, -radial.X);
        var tip = c + radial * 24;
        p.Polygon(Ink, tip + along * 14, tip + radial * 12, tip - radial * 12);
        return p.ToTexture("Rotate Icon");
    });

    public static Texture Respawn => Cached("Respawn", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        var c = V(48, 48);
        // Three quarters of a circle, from the upper right clockwise to the left; the head goes on
        // the starting end at -60 degrees.
        p.Arc(c, 24, 8, -60, 210, Ink);
        float a = -60f * MathUtil.Deg2Rad;
        var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 24;
        var side = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Points towards shrinking angles, away from the arc, so the arrow reads as
        // counter-clockwise. At -60 degrees it is about (-0.87, -0.5), up and to the left.
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        p.Polygon(Ink, tip + along * 14, tip + side * 12, tip - side * 12);
        return p.ToTexture("Respawn Icon");
    });

    public static Texture QuickPark => Cached("QuickPark", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        // A machine dropping onto a trailer deck.
        p.Box(V(48, 30), V(34, 20), 5, Ink);
        p.Arrow(V(48, 44), V(48, 66), 7, 12, Ink);
        p.Box(V(48, 74), V(70, 8), 3, Ink);
        p.Disc(V(24, 84), 7, Ink);
        p.Disc(V(72, 84), 7, Ink);
        return p.ToTexture("Quick Park Icon");
    });

    /// <summary>The park button's face: a dark rounded square with a white P; tinted, the P takes the colour.</summary>
    public static Texture Park => Cached("Park", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Box(V(48, 48), V(94, 94), 16, Dark);
        p.Line(V(36, 26), V(36, 72), 11, Ink);
        p.Line(V(36, 26), V(50, 26), 11, Ink);
        p.Line(V(36, 52), V(50, 52), 11, Ink);
        // The bowl's ends lie at (50, 26) and (50, 52), exactly where the two short bars stop, and
        // its width matches theirs, so the P has no seams.
        p.Arc(V(50, 39), 13, 11, -90, 90, Ink);
        return p.ToTexture("Park Icon");
    });

    /// <summary>Two steer buttons, left and right.</summary>
    public static Texture SteerButtons => Cached("SteerButtons", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Polygon(Ink, V(12, 48), V(40, 28), V(40, 68));
        p.Polygon(Ink, V(84, 48), V(56, 28), V(56, 68));
        return p.ToTexture("Steer Buttons Icon");
    });

    /// <summary>A phone held sideways, tilted.</summary>
    public static Texture Tilt => Cached("Tilt", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Box(V(48, 50), V(64, 36), 7, Ink, -18f);
        p.Box(V(48, 50), V(50, 24), 3, Dark, -18f);
        // The two motion marks are half a turn apart, at the upper left and lower right, outside
        // the phone.
        p.Arc(V(48, 50), 40, 5, 200, 250, Ink);
        p.Arc(V(48, 50), 40, 5, 20, 70, Ink);
        return p.ToTexture("Tilt Icon");
    });

    /// <summary>A turn-signal lamp: a dark disc with an arrow; tinted, the arrow takes the colour and the disc stays dark.</summary>
    public static Texture Signal(bool right) => Cached(right ? "SignalR" : "SignalL", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        p.Disc(V(48, 48), 46, Dark);
        // Mirrors the arrow about x 48: its tip lies at 78 for right and at 18 for left.
        float s = right ? 1f : -1f;
        p.Polygon(Ink, V(48 + s * 30, 48), V(48 + s * 6, 24), V(48 + s * 6, 72));
        p.Box(V(48 - s * 10, 48), V(24, 18), 2, Ink);
        return p.ToTexture("Signal Icon");
    });

    /// <summary>The warning lamp: a triangle with an exclamation mark.</summary>
    public static Texture Warning => Cached("Warning", () =>
    {
        var p = new IconPainter(IconSize, IconSize);
        // The triangle must come first, as the dark mark is painted over it.
        p.Polygon(Ink, V(48, 8), V(90, 86), V(6, 86));
        p.Line(V(48, 34), V(48, 60), 9, Dark);
        p.Disc(V(48, 73), 5, Dark);
        return p.ToTexture("Warning Icon");
    });

    // ---- machines ----

    /// <summary>Side view of roster vehicle <paramref name="id"/>, facing right, white with dark hubs.</summary>
    public static Texture Vehicle(int id) => Cached("Vehicle" + id, () => PaintVehicle(id).ToTexture("Vehicle Icon " + id));

    /// <summary>
    /// Paints on a canvas 160 wide and 96 high. Wheels come last in the cases that have them, so
    /// their dark hubs stay visible over the body.
    /// </summary>
    private static IconPainter PaintVehicle(int id)
    {
        var p = new IconPainter(160, 96);
        // Places a wheel by the line it stands on, so wheels of different radius share the ground:
        // at the default 84, radius 11 has its centre at y 73 and radius 20 at y 64.
        void Wheel(float x, float r = 11f, float ground = 84f)
        {
            p.Disc(V(x, ground - r), r, Ink);
            p.Disc(V(x, ground - r), r * 0.45f, Dark);
        }
        // Here x is the cab's middle and bottom its lower edge. The window scales with the cab and
        // sits right of the middle, towards the front, because the machines face right.
        void Cab(float x, float w = 26f, float h = 30f, float bottom = 62f)
        {
            p.Box(V(x, bottom - h * 0.5f), V(w, h), 4, Ink);
            p.Box(V(x + w * 0.12f, bottom - h * 0.62f), V(w * 0.5f, h * 0.36f), 2, Dark);
        }
        var picture = Roster.Of(id).Picture;
        switch (picture)
        {
            case MachinePicture.DumpTruck:
                p.Box(V(80, 64), V(128, 8), 2, Ink);
                p.Polygon(Ink, V(16, 28), V(100, 28), V(100, 60), V(28, 60));
                Cab(124);
                Wheel(34); Wheel(60); Wheel(124);
                break;
            case MachinePicture.WheelLoader:
                p.Box(V(70, 56), V(70, 22), 4, Ink);
                Cab(60, 28, 34, 46);
                p.Line(V(96, 50), V(128, 62), 8, Ink);
                p.Polygon(Ink, V(126, 46), V(150, 50), V(148, 78), V(122, 78));
                Wheel(48, 16); Wheel(98, 16);
                break;
            case MachinePicture.LargeTruck:
                p.Box(V(80, 64), V(140, 8), 2, Ink);
                p.Box(V(62, 44), V(100, 32), 3, Ink);
                Cab(132);
                Wheel(26); Wheel(50); Wheel(100); Wheel(132);
                break;
            case MachinePicture.SmallTruck:
                p.Box(V(84, 64), V(100, 8), 2, Ink);
                p.Box(V(70, 48), V(64, 24), 3, Ink);
                Cab(118, 26, 28);
                Wheel(56); Wheel(116);
                break;
            case MachinePicture.MiningTruck:
                p.Polygon(Ink, V(8, 18), V(118, 14), V(118, 56), V(22, 56));
                p.Box(V(136, 36), V(26, 20), 3, Ink);
                p.Box(V(80, 58), V(120, 10), 2, Ink);
                Wheel(44, 20); Wheel(118, 20);
                break;
            case MachinePicture.WheeledExcavator:
                p.Box(V(62, 62), V(92, 12), 3, Ink);
                p.Box(V(58, 44), V(60, 22), 4, Ink);
                Cab(80, 22, 28, 48);
                p.Line(V(88, 42), V(118, 14), 9, Ink);
                p.Line(V(118, 14), V(140, 52), 7, Ink);
                p.Polygon(Ink, V(132, 50), V(152, 48), V(146, 70), V(134, 64));
                Wheel(34, 12); Wheel(90, 12);
                break;
            case MachinePicture.Lowbed:
            case MachinePicture.LongLowbed:
                // Left end of the deck, the only difference between the two trailers. The deck,
                // ramp and rear wheels follow it while the tractor stays put: the deck is 78 long
                // from 34 and 100 long from 12.
                float deck = picture == MachinePicture.LongLowbed ? 12f : 34f;
                p.Box(V((deck + 112) * 0.5f, 64), V(112 - deck, 7), 2, Ink);
                p.Line(V(deck + 2, 66), V(deck - 6, 80), 5, Ink);
                p.Box(V(132, 60), V(40, 8), 2, Ink);
                Cab(136);
                Wheel(deck + 10, 9); Wheel(deck + 28, 9); Wheel(118); Wheel(140);
                break;
            case MachinePicture.TrackedExcavator:
                // A corner radius of half the height gives the track round ends.
                p.Box(V(60, 72), V(96, 22), 11, Ink);
                p.Box(V(60, 72), V(80, 8), 4, Dark);
                p.Box(V(56, 50), V(64, 20), 4, Ink);
                Cab(80, 22, 28, 44);
                p.Line(V(88, 40), V(118, 12), 9, Ink);
                p.Line(V(118, 12), V(140, 52), 7, Ink);
                p.Polygon(Ink, V(132, 50), V(152, 48), V(146, 70), V(134, 64));
                break;
            // Also catches a picture without a case of its own, so a new MachinePicture value
            // shows as a crane truck until it gets one.
            default: // MachinePicture.CraneTruck
                p.Box(V(78, 64), V(136, 8), 2, Ink);
                p.Box(V(70, 54), V(50, 14), 3, Ink);
                p.Line(V(56, 52), V(128, 10), 8, Ink);
                p.Line(V(128, 10), V(128, 36), 3, Ink);
                p.Arc(V(125, 40), 4, 3, -90, 180, Ink);
                Cab(134);
                Wheel(28); Wheel(52); Wheel(104); Wheel(134);
                break;
        }
        return p;
    }

    // ---- operating joysticks ----

    /// <summary>The parts the operating controls move, drawn at the ends of the joystick's arrows.</summary>
    private enum Part
    {
        /// <summary>
        /// Marks an unused direction: PaintJoystick then draws neither arrow nor part there.
        /// </summary>
        None,
        BodyUp,
        BodyDown,
        ArmUp,
        ArmDown,
        BucketTip,
        BucketCurl,
        StickOut,
        StickIn,
        BoomUp,
        BoomDown,
        TurnLeft,
        TurnRight,
        HookUp,
        HookDown,
        Retract,
        Extend,
    }

    /// <summary>
    /// The picture of operating joystick <paramref name="joystick"/> (1 or 2) for machine kind
    /// <paramref name="kind"/>: 0 trucks, 1 loader, 2 excavators, 3 crane, 4 excavators in the ISO pattern, 5 in
    /// the SAE pattern. Each shows arrows only on the
    /// directions the kind uses, with the moved part at each end (up, down, left, right).
    /// </summary>
    public static Texture Joystick(int joystick, int kind) => Cached($"Joystick{joystick}.{kind}", () =>
    {
        // The order of the arms matters. The exact pairs come before (1, _), which gives joystick
        // 1 the crane picture for kind 3 and for kinds not listed. The (_, 2) and (_, 3) arms are
        // therefore reached only by other joysticks. Joystick 2 with kind 0 or 1 falls to the last
        // arm and shows an empty dial. Kinds 4 and 5 swap boom and stick between the joysticks,
        // and pushing up lowers the boom there, whereas in kind 2 it raises it.
        var (up, down, left, right) = (joystick, kind) switch
        {
            (1, 0) => (Part.BodyUp, Part.BodyDown, Part.None, Part.None),
            (1, 1) => (Part.ArmUp, Part.ArmDown, Part.BucketTip, Part.BucketCurl),
            (1, 2) => (Part.StickOut, Part.StickIn, Part.BucketTip, Part.BucketCurl),
            (1, 4) => (Part.BoomDown, Part.BoomUp, Part.BucketCurl, Part.BucketTip),
            (1, 5) => (Part.StickOut, Part.StickIn, Part.BucketCurl, Part.BucketTip),
            (2, 4) => (Part.StickOut, Part.StickIn, Part.TurnLeft, Part.TurnRight),
            (2, 5) => (Part.BoomDown, Part.BoomUp, Part.TurnLeft, Part.TurnRight),
            (1, _) => (Part.HookUp, Part.HookDown, Part.Retract, Part.Extend),
            (_, 2) => (Part.BoomUp, Part.BoomDown, Part.TurnLeft, Part.TurnRight),
            (_, 3) => (Part.BoomUp, Part.BoomDown, Part.TurnLeft, Part.TurnRight),
            _ => (Part.None, Part.None, Part.None, Part.None),
        };
        return PaintJoystick(up, down, left, right).ToTexture($"Joystick {joystick} Picture {kind}");
    });

    private static IconPainter PaintJoystick(Part up, Part down, Part left, Part right)
    {
        const int size = 256;
        var p = new IconPainter(size, size);
        var c = V(128, 128);
        p.Disc(c, 126, new Color(0.08f, 0.09f, 0.11f, 0.5f));
        p.Ring(c, 122, 4, new Color(1, 1, 1, 0.45f));
        p.Ring(c, 56, 2, new Color(1, 1, 1, 0.2f));
        var arrow = new Color(1, 1, 1, 0.75f);
        // Lays out one direction outwards from the centre, with dir of length 1: the arrow from 62
        // to 84, just outside the inner ring at 56, then the part at 103, which fits inside the
        // outer ring at 122.
        void End(Part part, Vector2 dir)
        {
            if (part == Part.None)
                return;
            p.Arrow(c + dir * 62, c + dir * 84, 6, 12, arrow);
            Pictogram(p, part, c + dir * 103);
        }
        End(up, V(0, -1));
        End(down, V(0, 1));
        End(left, V(-1, 0));
        End(right, V(1, 0));
        return p;
    }

    // A small drawing (about 30 px) of what moves, centred on at.
    private static void Pictogram(IconPainter p, Part part, Vector2 at)
    {
        var ink = Ink;
        switch (part)
        {
            case Part.BodyUp:
                // The body is tilted with its right end high above the base line; the lowered one
                // lies level over the same line.
                p.Polygon(ink, at + V(-14, 4), at + V(8, -14), at + V(14, -6), at + V(-6, 12));
                p.Line(at + V(-16, 12), at + V(16, 12), 3, ink);
                break;
            case Part.BodyDown:
                p.Polygon(ink, at + V(-14, -6), at + V(14, -6), at + V(10, 6), at + V(-12, 6));
                p.Line(at + V(-16, 12), at + V(16, 12), 3, ink);
                break;
            case Part.ArmUp:
            case Part.ArmDown:
            case Part.BoomUp:
            case Part.BoomDown:
                // Arm and boom share one drawing, so only the direction tells: the tip ends 20
                // above the pivot when raised and 2 below it when lowered.
                bool raised = part is Part.ArmUp or Part.BoomUp;
                var pivot = at + V(-14, 8);
                var tip = at + (raised ? V(10, -12) : V(12, 10));
                p.Disc(pivot, 4, ink);
                p.Line(pivot, tip, 5, ink);
                p.Disc(tip, 4, ink);
                break;
            case Part.BucketTip:
            case Part.BucketCurl:
                // Turns the half circle of the bucket by 40 degrees either way: it spans -20 to
                // 160 degrees for tipping and 60 to 240 for curling.
                float turn = part == Part.BucketTip ? -40f : 40f;
                p.Arc(at, 11, 5, 20 + turn, 200 + turn, ink);
                break;
            case Part.StickOut:
            case Part.StickIn:
                p.Line(at + V(-14, 12), at + V(-2, -12), 5, ink);
                // The first segment is the same for both; only the second moves, reaching far
                // right for out and folding down for in.
                p.Line(at + V(-2, -12), part == Part.StickOut ? at + V(14, 2) : at + V(4, 12), 5, ink);
                break;
            case Part.TurnLeft:
            case Part.TurnRight:
                p.Arc(at, 11, 4, 200, 340, ink);
                float s = part == Part.TurnRight ? 1 : -1;
                // The arc's end at 340 degrees: 11 times its cosine is 10.3 and 11 times its sine
                // is -3.8. A negative s mirrors this to the end at 200 degrees, so a new radius or
                // span needs new numbers here.
                var e = at + V(s * 10.3f, -3.8f);
                p.Polygon(ink, e + V(s * 3, 9), e + V(-s * 5, 0), e + V(s * 7, -3));
                break;
            case Part.HookUp:
            case Part.HookDown:
                float drop = part == Part.HookUp ? -6 : 6;
                p.Line(at + V(0, -14), at + V(0, drop), 3, ink);
                // The centre lies one radius below the rope's end, so the hook begins at that
                // height and moves with drop.
                p.Arc(at + V(-3, drop + 5), 5, 3, -90, 180, ink);
                break;
            case Part.Retract:
            case Part.Extend:
                p.Box(at + V(-4, 0), V(20, 10), 2, ink);
                // The inner section sticks out 10 pixels beyond the outer one when extended and 4
                // when retracted.
                p.Box(at + V(part == Part.Extend ? 10 : 4, 0), V(12, 6), 2, ink);
                break;
        }
    }
}
