namespace Groundworks.Engine;

/// <summary>One advert of the provider. Subscribe to the notifications, then <see cref="Load"/>.</summary>
public abstract class Advert
{
    private double _loadDoneAt;
    private bool _loadFails;

    // Made with the advert, so reporting a load, a failure or a close allocates nothing in the frame it happens.
    private readonly Action _raiseLoaded, _raiseFailedToLoad, _raiseFailedToShow, _raiseClosed;

    private protected Advert(AdvertProvider provider, string unitId)
    {
        Provider = provider;
        UnitId = unitId;
        _raiseLoaded = () => Loaded?.Invoke();
        _raiseFailedToLoad = () => FailedToLoad?.Invoke("No advert to show.");
        _raiseFailedToShow = () => FailedToShow?.Invoke("The advert could not be presented.");
        _raiseClosed = () => Closed?.Invoke();
    }

    public AdvertProvider Provider { get; }

    public string UnitId { get; }

    public AdvertState State { get; protected set; } = AdvertState.Created;

    /// <summary>What the advert shows, picked when it has loaded.</summary>
    public HouseAdvert? Content { get; private set; }

    /// <summary>Real time the current presentation started.</summary>
    public double ShownAt { get; private set; }

    public bool IsLoaded => State is AdvertState.Loaded or AdvertState.Showing;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action<string>? FailedToShow;

    public event Action? Closed;

    /// <summary>Starts loading; loaded or failed to load follows after a short moment.</summary>
    public void Load()
    {
        if (State == AdvertState.Destroyed)
            throw new InvalidOperationException("The advert was destroyed.");
        Provider.CountLoad(this);
        State = AdvertState.Loading;
        _loadDoneAt = Provider.Now + Provider.Settings.LoadSeconds;
        _loadFails = !Provider.Settings.Enabled || Provider.Draw(Provider.Settings.FailureRate);
    }

    /// <summary>Shows a loaded advert; an advert that is not loaded raises an error.</summary>
    public void Show()
    {
        if (State == AdvertState.Destroyed)
            throw new InvalidOperationException("The advert was destroyed.");
        if (!IsLoaded)
            throw new InvalidOperationException("The advert has not loaded.");
        if (State == AdvertState.Showing)
            return;
        if (Provider.Draw(Provider.Settings.ShowFailureRate) || !BeginShow())
        {
            Provider.Notify(_raiseFailedToShow);
            return;
        }
        State = AdvertState.Showing;
        ShownAt = Provider.Now;
        Provider.Changed();
    }

    /// <summary>Takes the advert off the screen without closing it (banners).</summary>
    public void Hide()
    {
        if (State == AdvertState.Showing)
        {
            State = AdvertState.Loaded;
            Provider.CloseCard(this);
            Provider.Changed();
        }
    }

    public void Destroy()
    {
        if (State == AdvertState.Destroyed)
            return;
        State = AdvertState.Destroyed;
        Provider.Remove(this);
    }

    /// <summary>True when the player may close the card now.</summary>
    public virtual bool CanClose => false;

    internal virtual bool BeginShow() => true;

    internal virtual void CloseByPlayer()
    {
    }

    internal virtual void Tick(double now)
    {
        if (State != AdvertState.Loading || now < _loadDoneAt)
            return;
        if (_loadFails)
        {
            State = AdvertState.FailedToLoad;
            Provider.Notify(_raiseFailedToLoad);
        }
        else
        {
            State = AdvertState.Loaded;
            Content = Provider.NextContent();
            Provider.Notify(_raiseLoaded);
        }
    }

    /// <summary>Ends a presentation: the card goes and closed is reported.</summary>
    private protected void Finish()
    {
        State = AdvertState.Destroyed;
        Provider.CloseCard(this);
        Provider.Remove(this);
        Provider.Notify(_raiseClosed);
    }
}
