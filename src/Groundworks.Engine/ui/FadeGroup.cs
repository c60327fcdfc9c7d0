namespace Groundworks.Engine;

/// <summary>
/// Fades a subtree: its <see cref="Alpha"/> multiplies the drawing of this object and everything under it.
/// Widgets in the subtree take no pointers while the alpha is 0 or <see cref="BlocksInput"/> is off (pointers
/// pass to what lies beneath), and do not react while <see cref="Interactable"/> is off (they are drawn
/// disabled and still stop pointers from reaching what lies beneath).
/// </summary>
public sealed class FadeGroup : Component
{
    public float Alpha = 1f;

    public bool Interactable = true;

    public bool BlocksInput = true;
}
