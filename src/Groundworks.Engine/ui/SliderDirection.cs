/*
 * Sets a slider's axis and direction; Ui.Slider lays the track horizontally for the first two
 * values, vertically otherwise.
 */
namespace Groundworks.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
