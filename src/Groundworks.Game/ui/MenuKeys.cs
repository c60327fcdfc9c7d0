using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Keys of the pause menu: Escape (or the pad's Back button) opens and closes the menu, F1 shows or
/// hides the help with the keys and controls.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public UIController? ui;

    public override void Start() => ui ??= SceneObject.GetComponent<UIController>() ?? Scene!.FindComponent<UIController>();

    public override void Update()
    {
        if (ui == null)
            return;
        var input = Input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Back))
            ui.menuKey();
        else if (input.GetKeyDown(Key.F1))
            ui.toggleHelp();
    }
}
