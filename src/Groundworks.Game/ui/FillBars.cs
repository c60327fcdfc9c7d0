using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The driving screen's two fill bars, labelled "Body" (the truck body being loaded or tipped) and "Heap"
/// (the site pile being dug or filled). A pile shows its bar here for five seconds after each load, in place
/// of a bar floating over it in the world, so no bar ever hangs over a machine.
/// </summary>
public sealed class FillBars : Behaviour
{
    /// <summary>The panel of both bars, and each bar's row, fill and number.</summary>
    public SceneObject? panel;

    public SceneObject? bodyRow, heapRow;

    public UiImage? bodyFill, heapFill;

    public UiText? bodyText, heapText;

    /// <summary>Seconds a bar stays after its pile last changed.</summary>
    public float showSeconds = 5f;

    private DumpController? _body, _heap;
    private double _bodyUntil = -1, _heapUntil = -1;
    private int _bodyShown = -1, _heapShown = -1;

    /// <summary>The pile last shown as the body, and as the heap (null while its bar is away).</summary>
    public DumpController? body => _body;

    public DumpController? heap => _heap;

    /// <summary>A pile that rides on a machine (a truck's body) shows as the body, any other as the heap.</summary>
    public static bool isBody(DumpController pile)
    {
        for (var o = pile.SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<MachineController>() != null)
                return true;
        }
        return false;
    }

    /// <summary>Shows <paramref name="pile"/>'s fill on its bar for <see cref="showSeconds"/>.</summary>
    public void show(DumpController pile)
    {
        double until = Time.GameTimeExact + showSeconds;
        if (isBody(pile))
        {
            _body = pile;
            _bodyUntil = until;
        }
        else
        {
            _heap = pile;
            _heapUntil = until;
        }
        refresh();
    }

    public override void Update() => refresh();

    /// <summary>Brings the bars in line with their piles and hides what has timed out.</summary>
    public void refresh()
    {
        double now = Time.GameTimeExact;
        if (_body != null && (now >= _bodyUntil || _body.SceneObject.IsDestroyed))
            _body = null;
        if (_heap != null && (now >= _heapUntil || _heap.SceneObject.IsDestroyed))
            _heap = null;
        row(bodyRow, bodyFill, bodyText, _body, "FILL_BODY", ref _bodyShown);
        row(heapRow, heapFill, heapText, _heap, "FILL_HEAP", ref _heapShown);
        bool any = _body != null || _heap != null;
        if (panel != null && panel.ActiveSelf != any)
            panel.SetActive(any);
    }

    private static void row(SceneObject? rowObject, UiImage? fill, UiText? text, DumpController? pile, string label, ref int shown)
    {
        if (rowObject != null && rowObject.ActiveSelf != (pile != null))
            rowObject.SetActive(pile != null);
        if (pile == null)
        {
            shown = -1;
            return;
        }
        int percent = (int)MathF.Round(Math.Clamp(pile.dumpFill, 0f, 100f));
        if (fill != null)
            fill.FillAmount = percent / 100f;
        // The text changes only when the number does.
        if (percent != shown && text != null)
            text.Text = LanguageController.translate(label) + "  " + percent + " %";
        shown = percent;
    }
}
