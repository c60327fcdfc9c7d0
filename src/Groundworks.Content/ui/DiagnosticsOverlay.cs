using System.Numerics;
using DebugStuff;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The developer's read-outs of a scene: the frame-rate counter (top left, shown by the shell only in
/// developer mode) and the debug console (F12 or backquote in developer mode).
/// </summary>
public static class DiagnosticsOverlay
{
    public static (FPS counter, Debugger console) Add(Scene scene, GlobalManager? shell, GameManager? manager)
    {
        var canvas = Ui.Canvas(scene, "Diagnostics", 8_000);
        var text = Ui.Label(canvas, "FPS", "", 20f, TextAlign.Left).At(Vector2.Zero, new Vector2(12, 8), new Vector2(120, 28), Vector2.Zero);
        text.Color = new Color(0.3f, 1f, 0.4f);
        var counter = text.SceneObject.AddComponent(new FPS { gameManager = manager, txtFps = text });
        if (shell != null)
            shell.FPS = text.SceneObject;
        var console = canvas.SceneObject.AddChild("Debug Console").AddComponent(new Debugger());
        return (counter, console);
    }
}
