using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The small set of materials every machine shares, so the renderer batches the whole fleet by a dozen
/// materials. Materials that a machine changes at run time (the loader's paint, the track treads) are
/// made per model instead.
/// </summary>
public static class Palette
{
    public static readonly Material Yellow = new("Machine Yellow", new Color(0.93f, 0.66f, 0.08f));
    public static readonly Material Orange = new("Machine Orange", new Color(0.92f, 0.42f, 0.08f));
    public static readonly Material White = new("Cab White", new Color(0.88f, 0.89f, 0.88f));
    public static readonly Material Red = new("Cab Red", new Color(0.72f, 0.1f, 0.08f));
    public static readonly Material Blue = new("Cab Blue", new Color(0.12f, 0.3f, 0.62f));
    public static readonly Material Green = new("Cab Green", new Color(0.16f, 0.42f, 0.24f));

    /// <summary>Painted steel of tipper bodies and trailer decks.</summary>
    public static readonly Material Steel = new("Steel Grey", new Color(0.5f, 0.52f, 0.53f));

    /// <summary>Hardwood planks of trailer decks.</summary>
    public static readonly Material Wood = new("Deck Wood", new Color(0.45f, 0.32f, 0.2f));

    /// <summary>Frames, axles, counterweights and other bare or black-painted metal.</summary>
    public static readonly Material DarkMetal = new("Dark Metal", new Color(0.16f, 0.16f, 0.17f));

    public static readonly Material Rubber = new("Black Rubber", new Color(0.06f, 0.06f, 0.065f));

    /// <summary>Opaque tinted glass with a faint sheen of its own so it never reads as a hole.</summary>
    public static readonly Material Glass = new("Glass", new Color(0.2f, 0.27f, 0.33f)) { Emission = new Color(0.03f, 0.045f, 0.06f) };

    public static readonly Material Chrome = new("Chrome", new Color(0.68f, 0.7f, 0.73f)) { Emission = new Color(0.04f, 0.04f, 0.045f) };

    /// <summary>Cab interior: seats, floor, consoles.</summary>
    public static readonly Material Interior = new("Cab Interior", new Color(0.22f, 0.22f, 0.23f));

    /// <summary>Lighter interior panels seen only from the driver's seat.</summary>
    public static readonly Material Lining = new("Cab Lining", new Color(0.45f, 0.44f, 0.42f));

    /// <summary>Dials and plastic trim; takes the colours of its meshes' vertices.</summary>
    public static readonly Material Trim = new("Trim", Color.White);

    /// <summary>Hydraulic rods: polished steel.</summary>
    public static readonly Material Rod = new("Hydraulic Rod", new Color(0.78f, 0.8f, 0.82f)) { Emission = new Color(0.04f, 0.04f, 0.04f) };

    /// <summary>Lamps switched off: unlit, dark; the lens colour comes from the lamp mesh's vertex colours.</summary>
    public static readonly Material LampOff = new("Lamp Off", new Color(0.42f, 0.42f, 0.42f)) { Unlit = true };

    /// <summary>
    /// Lamps switched on: the full lens colour plus a faint glow. The renderer adds emission on top of the
    /// lens colour, so a strong one would wash red and amber lenses out to white.
    /// </summary>
    public static readonly Material LampOn = new("Lamp On", Color.White) { Unlit = true, Emission = new Color(0.16f, 0.16f, 0.16f) };

    public static Material[] Lights => new[] { LampOff, LampOn };
}
