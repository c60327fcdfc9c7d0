namespace Groundworks.Engine;

/// <summary>
/// A full-screen card with a countdown: when it reaches zero the reward is earned; closing the card earlier
/// earns nothing. It can be closed at any time.
/// </summary>
public sealed class RewardedAdvert : Advert
{
    private readonly Action _raiseUserEarnedReward;

    internal RewardedAdvert(AdvertProvider provider, string unitId) : base(provider, unitId) =>
        _raiseUserEarnedReward = () => UserEarnedReward?.Invoke();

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
            Provider.Notify(_raiseUserEarnedReward);
        }
    }
}
