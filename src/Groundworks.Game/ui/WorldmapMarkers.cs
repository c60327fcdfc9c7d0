using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The marks over the map tab's picture: the driven machine (large, in the accent colour), every other
/// machine of the level (small, with its picture) and the current task's destination (a target), each
/// placed where the world map camera sees it. They differ by shape and size as well as by colour. Placed
/// each time the map is drawn; a mark whose place lies off the picture is hidden.
/// </summary>
public sealed class WorldmapMarkers : Behaviour
{
    public GameManager? gameManager;

    public TaskManager? taskManager;

    /// <summary>The map camera whose picture the marks lie on.</summary>
    public Camera? mapCamera;

    /// <summary>The map's picture; the marks are its children.</summary>
    public RectTransform? picture;

    /// <summary>One mark per roster vehicle, by roster id.</summary>
    public List<RectTransform> machineMarks = new();

    public RectTransform? drivenMark;

    /// <summary>The picture on the driven machine's mark, and the picture of each machine by roster id.</summary>
    public UiImage? drivenIcon;

    public List<Texture?> machinePictures = new();

    public RectTransform? destinationMark;

    /// <summary>Places every mark from the world as it is now.</summary>
    public void place()
    {
        var gm = gameManager;
        if (gm == null || mapCamera == null || picture == null)
            return;
        var view = mapCamera.ViewMatrix * mapCamera.ProjectionMatrix(mapCamera.TargetTexture != null
            ? mapCamera.TargetTexture.Width / (float)Math.Max(1, mapCamera.TargetTexture.Height) : 1f);
        for (int i = 0; i < machineMarks.Count; i++)
        {
            var mark = machineMarks[i];
            bool there = i < gm.spawnedVehicles.Count && !gm.isAbsent(i) && i != gm.currentVehicle;
            put(mark, there ? machinePosition(gm.spawnedVehicles[i]) : null, view);
        }
        if (drivenMark != null)
        {
            int v = gm.currentVehicle;
            if (drivenIcon != null && v >= 0 && v < machinePictures.Count && drivenIcon.Texture != machinePictures[v])
                drivenIcon.Texture = machinePictures[v];
            put(drivenMark, v >= 0 && v < gm.spawnedVehicles.Count ? machinePosition(gm.spawnedVehicles[v]) : null, view);
        }
        if (destinationMark != null)
            put(destinationMark, destination(), view);
    }

    /// <summary>Where a world position lies on the picture, 0..1 across and down; null when off the picture.</summary>
    public static Vector2? onPicture(Matrix4x4 viewProjection, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (MathF.Abs(clip.W) < 1e-6f)
            return null;
        float x = clip.X / clip.W * 0.5f + 0.5f, y = 0.5f - clip.Y / clip.W * 0.5f;
        return x < 0f || x > 1f || y < 0f || y > 1f ? null : new Vector2(x, y);
    }

    private static void put(RectTransform mark, Vector3? world, Matrix4x4 view)
    {
        var at = world is { } w ? onPicture(view, w) : null;
        mark.SceneObject.SetActive(at != null);
        if (at is not { } a)
            return;
        mark.AnchorMin = a;
        mark.AnchorMax = a;
        mark.AnchoredPosition = Vector2.Zero;
    }

    // The part that drives (an articulated machine's front), else the vehicle's root.
    private static Vector3 machinePosition(SceneObject vehicle) => (vehicle.FindChild("Front") ?? vehicle).Transform.Position;

    /// <summary>
    /// The current task's destination: the first shown arrow of its arrow (a task of several places shows
    /// one per place still to do), else the task's arrow itself; none when the task has no arrow on show.
    /// </summary>
    public Vector3? destination()
    {
        var tasks = taskManager;
        var arrows = tasks?.taskArrows;
        if (tasks == null || arrows == null || tasks.currentTask < 0 || tasks.currentTask >= arrows.ChildCount)
            return null;
        var arrow = arrows.GetChild(tasks.currentTask);
        if (!arrow.ActiveInHierarchy)
            return null;
        foreach (var o in arrow.SelfAndDescendants())
        {
            if (o != arrow && o.ActiveInHierarchy && o.GetComponent<Arrow>() != null)
                return o.Transform.Position;
        }
        return arrow.GetComponent<Arrow>() != null || arrow.ChildCount > 0 ? arrow.Transform.Position : null;
    }
}
