using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The application shell of a scene. For now it carries the developer switch and the banner calls the
/// game manager makes; settings, scene loading and adverts join it later.
/// </summary>
public sealed class GlobalManager : Behaviour
{
    /// <summary>Developer mode: developer keys (Z, V) and buttons. Taken from the platform when the scene wakes.</summary>
    public bool DEVELOPER_MODE;

    public override void Awake() => DEVELOPER_MODE = Runtime.Platform.DeveloperMode;

    /// <summary>Shows the banner advert. No adverts are shown yet.</summary>
    public void displayBanner()
    {
    }

    /// <summary>Hides the banner advert.</summary>
    public void hideBanner()
    {
    }
}
