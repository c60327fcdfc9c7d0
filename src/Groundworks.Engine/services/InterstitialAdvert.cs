namespace Groundworks.Engine;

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
