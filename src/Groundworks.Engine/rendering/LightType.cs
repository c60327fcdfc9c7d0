/*
 * Separates directional lights from point lights, whose reach Light.Range sets.
 */
namespace Groundworks.Engine;

public enum LightType
{
    Directional,
    Point,
}
