using System.Runtime.CompilerServices;

namespace Groundworks.Engine;

/// <summary>Where a banner strip sits on the screen.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>What an advert is doing.</summary>
public enum AdvertState
{
    Created,
    Loading,
    Loaded,
    FailedToLoad,
    Showing,
    Destroyed,
}

/// <summary>One house advert: a heading, a line of text and an optional picture (a level preview).</summary>
public sealed record HouseAdvert(string Title, string Text, Texture? Picture = null, Color? Tint = null);

/// <summary>Options for every request of the provider: the devices that get test adverts.</summary>
public sealed class AdRequestConfiguration
{
    public AdRequestConfiguration(IEnumerable<string> testDeviceIds) => TestDeviceIds = testDeviceIds.ToArray();

    public IReadOnlyList<string> TestDeviceIds { get; }
}

/// <summary>Tuning of the house-advert provider. The defaults show adverts that load in a short moment and never fail.</summary>
public sealed class AdvertSettings
{
    /// <summary>False: every load fails at once (adverts off).</summary>
    public bool Enabled = true;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds = 0.6f;

    /// <summary>Real seconds the initialisation takes before its completion is reported.</summary>
    public float InitialiseSeconds = 0.2f;

    /// <summary>Share of loads that fail, 0..1 (tests and trying the retry paths).</summary>
    public float FailureRate;

    /// <summary>Share of presentations that fail, 0..1.</summary>
    public float ShowFailureRate;

    /// <summary>Seed of the draws that decide failures, so runs repeat.</summary>
    public int Seed = 1;

    /// <summary>Real seconds before an interstitial card can be closed.</summary>
    public float InterstitialCloseDelay = 3f;

    /// <summary>Real seconds a rewarded card counts down before it grants its reward.</summary>
    public float RewardedCountdown = 5f;

    /// <summary>Sort order of the canvas the adverts are drawn on (above every game canvas).</summary>
    public int SortOrder = 10_000;

    /// <summary>Texts of the cards; the game sets them in the player's language.</summary>
    public string CloseLabel = "Close";

    public string AdvertLabel = "Ad";

    /// <summary>Countdown of a rewarded card; "{0}" stands for the seconds left.</summary>
    public string CountdownLabel = "Reward in {0} s";

    public string RewardLabel = "Reward earned!";
}

/// <summary>
/// The house-advert provider: the game's own tips and level previews shown as a banner strip, an interstitial
/// card that can be closed after a few seconds and a rewarded card with a countdown. It offers the operations
/// of an advertising service (request configuration, initialise, create, load, show, hide, destroy) and its
/// notifications (loaded, failed to load, failed to show, closed, reward earned). Notifications are queued and
/// delivered on the main thread at the start of the next frame, never from inside the call that caused them.
/// Loads and countdowns run in real time, so they go on while game time is stopped. One provider per running game.
/// </summary>
public sealed class AdvertProvider
{
    private static readonly ConditionalWeakTable<Runtime, AdvertProvider> Providers = new();

    private readonly Runtime _runtime;
    private readonly List<Advert> _adverts = new();
    private readonly Queue<Action> _notifications = new();
    private Random _random;
    private int _nextContent;
    private double _initialiseAt = -1;
    private Action? _initialised;
    private AdvertView? _view;

    private AdvertProvider(Runtime runtime)
    {
        _runtime = runtime;
        _random = new Random(Settings.Seed);
        runtime.InputPolling += Poll;
        runtime.SceneLoaded += _ => _view = null;
    }

    /// <summary>The provider of <paramref name="runtime"/>, made on first use.</summary>
    public static AdvertProvider For(Runtime runtime) => Providers.GetValue(runtime, static r => new AdvertProvider(r));

    public AdvertSettings Settings { get; } = new();

    /// <summary>The adverts the provider shows, taken in turn; an empty list shows a plain house card.</summary>
    public List<HouseAdvert> Content { get; } = new();

