/*
 * Selects what ScriptPlayer does with an event; Click, Press, Release and Slider go to the UI
 * target.
 */
using System.Numerics;

namespace Groundworks.Engine;

public enum ScriptVerb
{
    KeyDown,
    KeyUp,
    Axis,
    Click,
    Press,
    Release,
    Slider,
    PointerDown,
    PointerMove,
    PointerUp,
    Level,
    Quit,
    Screenshot,
    PadDown,
    PadUp,
    PadAxis,
}
