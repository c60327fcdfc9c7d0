using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The notes under the speed read-out (the task's progress, the fill bars, the warning, the "Show me" sign):
/// the shown ones sit one under another from <see cref="top"/>, so none covers another and no gap is left.
/// </summary>
public sealed class NoteStack : Behaviour
{
    public List<RectTransform> notes = new();

    /// <summary>Top of the first note, in reference pixels.</summary>
    public float top;

    public float gap = 8f;

    public override void LateUpdate() => arrange();

    public void arrange()
    {
        float y = top;
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            if (!note.SceneObject.ActiveSelf)
                continue;
            if (note.AnchoredPosition.Y != y)
                note.AnchoredPosition = new System.Numerics.Vector2(note.AnchoredPosition.X, y);
            y += note.SizeDelta.Y + gap;
        }
    }
}
