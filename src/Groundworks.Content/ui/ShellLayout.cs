/*
 * Builds the shell's two overlays in code and hands them to the GlobalManager it is given. Build
 * hangs both canvases under the shell's scene object through CanvasChild, then stores the
 * transition's Animator and the RatePrompt in the shell's fields. The prompt's buttons call
 * straight into that RatePrompt, which holds the popup it belongs to and the address to open.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The shell's own objects: the transition overlay (child 0, a full-screen fade over everything) and the
/// rating prompt (child 1), each on a canvas of its own above the game's user interface.
/// </summary>
public static class ShellLayout
{
    /// <summary>
    /// The higher order draws on top, so at 1000 against 900 the fade also covers an open rating
    /// prompt.
    /// </summary>
    public const int TransitionSortOrder = 1000, RatePromptSortOrder = 900;

    /// <summary>Where the rating prompt's rate button leads.</summary>
    public const string RateAddress = "https://groundworks.example/rate";

    public static void Build(GlobalManager shell)
    {
        var self = shell.SceneObject;

        var transition = CanvasChild(self, "Transition", TransitionSortOrder);
        // Starts fully opaque, so the screen is covered until something lowers the alpha.
        transition.AddComponent(new FadeGroup { Alpha = 1f });
        Ui.Image(transition.GetComponent<Canvas>()!, "Fade", new Color(0.02f, 0.02f, 0.03f)).Filling().BlocksPointer = true;
        shell.transition = transition.AddComponent(new Animator());
        transition.AddComponent(new TransitionOverlay { shell = shell });

        var promptCanvas = CanvasChild(self, "Rate Prompt", RatePromptSortOrder);
        var canvas = promptCanvas.GetComponent<Canvas>()!;
        // The 600 by 300 box plus a margin of 20 on each side.
        canvas.MinimumReferenceSize = new Vector2(640f, 340f);
        var shade = Ui.Image(canvas, "Rate Prompt Shade", MenuLayout.Dim).Filling();
        shade.BlocksPointer = true;
        var box = Ui.Image(shade, "Rate Prompt Box", MenuLayout.Card, 18).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        Ui.Label(box, "Rate Prompt Title", "Enjoying Groundworks?", 30).At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(560, 44), new Vector2(0.5f, 0)).Color = Ui.AccentColor;
        var text = Ui.Label(box, "Rate Prompt Text", "If you like working with these machines, a short rating helps other players find the game. It takes a minute.", 18)
            .At(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(540, 84), new Vector2(0.5f, 0));
        text.Wrap = true;
        text.Color = MenuLayout.Muted;
        // Sits on the shell's object rather than on the popup, so deactivating the popup leaves
        // this component active. It must exist before the buttons below can attach its handlers.
        var prompt = self.AddComponent(new RatePrompt { popup = promptCanvas, shell = shell, rateAddress = RateAddress });
        // The three buttons share the bottom edge of the 600-wide box: 24 to 200, 212 to 388 and
        // 400 to 576, leaving gaps of 12.
        var rate = Ui.Button(box, "Rate Now Button", "Rate it", 22).At(new Vector2(0, 1), new Vector2(24, -24), new Vector2(176, 72), new Vector2(0, 1));
        MenuLayout.ImageOf(rate).Color = MenuLayout.PlayColor;
        rate.Clicked += prompt.rateNow;
        Ui.Button(box, "Later Button", "Later", 22).At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(176, 72), new Vector2(0.5f, 1)).Clicked += prompt.later;
        Ui.Button(box, "No Thanks Button", "No thanks", 22).At(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(176, 72), new Vector2(1, 1)).Clicked += prompt.never;
        // Hidden only once its contents are built; the prompt keeps the reference through popup.
        promptCanvas.SetActive(false);
        shell.rateGame = prompt;
    }

    private static SceneObject CanvasChild(SceneObject parent, string name, int sortOrder)
    {
        var o = parent.AddChild(name);
        o.AddComponent(new RectTransform().Stretch());
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o;
    }
}
