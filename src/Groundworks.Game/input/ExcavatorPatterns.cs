using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The control patterns of the excavators, chosen in the settings and stored under
/// <see cref="SettingKey"/>: which stick (and key pair) moves which part, and which way.
/// <list type="bullet">
/// <item>Simple (0, the default): right stick (E/R, T/Y) stick and bucket; left joystick, d-pad and shoulders (U/I, O/P) boom and swing.</item>
/// <item>ISO (1): left stick swing and stick (forward: stick out); right stick boom and bucket (forward: boom down).</item>
/// <item>SAE (2): left stick swing and boom (forward: boom down); right stick stick and bucket (forward: stick out).</item>
/// </list>
/// The operating controls are four slots, each a virtual axis with its key pair: "Vertical2" (E/R) and
/// "Horizontal2" (T/Y) on the right-hand joystick, "Vertical3" (U/I) and "Horizontal3" (O/P) on the
/// left-hand one. A pattern gives each part a slot and the side of the axis that moves it the first way.
/// </summary>
public static class ExcavatorPatterns
{
    public const string SettingKey = "Settings: Excavator Pattern";

    public const int Simple = 0, Iso = 1, Sae = 2;

    /// <summary>The names shown in the settings and the help, by pattern number.</summary>
    public static readonly string[] names = { "Simple", "ISO", "SAE" };

    public enum Part { Stick, Bucket, Boom, Swing }

    public enum Slot { Vertical2, Horizontal2, Vertical3, Horizontal3 }

    /// <summary>One part's control: its slot and whether the axis's positive side moves it the first way (the slot's first key).</summary>
    public readonly record struct Control(Slot Slot, bool FirstOnPositive);

    // By pattern, then by part (stick, bucket, boom, swing).
    private static readonly Control[][] table =
    {
        new Control[] { new(Slot.Vertical2, true), new(Slot.Horizontal2, false), new(Slot.Vertical3, true), new(Slot.Horizontal3, false) },
        new Control[] { new(Slot.Vertical3, true), new(Slot.Horizontal2, true), new(Slot.Vertical2, false), new(Slot.Horizontal3, false) },
        new Control[] { new(Slot.Vertical2, true), new(Slot.Horizontal2, true), new(Slot.Vertical3, false), new(Slot.Horizontal3, false) },
    };

    private static readonly string[] axisNames = { "Vertical2", "Horizontal2", "Vertical3", "Horizontal3" };

    private static readonly (ControlAction First, ControlAction Second)[] keys =
    {
        (ControlAction.Operate1Up, ControlAction.Operate1Down), (ControlAction.Operate2Left, ControlAction.Operate2Right),
        (ControlAction.Operate3Up, ControlAction.Operate3Down), (ControlAction.Operate4Left, ControlAction.Operate4Right),
    };

    /// <summary>The stored pattern; anything not a known pattern counts as simple.</summary>
    public static int current(KeyValueStore store)
    {
        int p = (int)store.GetFloat(SettingKey, Simple);
        return p is Iso or Sae ? p : Simple;
    }

    public static Control control(int pattern, Part part) => table[pattern is Iso or Sae ? pattern : Simple][(int)part];

    public static string axisName(Slot slot) => axisNames[(int)slot];

    /// <summary>The slot's key pair, as actions (their keys are the player's, see <see cref="ControlBindings"/>).</summary>
    public static (ControlAction First, ControlAction Second) keysOf(Slot slot) => keys[(int)slot];

    /// <summary>The pad's left stick works the excavator (instead of steering) in the two real patterns.</summary>
    public static bool leftStickOperates(int pattern) => pattern is Iso or Sae;
}
