namespace Groundworks.Engine;

/// <summary>A button that flips <see cref="IsOn"/> on each click and shows <see cref="Checkmark"/> while on.</summary>
public sealed class UiToggle : UiButton
{
    private bool _isOn;

    /// <summary>Image enabled while the toggle is on.</summary>
    public UiImage? Checkmark;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            Raise(ValueChanged, value);
        }
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected override void OnClick() => IsOn = !IsOn;

    public override void SyncVisuals()
    {
        base.SyncVisuals();
        if (Checkmark != null)
            Checkmark.Enabled = _isOn;
    }

    protected override void ClearEvents()
    {
        base.ClearEvents();
        ValueChanged = null;
    }
}
