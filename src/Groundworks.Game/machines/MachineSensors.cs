using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The bucket's area sensor, on the bucket's trigger volume: whether the bucket is in a "Dump Area" (and
/// whose pile: child 0 of that volume's parent) or a "Fill Area" (and whose pile: the bucket digs from the
/// heap it is in, also where the dump area of a neighbouring heap reaches over it). The flags follow the
/// physics overlaps and are read by the machine's next tick.
/// </summary>
public sealed class BucketController : Behaviour
{
    /// <summary>Label of the volumes where a bucket or a body may tip into the site's pile.</summary>
    public const string DumpAreaLabel = "Dump Area";

    /// <summary>Label of the volumes where a bucket may dig.</summary>
    public const string FillAreaLabel = "Fill Area";

    public bool dumpable;

    public bool fillable;

    public DumpController? dumpController;

    /// <summary>The pile of the "Fill Area" the bucket is in.</summary>
    public DumpController? fillController;

    public override void OnTriggerEnter(Collider other) => overlapping(other);

    public override void OnTriggerStay(Collider other) => overlapping(other);

    public override void OnTriggerExit(Collider other)
    {
        string label = other.Label;
        if (label == DumpAreaLabel)
        {
            // Leaving one area while still inside another (a truck body beside a heap) must not forget the
            // pile the bucket is over: only the area of the remembered pile clears it.
            var pile = pileOf(other);
            if (pile == dumpController || dumpController == null)
            {
                dumpController = null;
                dumpable = false;
            }
        }
        else if (label == FillAreaLabel)
        {
            var pile = pileOf(other);
            if (pile == fillController || fillController == null)
            {
                fillController = null;
                fillable = false;
            }
        }
    }

    private void overlapping(Collider other)
    {
        string label = other.Label;
        if (label == DumpAreaLabel)
        {
            dumpable = true;
            dumpController = pileOf(other);
        }
        else if (label == FillAreaLabel)
        {
            fillable = true;
            fillController = pileOf(other);
        }
    }

    /// <summary>The pile of a site volume: the <see cref="DumpController"/> on child 0 of the volume's parent.</summary>
    public static DumpController? pileOf(Collider area)
    {
        var site = area.SceneObject.Parent;
        return site == null || site.ChildCount == 0 ? null : site.GetChild(0).GetComponent<DumpController>();
    }
}

/// <summary>
/// The truck body's sensor, on a trigger volume under the body: whether the body is over a site's "Dump Area"
/// and that site's pile. Areas on the vehicle layer (other trucks' bodies) are ignored, so a truck never tips
/// into another truck.
/// </summary>
public sealed class DumpContainerController : Behaviour
{
    /// <summary>Collision layer of the vehicles' own volumes.</summary>
    public const int VehicleLayer = 15;

    public bool dumpable;

    public DumpController? dumpController;

    public override void OnTriggerEnter(Collider other) => overlapping(other);

    public override void OnTriggerStay(Collider other) => overlapping(other);

    public override void OnTriggerExit(Collider other)
    {
        if (!isSiteArea(other))
            return;
        // As for the bucket: only leaving the area of the remembered pile clears it.
        var pile = BucketController.pileOf(other);
        if (pile == dumpController || dumpController == null)
        {
            dumpController = null;
            dumpable = false;
        }
    }

    private void overlapping(Collider other)
    {
        if (!isSiteArea(other))
            return;
        dumpable = true;
        dumpController = BucketController.pileOf(other);
    }

    private static bool isSiteArea(Collider other) => other.Layer != VehicleLayer && other.Label == BucketController.DumpAreaLabel;
}
