/*
 * Names the stage a touch is in, carried by Touch.Phase.
 */
namespace Groundworks.Engine;

public enum TouchPhase
{
    Began, Moved, Stationary, Ended,
}
