namespace Groundworks.Engine;

/// <summary>
/// A coloured rectangle, optionally showing a sprite (<see cref="Texture"/>) or a camera's picture
/// (<see cref="Picture"/>, for a minimap or a mirror), with rounded corners, a partial fill and a rotation
/// about its centre. Controls tint it by their state through <see cref="StateTint"/>.
/// </summary>
public sealed class UiImage : Component
{
    public Color Color = Color.White;

    /// <summary>Sprite drawn stretched over the rectangle, tinted by the colour.</summary>
    public Texture? Texture;

    /// <summary>A render target a camera draws into; shown instead of the sprite when set.</summary>
    public RenderTexture? Picture;

    public ImageFill Fill = ImageFill.None;

    /// <summary>Part of the image shown, 0..1, when <see cref="Fill"/> is not <see cref="ImageFill.None"/>.</summary>
    public float FillAmount = 1f;

    /// <summary>Fills from the other side (right, top) or anticlockwise.</summary>
    public bool FillReversed;

    /// <summary>Radius of the rounded corners in reference pixels; half the shorter side gives a circle or a pill.</summary>
    public float CornerRadius;

    /// <summary>Rotation about the rectangle's centre in degrees, clockwise on screen.</summary>
    public float Rotation;

    /// <summary>Stops pointers from reaching what lies beneath (a dialog's backdrop); plain images let them through.</summary>
    public bool BlocksPointer;

    /// <summary>Colour multiplier a control sets for its state (normal, highlighted, pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>What the drawing host keeps for this object between frames (its uploaded or laid-out form); not game state.</summary>
    public object? DrawCache { get; set; }

    internal override void ResetRuntimeState() => DrawCache = null;
}
