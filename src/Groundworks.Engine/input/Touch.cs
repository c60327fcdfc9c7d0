/*
 * Describes one touch; InputState keeps up to ten per frame.
 */
using System.Numerics;

namespace Groundworks.Engine;

public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchPhase Phase;
}
