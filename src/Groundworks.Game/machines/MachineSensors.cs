using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>The bucket's area sensor: whether it is in a "Dump Area" (and whose pile) or a "Fill Area".</summary>
public sealed class BucketController : Behaviour
{
    public bool dumpable;

    public bool fillable;

    public DumpController? dumpController;
}

/// <summary>The truck body's sensor: whether it is over a site's "Dump Area", and that site's pile.</summary>
public sealed class DumpContainerController : Behaviour
{
    public bool dumpable;

    public DumpController? dumpController;
}
