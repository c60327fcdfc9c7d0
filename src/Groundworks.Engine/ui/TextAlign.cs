/*
 * Places text horizontally; Ui.Label defaults to Center, although the enum's zero value is Left.
 */
namespace Groundworks.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
