namespace Groundworks.Engine;

/// <summary>
/// Sizes for controls meant for fingers, in reference pixels of a 1280×720 canvas. Held sideways, a
/// 6-inch phone shows the 720 reference pixels over about 68 mm, so 88 pixels are about 8–9 mm, the usual
/// smallest comfortable finger target.
/// </summary>
public static class UiMetrics
{
    /// <summary>Smallest side of a control used while driving (pedals, steer buttons, joystick, main buttons).</summary>
    public const float MinTouchTarget = 88f;

    /// <summary>Smallest side of an occasional control (menu toggles, close buttons).</summary>
    public const float MinSecondaryTarget = 64f;

    /// <summary>Smallest gap between two touch targets.</summary>
    public const float MinTouchGap = 8f;
}
