/*
 * Places text vertically in its rectangle; Ui.Pedal picks Bottom so its label sits at the pedal's
 * foot.
 */
namespace Groundworks.Engine;

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
