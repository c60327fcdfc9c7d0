/*
 * Names a camera's background choices; Sky is zero, hence the default.
 */
namespace Groundworks.Engine;

public enum CameraClear
{
    Sky,
    Color,
}