    public AdRequestConfiguration? RequestConfiguration { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>Every advert created and not destroyed.</summary>
    public IReadOnlyList<Advert> Adverts => _adverts;

    /// <summary>Loads asked for so far, by kind (for tests and reports).</summary>
    public int BannerLoads { get; private set; }

    public int InterstitialLoads { get; private set; }

    public int RewardedLoads { get; private set; }

    /// <summary>The full-screen advert on screen, if any.</summary>
    public Advert? ShowingCard { get; private set; }

    internal Runtime Runtime => _runtime;

    internal double Now => _runtime.Clock.RealTimeExact;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => RequestConfiguration = configuration;

    /// <summary>Starts the initialisation; <paramref name="onComplete"/> runs on the main thread once it is done.</summary>
    public void Initialize(Action onComplete)
    {
        _random = new Random(Settings.Seed);
        _initialised = onComplete;
        _initialiseAt = Now + Settings.InitialiseSeconds;
    }

    public BannerAdvert CreateBanner(string unitId, BannerPosition position) => Add(new BannerAdvert(this, unitId, position));

    public InterstitialAdvert CreateInterstitial(string unitId) => Add(new InterstitialAdvert(this, unitId));

    public RewardedAdvert CreateRewarded(string unitId) => Add(new RewardedAdvert(this, unitId));

    private T Add<T>(T advert) where T : Advert
    {
        _adverts.Add(advert);
        return advert;
    }

    internal void Remove(Advert advert)
    {
        _adverts.Remove(advert);
        if (ReferenceEquals(ShowingCard, advert))
            ShowingCard = null;
        _view?.Refresh();
    }

    internal void Notify(Action notification) => _notifications.Enqueue(notification);

    internal bool Draw(float rate) => rate > 0 && _random.NextDouble() < rate;

    internal void CountLoad(Advert advert)
    {
        switch (advert)
        {
            case BannerAdvert: BannerLoads++; break;
            case InterstitialAdvert: InterstitialLoads++; break;
            default: RewardedLoads++; break;
        }
    }

    internal HouseAdvert NextContent()
    {
        if (Content.Count == 0)
            return new HouseAdvert("Groundworks", "");
        var content = Content[_nextContent % Content.Count];
        _nextContent++;
        return content;
    }

    internal bool TryOpenCard(Advert advert)
    {
        if (ShowingCard != null && !ReferenceEquals(ShowingCard, advert))
            return false;
        ShowingCard = advert;
        return true;
    }

    internal void CloseCard(Advert advert)
    {
        if (ReferenceEquals(ShowingCard, advert))
            ShowingCard = null;
    }

    internal void Changed() => View().Refresh();

    private AdvertView View()
    {
        if (_view == null || !_view.IsAlive)
            _view = new AdvertView(this);
        return _view;
    }

    /// <summary>The object tree the adverts are drawn with in the current scene (built on first need).</summary>
    public SceneObject? ViewObject => _view is { IsAlive: true } v ? v.Root : null;

    /// <summary>Closes the card on screen as the player's close button does, when it may be closed.</summary>
    public bool CloseShowingCard()
    {
        if (ShowingCard is not { } card || !card.CanClose)
            return false;
        card.CloseByPlayer();
        return true;
    }

    private void Poll(Runtime runtime)
    {
        double now = Now;
        if (_initialised != null && now >= _initialiseAt)
        {
            var done = _initialised;
            _initialised = null;
            Initialized = true;
            Notify(done);
        }
        for (int i = 0; i < _adverts.Count; i++)
            _adverts[i].Tick(now);
        // Only the notifications queued before this frame run now; those they cause wait for the next one.
        int count = _notifications.Count;
        for (int i = 0; i < count; i++)
        {
            var notification = _notifications.Dequeue();
            try
            {
                notification();
            }
            catch (Exception ex)
            {
                runtime.Log.Error("An advert notification failed: " + ex.Message);
            }
        }
        bool anyShown = ShowingCard != null;
        for (int i = 0; !anyShown && i < _adverts.Count; i++)
            anyShown = _adverts[i].State == AdvertState.Showing;
        if (anyShown || _view != null)
            View().Refresh();
    }
}

/// <summary>One advert of the provider. Subscribe to the notifications, then <see cref="Load"/>.</summary>
public abstract class Advert
{
    private double _loadDoneAt;
    private bool _loadFails;

    private protected Advert(AdvertProvider provider, string unitId)
    {
        Provider = provider;
        UnitId = unitId;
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
            Provider.Notify(() => FailedToShow?.Invoke("The advert could not be presented."));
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
            Provider.Notify(() => FailedToLoad?.Invoke("No advert to show."));
        }
        else
        {
            State = AdvertState.Loaded;
            Content = Provider.NextContent();
            Provider.Notify(() => Loaded?.Invoke());
        }
    }

    /// <summary>Ends a presentation: the card goes and closed is reported.</summary>
    private protected void Finish()
    {
        State = AdvertState.Destroyed;
        Provider.CloseCard(this);
        Provider.Remove(this);
        Provider.Notify(() => Closed?.Invoke());
    }
}

/// <summary>A strip across the top or bottom of the screen. It stays until hidden or destroyed.</summary>
public sealed class BannerAdvert : Advert
{
    internal BannerAdvert(AdvertProvider provider, string unitId, BannerPosition position) : base(provider, unitId) => Position = position;

    public BannerPosition Position { get; }

    /// <summary>Height of the strip in reference pixels.</summary>
    public const float Height = 56f;
}

/// <summary>A full-screen card the player can close once it has been up for a few seconds.</summary>
public sealed class InterstitialAdvert : Advert
{
    internal InterstitialAdvert(AdvertProvider provider, string unitId) : base(provider, unitId)
    {
    }

    /// <summary>Real seconds until the card may be closed; 0 once it may.</summary>
    public float SecondsUntilClosable =>
        State == AdvertState.Showing ? (float)Math.Max(0, ShownAt + Provider.Settings.InterstitialCloseDelay - Provider.Now) : 0;

    public override bool CanClose => State == AdvertState.Showing && SecondsUntilClosable <= 0;

    internal override bool BeginShow() => Provider.TryOpenCard(this);

    internal override void CloseByPlayer()
    {
        if (CanClose)
            Finish();
    }
}

/// <summary>
/// A full-screen card with a countdown: when it reaches zero the reward is earned; closing the card earlier
/// earns nothing. It can be closed at any time.
/// </summary>
public sealed class RewardedAdvert : Advert
{
    internal RewardedAdvert(AdvertProvider provider, string unitId) : base(provider, unitId)
    {
    }

    public event Action? UserEarnedReward;

    public bool RewardEarned { get; private set; }

    /// <summary>Real seconds of the countdown left; 0 once the reward is earned.</summary>
    public float SecondsLeft =>
        State == AdvertState.Showing && !RewardEarned ? (float)Math.Max(0, ShownAt + Provider.Settings.RewardedCountdown - Provider.Now) : 0;

    public override bool CanClose => State == AdvertState.Showing;

    internal override bool BeginShow() => Provider.TryOpenCard(this);

    internal override void CloseByPlayer()
    {
        if (CanClose)
            Finish();
    }

    internal override void Tick(double now)
    {
        base.Tick(now);
        if (State == AdvertState.Showing && !RewardEarned && now >= ShownAt + Provider.Settings.RewardedCountdown)
        {
            RewardEarned = true;
            Provider.Notify(() => UserEarnedReward?.Invoke());
        }
    }
}
