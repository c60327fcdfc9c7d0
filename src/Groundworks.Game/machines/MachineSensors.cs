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

/// <summary>A place where a vehicle or a crane cargo is set down and reported.</summary>
public sealed class LoadLocation : Behaviour
{
}

/// <summary>The lowbed's cargo detector.</summary>
public sealed class LowbedCargoController : Behaviour
{
}

/// <summary>The crane hook: takes, carries and releases cargo.</summary>
public sealed class CraneHookController : Behaviour
{
}
