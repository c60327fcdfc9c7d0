namespace Groundworks.Engine;

/// <summary>How an image shows only part of itself for a <see cref="UiImage.FillAmount"/> below 1.</summary>
public enum ImageFill
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,

    /// <summary>From the left edge (from the right when reversed).</summary>
    Horizontal,

    /// <summary>From the bottom edge (from the top when reversed).</summary>
    Vertical,

    /// <summary>A sweep about the centre starting at the top, clockwise (anticlockwise when reversed).</summary>
    Radial,
}
