/*
 * Builds a fixed object tree once, two banner strips and one full-screen card, and then rewrites
 * its texts, colours and active flags from the provider's state. The provider drives it: it calls
 * Refresh when an advert is shown, hidden or removed, and on each poll while a view exists, which
 * keeps the countdown moving. Refresh picks the banner for each strip through ShowBanner, then
 * fills the card, taking its countdown text from Countdown. Control flows back only through the
 * close button, which asks the provider to close the card.
 */
using System.Globalization;
using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Draws the provider's adverts with the user interface kit on a canvas of its own above the game: the banner
/// strip at the top or bottom and the full-screen card of an interstitial or rewarded advert. Built in the
/// current scene on first need and again after a scene change; it only mirrors the adverts' state.
/// </summary>
internal sealed class AdvertView
{
    private readonly AdvertProvider _provider;
    private readonly Scene _scene;
    private readonly UiImage _bannerTop, _bannerBottom;
    private readonly UiText _bannerTopText, _bannerBottomText;
    private readonly SceneObject _card;
    private readonly UiText _cardBadge, _cardTitle, _cardText, _cardStatus, _closeLabel;
    private readonly UiImage _cardPicture;
    private readonly UiText _pictureTitle;
    private readonly UiButton _close;
    /// <summary>
    /// One slot per whole second, 0 to 10, filled on first use and emptied when the countdown
    /// format changes.
    /// </summary>
    private readonly string[] _countdownTexts = new string[11];
    private string _countdownFormat = "";
    /// <summary>
    /// Content last written to each strip, top at 0 and bottom at 1. It is kept while a strip is
    /// hidden, because the strip's text stays in place too.
    /// </summary>
    private readonly HouseAdvert?[] _bannerContent = new HouseAdvert?[2];

