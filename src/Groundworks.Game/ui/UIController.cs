using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The scene's user interface. For now only the hooks the game manager calls and the minimap object it
/// shows and hides; the HUD, menus and settings panel fill them in.
/// </summary>
public sealed class UIController : Behaviour
{
    /// <summary>Starts after the game manager, before the task controller.</summary>
    public override int StartOrder => -200;

    /// <summary>The minimap; hidden in the cab view.</summary>
    public SceneObject? minimap;

    /// <summary>Shows the gear of the game manager's <c>currentShift</c>.</summary>
    public void updateShift()
    {
    }

    /// <summary>Shows the on-screen controls of the game manager's steering method.</summary>
    public void updateSteeringController()
    {
    }

    /// <summary>Colours the park button after the driven machine's park state.</summary>
    public void toggleParkButtonColor(bool active)
    {
    }
}
