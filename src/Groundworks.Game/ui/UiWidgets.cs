using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A text on screen (the start menu's version text). Drawn by the user interface.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
}

/// <summary>
/// An on-screen slider (the pedals). Setting <see cref="value"/> through <see cref="setValue"/> raises
/// <see cref="onValueChanged"/>, as a player's drag does.
/// </summary>
public sealed class SliderWidget : Component
{
    public float value;

    public Action<float>? onValueChanged;

    public void setValue(float v)
    {
        value = v;
        onValueChanged?.Invoke(v);
    }
}

/// <summary>An image filled to a fraction (the pedal pressure indicators).</summary>
public sealed class FillImage : Component
{
    public float fillAmount;
}
