/*
 * Tells apart five waits: next frame, scaled, real, end of frame, routine.
 */
namespace Groundworks.Engine;

internal enum WaitKind
{
    NextFrame,
    Scaled,
    Real,
    EndOfFrame,
    Routine,
}
