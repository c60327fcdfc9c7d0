using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A material pile: its fill in percent, its material and the size of one load. Buckets and truck bodies
/// are piles too. The pile's update, bar and task reports join it later.
/// </summary>
public sealed class DumpController : Behaviour
{
    /// <summary>The pile's name in saved data.</summary>
    public string uniqueID = "";

    public string material = "Dirt";

    /// <summary>Fill in percent, 0 to 100.</summary>
    public float dumpFill;

    /// <summary>Size of one load in percentage points.</summary>
    public float loadCapacity = 25f;
}
