/*
 * Paints twenty small landscapes pixel by pixel on the processor, the first time they are asked
 * for, and keeps them for later callers. For one picture, Draw takes a work kind and three colours
 * from Look, computes sky, hills or ground for a pixel, lets WorkPixel replace that colour where
 * the work's shape lies, then darkens towards the edges. Tutorial pictures then get vehicle icons
 * and a numbered sign written over the finished pixels. The texture is marked changed only after
 * the last pixel is set.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The preview picture of each level, drawn in code: a landscape in the level's colours under a sky, with
/// the shape of its work in front (a heap, a pit, a road, a pipe, a river with a bridge, a slope, tunnel
/// mouths; a tidy yard with marked bays for the tutorials, each with the machine it teaches standing in
/// the bays and its number on a sign; a covered crate for the level to come).
/// </summary>
public static class LevelPreviews
{
    /// <summary>
    /// The shapes, stamps and sign are placed with pixel numbers chosen for 320 × 180, so a new
    /// size does not scale them.
    /// </summary>
    public const int Width = 320, Height = 180;

    /// <summary>
    /// Drawing waits for the first read of Value. That matters for order too: TutorialMachines and
    /// Digits are initialised after this field, and drawing here at once would find them null.
    /// Callers get a new list from Pictures, but the textures in it are shared.
    /// </summary>
    private static readonly Lazy<List<Texture>> All = new(() => Enumerable.Range(0, 20).Select(Draw).ToList());

    /// <summary>The twenty previews by level index (level number − 1), shared between scenes.</summary>
    public static List<Texture> Pictures() => new(All.Value);

    private enum Work { Heap, Pit, Road, Pipe, Bridge, Slope, Tunnels, Yard, Soon }

    /// <summary>Index of the first tutorial; the tutorials follow one another up to the eleventh.</summary>
    private const int FirstTutorial = 7, TutorialCount = 11;

    /// <summary>The machines each tutorial teaches (roster ids), the one it starts with first.</summary>
    private static readonly int[][] TutorialMachines =
    {
        new[] { Roster.SmallTruck }, new[] { Roster.WheelLoader }, new[] { Roster.LargeTruck }, new[] { Roster.DumpTruck },
        new[] { Roster.WheelLoader, Roster.MiningTruck }, new[] { Roster.MiningTruck }, new[] { Roster.WheeledExcavator, Roster.SmallTruck },
        new[] { Roster.TruckLowbed }, new[] { Roster.TrackedExcavator, Roster.SmallTruck }, new[] { Roster.CraneTruck }, new[] { Roster.TruckLongLowbed },
    };

    // Digits 0-9 as 3×5 dots, row by row from the top (bit 2 the left column).
    private static readonly int[][] Digits =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 }, new[] { 5, 5, 7, 1, 1 },
        new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 }, new[] { 7, 5, 7, 5, 7 }, new[] { 7, 5, 7, 1, 7 },
    };

    /// <summary>
    /// Indices 7 to 17, the tutorials, have no case of their own and fall to the yard at the end. A
    /// new level needs a case here, or it becomes a yard as well.
    /// </summary>
    private static (Work Work, Color Ground, Color Hills, Color Accent) Look(int index) => index switch
    {
        0 => (Work.Heap, new Color(0.55f, 0.42f, 0.33f), new Color(0.45f, 0.3f, 0.25f), new Color(0.62f, 0.28f, 0.2f)),
        1 => (Work.Pit, new Color(0.7f, 0.6f, 0.4f), new Color(0.55f, 0.48f, 0.36f), new Color(0.45f, 0.36f, 0.26f)),
        2 => (Work.Pit, new Color(0.5f, 0.4f, 0.3f), new Color(0.38f, 0.42f, 0.3f), new Color(0.3f, 0.22f, 0.16f)),
        3 => (Work.Road, new Color(0.42f, 0.55f, 0.32f), new Color(0.33f, 0.46f, 0.3f), new Color(0.3f, 0.3f, 0.32f)),
        4 => (Work.Pipe, new Color(0.45f, 0.55f, 0.33f), new Color(0.36f, 0.48f, 0.32f), new Color(0.25f, 0.5f, 0.85f)),
        5 => (Work.Bridge, new Color(0.42f, 0.56f, 0.32f), new Color(0.34f, 0.45f, 0.35f), new Color(0.3f, 0.55f, 0.8f)),
        6 => (Work.Slope, new Color(0.5f, 0.5f, 0.35f), new Color(0.45f, 0.38f, 0.3f), new Color(0.55f, 0.45f, 0.35f)),
        18 => (Work.Tunnels, new Color(0.48f, 0.46f, 0.42f), new Color(0.4f, 0.38f, 0.36f), new Color(0.12f, 0.12f, 0.14f)),
        19 => (Work.Soon, new Color(0.4f, 0.42f, 0.44f), new Color(0.34f, 0.36f, 0.4f), new Color(0.98f, 0.72f, 0.12f)),
        _ => (Work.Yard, new Color(0.52f, 0.53f, 0.5f), new Color(0.38f, 0.5f, 0.34f), new Color(0.98f, 0.72f, 0.12f)),
    };

    private static Texture Draw(int index)
    {
        var (work, ground, hills, accent) = Look(index);
        var tex = new Texture("Level Preview " + (index + 1), Width, Height) { Repeat = false };
        var skyTop = new Color(0.36f, 0.58f, 0.86f);
        var skyLow = new Color(0.78f, 0.86f, 0.93f);
        // Shifts the phase of both hill waves, so the skyline differs from level to level but is
        // the same on each run.
        float seed = index * 1.7f;
        // WorkPixel repeats this row as a plain 92 for the road and the crate; change them
        // together.
        const int horizon = 92;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)Width;
                // The two factors stay within 0.1 to 1 and 0.2 to 1, so the hilltop lies between
                // rows 66 and 91.5, always above the horizon.
                float hill = horizon - 26f * (0.55f + 0.45f * MathF.Sin(u * 7f + seed)) * (0.6f + 0.4f * MathF.Sin(u * 2.3f + seed * 0.5f));
                Color c;
                if (y < hill)
                    c = Color.Lerp(skyTop, skyLow, y / (float)horizon);
                else if (y < horizon)
                    c = hills * (0.85f + 0.15f * (y - hill) / Math.Max(1f, horizon - hill));
                else
                    c = ground * (0.82f + 0.18f * (y - horizon) / (float)(Height - horizon));
                // Done before the shading, so the work darkens towards the edges with the land
                // around it.
                c = WorkPixel(work, x, y, c, accent, ground);
                // Soft shading to the edges, like a lens.
                float dx = u - 0.5f, dy = y / (float)Height - 0.5f;
                // The centre keeps its full colour; a corner, where dx² + dy² = 0.5, drops to
                // about 0.825.
                float shade = 1f - 0.35f * (dx * dx + dy * dy);
                tex.SetPixel(x, y, new Color(c.R * shade, c.G * shade, c.B * shade, 1f));
            }
        }
        if (index >= FirstTutorial && index < FirstTutorial + TutorialCount)
            DrawTutorial(tex, index - FirstTutorial);
        tex.MarkChanged();
        return tex;
    }

    // The machines of the tutorial in the bays (the first one large in front) and the number on a sign.
    private static void DrawTutorial(Texture tex, int tutorial)
    {
        var machines = TutorialMachines[tutorial];
        // The second machine goes first, smaller and higher up, so that the one taught first
        // covers it where they overlap.
        if (machines.Length > 1)
            Stamp(tex, HudIcons.Vehicle(machines[1]), Roster.Of(machines[1]).Paint, 232, 150, 0.8f);
        Stamp(tex, HudIcons.Vehicle(machines[0]), Roster.Of(machines[0]).Paint, machines.Length > 1 ? 128 : 160, 166, 1.15f);

        // The sign: a post and a yellow board with the number, at the left of the yard.
        string number = (tutorial + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        const int scale = 5, boardX = 18, boardY = 22;
        // A digit takes four cells, three dots and a gap, with one cell of margin at both sides:
        // "7" gives 30 pixels, "11" gives 50.
        int boardW = number.Length * 4 * scale + 2 * scale, boardH = 7 * scale;
        // The height works out so that the post ends at row 120, where the yard begins, whatever
        // the board's height.
        Fill(tex, boardX + boardW / 2 - 2, boardY + boardH, 4, 100 - boardY - boardH + 20, new Color(0.3f, 0.3f, 0.32f));
        Fill(tex, boardX, boardY, boardW, boardH, new Color(0.98f, 0.72f, 0.12f));
        for (int d = 0; d < number.Length; d++)
        {
            var rows = Digits[number[d] - '0'];
            // Bit 2 is the left dot: a row of 5 (binary 101) fills columns 0 and 2 and leaves the
            // middle one yellow.
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                    if ((rows[row] >> (2 - col) & 1) != 0)
                        Fill(tex, boardX + scale + d * 4 * scale + col * scale, boardY + scale + row * scale, scale, scale, new Color(0.1f, 0.1f, 0.12f));
        }
    }

    private static void Fill(Texture tex, int x0, int y0, int w, int h, Color c)
    {
        // Clipped to the picture, so a rectangle may reach over the edge; pixels are replaced, not
        // blended.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                tex.SetPixel(x, y, c);
    }

    // Draws an icon (white body, dark details) centred at x with its ground line at y, the body in paint.
    private static void Stamp(Texture tex, Texture icon, Color paint, int centreX, int groundY, float scale)
    {
        int w = (int)(icon.Width * scale), h = (int)(icon.Height * scale);
        // Puts icon row 84, scaled, at groundY: at scale 1.15 the top is 96 rows above it.
        int left = centreX - w / 2, top = groundY - (int)(84 * scale);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int px = left + x, py = top + y;
                if (px < 0 || py < 0 || px >= Width || py >= Height)
                    continue;
                // Takes the nearest icon pixel, without smoothing: at scale 0.8, x = 10 reads
                // column 12. The Min keeps rounding from reading past the last column or row.
                var src = icon.GetPixel(Math.Min(icon.Width - 1, (int)(x / scale)), Math.Min(icon.Height - 1, (int)(y / scale)));
                if (src.A <= 0.02f)
                    continue;
                // Brightness scales the paint, so white areas take the full paint colour and dark
                // details stay dark.
                float light = (src.R + src.G + src.B) / 3f;
                var body = new Color(paint.R * light, paint.G * light, paint.B * light);
                var under = tex.GetPixel(px, py);
                tex.SetPixel(px, py, Color.Lerp(under, body, src.A));
            }
        }
    }

    /// <summary>
    /// Returns c unchanged where the pixel is outside the shape. Within a case the first match
    /// wins, so the order of the tests decides what lies in front.
    /// </summary>
    private static Color WorkPixel(Work work, int x, int y, Color c, Color accent, Color ground)
    {
        float cx = x - Width * 0.5f;
        switch (work)
        {
            case Work.Heap:
            {
                // A triangle with its peak at row 98, 30 pixels right of the middle. At cx = 75
                // the top is row 124; beyond 90 pixels from the peak it equals 150 and nothing is
                // painted.
                float top = 150 - 52f * MathF.Max(0, 1f - MathF.Abs(cx - 30) / 90f);
                if (y > top && y < 150)
                    return accent * (0.8f + 0.2f * MathF.Sin(x * 0.9f + y * 0.4f));
                break;
            }
            case Work.Pit:
            {
                // d runs from 0 at the middle of the ellipse to 1 at its rim, so the pit is
                // darkest in the centre.
                float rx = cx / 120f, ry = (y - 135) / 30f;
                float d = rx * rx + ry * ry;
                if (d < 1f)
                    return accent * (0.55f + 0.45f * d);
                break;
            }
            case Work.Road:
            {
                // The road widens by 0.9 pixels a side per row and drifts left by 0.4: at row 140
                // the half-width is 57.2 about cx = -19.2.
                float half = 14 + (y - 92) * 0.9f;
                if (y > 92 && MathF.Abs(cx + (y - 92) * 0.4f) < half)
                {
                    // Eight rows on, eight off: 96 to 103 are painted, 104 to 111 are not.
                    bool dash = MathF.Abs(cx + (y - 92) * 0.4f) < 1.5f + (y - 92) * 0.02f && (y / 8) % 2 == 0;
                    bool hole = MathF.Pow((cx - 10) / 26f, 2) + MathF.Pow((y - 140) / 9f, 2) < 1f;
                    return hole ? new Color(0.3f, 0.22f, 0.15f) : dash ? Color.White : accent;
                }
                break;
            }
            case Work.Pipe:
            {
                if (y > 120 && y < 170 && MathF.Abs(cx) < 70)
                {
                    // The pipe is tested inside the trench. The sine peaks at row 145, giving it a
                    // bright middle and darker edges, as if round.
                    if (y > 138 && y < 152)
                        return accent * (0.75f + 0.25f * MathF.Sin((y - 138) / 14f * MathF.PI));
                    return new Color(0.35f, 0.26f, 0.18f);
                }
                if (y > 112 && y < 122 && MathF.Abs(cx + 20) < 8)
                    return new Color(0.75f, 0.88f, 1f);
                break;
            }
            case Work.Bridge:
            {
                if (y > 118 && y < 158)
                {
                    // Deck, then piers, then water, so the river shows only where neither stands.
                    // The piers are centred at cx = -60 and 60.
                    if (y > 124 && y < 132 && MathF.Abs(cx) < 110)
                        return new Color(0.6f, 0.6f, 0.62f);
                    if (MathF.Abs(MathF.Abs(cx) - 60) < 5 && y >= 132)
                        return new Color(0.5f, 0.5f, 0.52f);
                    return accent * (0.85f + 0.15f * MathF.Sin(x * 0.3f));
                }
                break;
            }
            case Work.Slope:
            {
                // The surface falls from row 100 at the left to about 170 at the right. The
                // remainder test speckles the 20 rows above it in a fixed pattern, with the
                // background showing between.
                float line = 100 + (x / (float)Width) * 70;
                if (y > line - 20 && y < line && (x * 13 + y * 7) % 23 < 9)
                    return accent * (0.7f + 0.3f * ((x * 5 + y) % 7) / 7f);
                break;
            }
            case Work.Tunnels:
            {
                // The step of 2 skips 0, leaving two mouths, 70 pixels left and right of the
                // middle.
                for (int k = -1; k <= 1; k += 2)
                {
                    float tx = cx - k * 70, ty = y - 110;
                    if (tx * tx / 900f + ty * ty / 700f < 1f && ty > -26)
                        return accent;
                }
                break;
            }
            case Work.Yard:
            {
                if (y > 120 && y < 165)
                {
                    // Bay lines are 3 pixels wide and repeat every 60, for example columns 70 to
                    // 72; y < 123 adds the line along the back.
                    float bay = (cx + 150) % 60;
                    if (bay < 3 || y < 123)
                        return accent;
                    return ground * 0.9f;
                }
                break;
            }
            case Work.Soon:
            {
                // Diagonal stripes by x + y, six wide: sums 252 to 257 are dark, 258 to 263 take
                // the accent.
                if (MathF.Abs(cx) < 46 && y > 92 && y < 160)
                    return (x + y) / 6 % 2 == 0 ? new Color(0.2f, 0.21f, 0.23f) : accent;
                break;
            }
        }
        return c;
    }
}
