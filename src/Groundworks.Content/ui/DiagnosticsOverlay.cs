using System.Numerics;
using DebugStuff;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The developer's read-outs of a scene: the frame-rate counter (top left, shown by the shell only in
/// developer mode) and the debug console (F12 or backquote in developer mode); in level scenes also the
/// frame-rate driven quality adaptation.
/// </summary>
public static class DiagnosticsOverlay
{
    public static (FPS counter, Debugger console) Add(Scene scene, GlobalManager? shell, GameManager? manager, bool adaptQuality = false)
    {
        var canvas = Ui.Canvas(scene, "Diagnostics", 8_000);
        // Scaled like the driving screen, so the card keeps its place among the driving screen's controls.
        canvas.MinimumReferenceSize = HudLayout.MinimumSize;
        // Under the notes below the speed read-out and the developer buttons, on a dark card, so it is read and covers nothing.
        var card = Ui.Image(canvas, "FPS Card", new Color(0.05f, 0.06f, 0.08f, 0.8f), 8).At(new Vector2(0.5f, 0), new Vector2(0, HudLayout.DeveloperRowY + 44 + 8), new Vector2(128, 34), new Vector2(0.5f, 0));
        var text = Ui.Label(card, "FPS", "", 22f, TextAlign.Left).Filling(10, 2, 8, 2);
        text.Color = new Color(0.45f, 1f, 0.55f);
        var counter = text.SceneObject.AddComponent(new FPS { gameManager = manager, txtFps = text });
        if (shell != null)
            shell.FPS = card.SceneObject;
        var console = canvas.SceneObject.AddChild("Debug Console").AddComponent(new Debugger());
        if (adaptQuality)
            canvas.SceneObject.AddChild("Quality Adaption").AddComponent(new QualityAdaption());
        return (counter, console);
    }
}