    public AdvertView(AdvertProvider provider)
    {
        _provider = provider;
        _scene = provider.Runtime.Scene;
        var canvas = Ui.Canvas(_scene, "House Adverts", provider.Settings.SortOrder);
        Root = canvas.SceneObject;

        (_bannerTop, _bannerTopText) = Banner(canvas, "Advert Banner Top", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        (_bannerBottom, _bannerBottomText) = Banner(canvas, "Advert Banner Bottom", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));

        var backdrop = Ui.Image(canvas, "Advert Card", new Color(0f, 0f, 0f, 0.72f)).Filling();
        backdrop.BlocksPointer = true;
        _card = backdrop.SceneObject;
        var panel = Ui.Image(backdrop, "Panel", new Color(0.96f, 0.95f, 0.9f), 18f)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 480));
        panel.BlocksPointer = true;
        _cardBadge = Ui.Label(panel, "Badge", "Ad", 18f, TextAlign.Left).At(new Vector2(0, 0), new Vector2(24, 16), new Vector2(120, 28), Vector2.Zero);
        _cardBadge.Color = new Color(0.45f, 0.45f, 0.42f);
        _cardPicture = Ui.Image(panel, "Picture", new Color(0.98f, 0.72f, 0.12f), 12f)
            .At(new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(700, 230), new Vector2(0.5f, 0));
        _pictureTitle = Ui.Label(_cardPicture, "Picture Title", "", 44f).Filling(16, 16, 16, 16);
        _pictureTitle.Color = new Color(0.1f, 0.1f, 0.1f);
        _cardTitle = Ui.Label(panel, "Title", "", 30f).At(new Vector2(0.5f, 0), new Vector2(0, 296), new Vector2(700, 40), new Vector2(0.5f, 0));
        _cardTitle.Color = new Color(0.1f, 0.1f, 0.12f);
        _cardText = Ui.Label(panel, "Text", "", 22f).At(new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(700, 60), new Vector2(0.5f, 0));
        _cardText.Color = new Color(0.2f, 0.2f, 0.22f);
        _cardText.Wrap = true;
        _cardStatus = Ui.Label(panel, "Status", "", 22f, TextAlign.Left).At(new Vector2(0, 1), new Vector2(28, -20), new Vector2(420, 64), new Vector2(0, 1));
        _cardStatus.Color = new Color(0.35f, 0.3f, 0.1f);
        _close = Ui.Button(panel, "Advert Close", "Close", 24f);
        _close.At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, UiMetrics.MinSecondaryTarget), new Vector2(1, 1));
        // Relies on the button having a child named "Label" that carries a UiText; without it this
        // line throws.
        _closeLabel = _close.SceneObject.FindChild("Label")!.GetComponent<UiText>()!;
        // The provider checks CanClose again, so a click during an interstitial's delay does
        // nothing. A successful close removes the advert, which calls Refresh and hides the card
        // within the same click.
        _close.Clicked += () => _provider.CloseShowingCard();
        Refresh();
    }

    public SceneObject Root { get; }

    /// <summary>
    /// The scene is compared as well as the root, so a view left from an earlier scene counts as
    /// dead even if its root was not destroyed. The provider then builds a new one.
    /// </summary>
    public bool IsAlive => !Root.IsDestroyed && ReferenceEquals(_scene, _provider.Runtime.Scene);

    /// <summary>
    /// Both callers pass the same point as anchor and pivot, which puts the strip flush with its
    /// edge; y is 0 at the top and 1 at the bottom.
    /// </summary>
    private static (UiImage, UiText) Banner(Canvas canvas, string name, Vector2 anchor, Vector2 pivot)
    {
        var strip = Ui.Image(canvas, name, new Color(0.98f, 0.72f, 0.12f))
            .At(anchor, Vector2.Zero, new Vector2(728, BannerAdvert.Height), pivot);
        strip.BlocksPointer = true;
        var text = Ui.Label(strip, "Text", "", 18f).Filling(48, 2, 12, 2);
        text.Color = new Color(0.1f, 0.1f, 0.1f);
        text.Wrap = true;
        var badge = Ui.Label(strip, "Badge", "Ad", 16f, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 24), new Vector2(0, 0.5f));
        badge.Color = new Color(0.3f, 0.25f, 0.05f);
        return (strip, text);
    }

    /// <summary>Shows what the adverts are doing now. Allocates only when a text changes.</summary>
    public void Refresh()
    {
        // Removing an advert refreshes the held view without checking it first, so a dead view has
        // to return here before it touches its objects.
        if (!IsAlive)
            return;
        var settings = _provider.Settings;
        // If several banners show at the same position, the one created last wins, as the list is
        // in creation order.
        BannerAdvert? top = null, bottom = null;
        var adverts = _provider.Adverts;
        for (int i = 0; i < adverts.Count; i++)
        {
            if (adverts[i] is BannerAdvert { State: AdvertState.Showing } banner)
            {
                if (banner.Position == BannerPosition.Top)
                    top = banner;
                else
                    bottom = banner;
            }
        }
        ShowBanner(_bannerTop, _bannerTopText, top);
        ShowBanner(_bannerBottom, _bannerBottomText, bottom);

        var card = _provider.ShowingCard;
        // An advert takes the ShowingCard slot before its state becomes Showing, so both are
        // tested. A null card also fails the test, so the code after the return can rely on a
        // card.
        bool shown = card is { State: AdvertState.Showing };
        if (_card.ActiveSelf != shown)
            _card.SetActive(shown);
        if (!shown)
            return;
        var content = card!.Content ?? new HouseAdvert("Groundworks", "");
        _cardBadge.Text = settings.AdvertLabel;
        // A card without a picture shows its heading large in the picture's place, and only once.
        _cardTitle.Text = content.Picture != null ? content.Title : "";
        _cardText.Text = content.Text;
        _cardPicture.Texture = content.Picture;
        _cardPicture.Color = content.Picture != null ? Color.White : content.Tint ?? new Color(0.98f, 0.72f, 0.12f);
        _pictureTitle.Text = content.Picture != null ? "" : content.Title;
        _closeLabel.Text = settings.CloseLabel;
        // Only interstitial and rewarded adverts can take the card slot, so these two cases are
        // enough.
        switch (card)
        {
            case RewardedAdvert rewarded:
                _close.Interactable = true;
                _cardStatus.Text = rewarded.RewardEarned ? settings.RewardLabel : Countdown(rewarded.SecondsLeft);
                break;
            case InterstitialAdvert interstitial:
                _close.Interactable = interstitial.CanClose;
                _cardStatus.Text = interstitial.CanClose ? "" : Countdown(interstitial.SecondsUntilClosable, plain: true);
                break;
        }
    }

    private void ShowBanner(UiImage strip, UiText text, BannerAdvert? banner)
    {
        bool shown = banner != null;
        if (strip.SceneObject.ActiveSelf != shown)
            strip.SceneObject.SetActive(shown);
        // Compares references, so the text is built only when the strip gets a different content
        // object. With a picture, text "Try" and title "Harbour" give "Try: Harbour"; without one
        // the text stands alone, or the title if the text is empty.
        if (banner?.Content is { } content && !ReferenceEquals(content, _bannerContent[strip == _bannerTop ? 0 : 1]))
        {
            _bannerContent[strip == _bannerTop ? 0 : 1] = content;
            text.Text = content.Picture != null ? content.Text + ": " + content.Title : content.Text.Length > 0 ? content.Text : content.Title;
        }
    }

    private string Countdown(float seconds, bool plain = false)
    {
        // Rounds up, so 4.2 shows 5 and 0.1 still shows 1; 0 appears only when no time is left.
        // The clamp keeps the index inside the cache: 12.4 becomes 13 and then 10.
        int whole = Math.Clamp((int)MathF.Ceiling(seconds), 0, _countdownTexts.Length - 1);
        if (plain)
            return NumberText(whole);
        var format = _provider.Settings.CountdownLabel;
        // A reference check costs nothing per frame; an equal text in another string object merely
        // rebuilds the cache.
        if (!ReferenceEquals(format, _countdownFormat))
        {
            _countdownFormat = format;
            Array.Clear(_countdownTexts);
        }
        return _countdownTexts[whole] ??= Format(format, NumberText(whole));
    }

    /// <summary>
    /// Covers the same 0 to 10 as the countdown cache; lengthen both together, or larger numbers
    /// are clamped to 10 here.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 11).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string NumberText(int n) => Numbers[Math.Clamp(n, 0, Numbers.Length - 1)];

    /// <summary>
    /// A label without the placeholder still shows the number: "Reward in" with 3 gives "Reward in
    /// 3". Plain replacement also means that other braces in a label cannot throw, as they could
    /// with string.Format.
    /// </summary>
    private static string Format(string format, string number) =>
        format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", number, StringComparison.Ordinal) : format + " " + number;
}
