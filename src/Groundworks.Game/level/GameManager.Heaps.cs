using System.Globalization;
using System.Text;
using Groundworks.Engine;

namespace Groundworks.Game;

// The worked shape of each heap and hole, kept beside its fill under a key of its own ("Dump Shape - " +
// unique id + " - " + level): the height of material at every point of the heap's grid, in centimetres.
// A build that does not know the key ignores it; a key that does not match the heap's grid (a heap made
// another size) is ignored too, and the heap takes its fill in its authored shape.
public sealed partial class GameManager
{
    public const string DumpShapeKey = "Dump Shape - ";

    private static void saveDumpShape(KeyValueStore store, DumpController pile, string suffix)
    {
        var surface = pile.heapSurface;
        if (surface == null)
            return;
        var heights = surface.heights;
        var text = new StringBuilder(heights.Length * 4);
        for (int i = 0; i < heights.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            float cm = heights[i] * 100f;
            text.Append(float.IsFinite(cm) ? (int)MathF.Round(cm) : 0);
        }
        store.SetString(DumpShapeKey + suffix, text.ToString());
    }

    private void loadDumpShape(KeyValueStore store, DumpController pile, string suffix)
    {
        var surface = pile.heapSurface;
        if (surface == null || !store.HasKey(DumpShapeKey + suffix))
            return;
        var text = store.GetString(DumpShapeKey + suffix, "");
        var parts = text.Split(',');
        var heights = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cm))
            {
                Log.Warning($"GameManager: \"{DumpShapeKey + suffix}\" is not a list of heights; the heap keeps its authored shape.");
                return;
            }
            heights[i] = cm / 100f;
        }
        if (!surface.restore(heights))
            Log.Warning($"GameManager: \"{DumpShapeKey + suffix}\" does not fit the heap's grid; the heap keeps its authored shape.");
    }

    private static void deleteDumpShape(KeyValueStore store, string suffix) =>
        store.DeleteKey(DumpShapeKey + suffix);
}
