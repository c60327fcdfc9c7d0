namespace Groundworks.Engine;

/// <summary>
/// A button. <see cref="Pressed"/> when a pointer goes down on it, <see cref="Released"/> when that pointer
/// lets go (or the button is deactivated while held), and <see cref="Clicked"/> after a release over the
/// button while it is interactable. <see cref="IsPressed"/> reads the held state for hold-to-act buttons.
/// </summary>
public class UiButton : UiControl
{
    public event Action? Pressed;

    public event Action? Released;

    public event Action? Clicked;

    /// <summary>Held down by a pointer or an input script.</summary>
    public bool IsPressed => IsHeld;

    /// <summary>Frame of the last click (0 never), for code that polls instead of subscribing.</summary>
    public long ClickedFrame { get; private set; }

    /// <summary>True in the frame the button was clicked.</summary>
    public bool WasClickedThisFrame => ClickedFrame != 0 && ClickedFrame == Time.FrameCount;

    public override void OnPointerDown(UiPointer pointer) => Raise(Pressed);

    public override void OnPointerUp(UiPointer pointer, bool inside)
    {
        Raise(Released);
        if (inside)
            Click();
    }

    /// <summary>Clicks the button as a pointer would (its key, for example); nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable)
            return;
        ClickedFrame = Time.FrameCount;
        OnClick();
        Raise(Clicked);
    }

    /// <summary>What the button does itself on a click, before the <see cref="Clicked"/> subscribers run.</summary>
    protected virtual void OnClick()
    {
    }

    protected override void ClearEvents()
    {
        Pressed = null;
        Released = null;
        Clicked = null;
    }
}
