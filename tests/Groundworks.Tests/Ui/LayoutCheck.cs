using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.UiTests;

/// <summary>
/// Checks what a player can reach on the screen as laid out now: every control a pointer can reach lies on
/// the screen, no two of them overlap, none lies under another control (a control hidden behind a
/// dialog's backdrop is out of reach and not counted), and no panel with a text or a live picture (the
/// minimap) on it overlaps a control that is not its own.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>Lays the user interface out at <paramref name="width"/> × <paramref name="height"/> with the player's scale and lists what is wrong.</summary>
    public static List<string> Faults(Runtime runtime, int width, int height, float scale)
    {
        var ui = UiSystem.For(runtime);
        ui.SetScreenSize(width, height);
        ui.ContentScale = scale;
        ui.Layout();
        var shown = new List<(RectTransform Node, UiControl Control)>();
        var order = new List<RectTransform>();
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.LayoutPass < 0 || !canvas.IsActiveAndEnabled)
                continue;
            foreach (var node in canvas.DrawOrder)
            {
                if (!node.IsVisible || !node.GroupBlocksInput)
                    continue;
                order.Add(node);
                // A touch area is the open view behind the controls (dragging turns the camera): it lies under them by design.
                if (node.Control is { } c and not UiTouchArea && c.IsActiveAndEnabled && node.ScreenRect.Width > 0 && node.ScreenRect.Height > 0)
                    shown.Add((node, c));
            }
        }

        // Drawn later than the node, a backdrop (an image that holds the pointer) over its middle puts it out of reach by design.
        bool behindBackdrop(RectTransform node)
        {
            var centre = node.ScreenRect.Center;
            for (int i = order.IndexOf(node) + 1; i < order.Count; i++)
            {
                var o = order[i];
                if (o.Image is { BlocksPointer: true } && o.Control == null && !node.SceneObject.IsDescendantOf(o.SceneObject) && o.ScreenRect.Contains(centre))
                    return true;
            }
            return false;
        }

        var faults = new List<string>();
        var reachable = new List<(RectTransform Node, UiControl Control)>();
        foreach (var (node, control) in shown)
        {
            var top = ui.ControlAt(node.ScreenRect.Center);
            if (top == control || top is UiTouchArea)
            {
                reachable.Add((node, control));
                continue;
            }
            // Behind a backdrop: out of reach by design. Under another control: the player cannot press it.
            if (top != null && !Related(top.Rect, node) && !behindBackdrop(node))
                faults.Add($"{Name(node)} lies under {Name(top.Rect)}");
        }

        // Panels that say something (an image holding a text, inside no control, not a backdrop) may not lie
        // under or over a control that is not their own: a note over a button hides one or the other.
        // The developer's frame-rate card is drawn over everything on purpose (it measures the menus too).
        var panels = order.Where(n => n.Image is { BlocksPointer: false } && n.Control == null && n.ScreenRect.Width > 0
            && !(n.SceneObject.Name == "FPS Card" && !IsDrivingScreen(ui))
            && !shown.Any(c => n.SceneObject.IsDescendantOf(c.Node.SceneObject))
            && (n.SceneObject.GetComponentInChildren<UiText>() != null || ShowsPicture(n.SceneObject)) && !behindBackdrop(n)).ToList();

        const float Slack = 1f;
        foreach (var panel in panels)
        {
            foreach (var (node, _) in reachable)
            {
                if (Related(panel, node))
                    continue;
                var a = panel.ScreenRect;
                var b = node.ScreenRect;
                float ox = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
                float oy = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
                if (ox > Slack && oy > Slack)
                    faults.Add($"panel {Name(panel)} {Describe(a)} overlaps {Name(node)} {Describe(b)}");
            }
        }
        foreach (var (node, _) in reachable)
        {
            var r = node.ScreenRect;
            if (r.X < -Slack || r.Y < -Slack || r.Right > width + Slack || r.Bottom > height + Slack)
                faults.Add($"{Name(node)} leaves the screen: {Describe(r)}");
        }
        for (int i = 0; i < reachable.Count; i++)
        {
            for (int k = i + 1; k < reachable.Count; k++)
            {
                var a = reachable[i].Node;
                var b = reachable[k].Node;
                if (Related(a, b))
                    continue;
                var ra = a.ScreenRect;
                var rb = b.ScreenRect;
                float ox = MathF.Min(ra.Right, rb.Right) - MathF.Max(ra.X, rb.X);
                float oy = MathF.Min(ra.Bottom, rb.Bottom) - MathF.Max(ra.Y, rb.Y);
                if (ox > Slack && oy > Slack)
                    faults.Add($"{Name(a)} {Describe(ra)} overlaps {Name(b)} {Describe(rb)}");
            }
        }
        return faults;
    }

    /// <summary>The faults at the smallest, a middle and the largest scale on a 720p and a 4K screen, each line saying where.</summary>
    public static List<string> AtEveryExtreme(Runtime runtime, string screen)
    {
        var all = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (3840, 2160) })
        {
            foreach (float scale in new[] { 0.75f, 1.25f, 2f })
            {
                foreach (var f in Faults(runtime, w, h, scale))
                    all.Add($"{screen} at {w}×{h}, {scale * 100:0} %: {f}");
            }
        }
        var ui = UiSystem.For(runtime);
        ui.ContentScale = 1f;
        ui.SetScreenSize(0, 0);
        ui.Layout();
        return all;
    }

    // A panel framing a live picture (the minimap, a mirror): covered or covering, the player loses one or the other.
    private static bool ShowsPicture(SceneObject o)
    {
        foreach (var d in o.SelfAndDescendants())
        {
            if (d.ActiveInHierarchy && d.GetComponent<UiImage>() is { Picture: not null })
                return true;
        }
        return false;
    }

    // Nothing lies over the driving screen: no backdrop takes the pointer anywhere on it.
    private static bool IsDrivingScreen(UiSystem ui)
    {
        foreach (var canvas in ui.Canvases)
        {
            foreach (var node in canvas.DrawOrder)
            {
                if (node.IsVisible && node.Image is { BlocksPointer: true } && node.Control == null)
                    return false;
            }
        }
        return true;
    }

    private static bool Related(RectTransform a, RectTransform b) =>
        a.SceneObject.IsDescendantOf(b.SceneObject) || b.SceneObject.IsDescendantOf(a.SceneObject) || a == b;

    private static string Name(RectTransform node) => "\"" + node.SceneObject.Name + "\"";

    private static string Describe(UiRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";
}
