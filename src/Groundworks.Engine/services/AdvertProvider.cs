using System.Runtime.CompilerServices;

namespace Groundworks.Engine;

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
