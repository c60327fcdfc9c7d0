namespace Groundworks.Game;

// The game manager's hook into quality adaptation, called at the end of every scene start.
public sealed partial class GameManager
{
    /// <summary>Picks a quality preset from the device rating on the first runs. No rating is taken yet.</summary>
    public void autoSettings()
    {
    }
}
