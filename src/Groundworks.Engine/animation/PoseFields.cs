/*
 * Combinable bits that select placement parts: Position with Rotation is 3.
 */
namespace Groundworks.Engine;

[Flags]
public enum PoseFields
{
    Position = 1,
    Rotation = 2,
    Scale = 4,
}
