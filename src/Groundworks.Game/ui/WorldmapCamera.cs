using System.Collections;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The world map camera of the pause menu: a camera high above the level, normally off, that draws one
/// frame into the map tab's picture when the menu opens or closes. For that frame the listed world
/// sections are shown or hidden, the navigation roads get their map material and the driven vehicle's
/// pointer its map size; afterwards everything is put back as it was.
/// </summary>
public sealed class WorldmapCamera : Behaviour
{
    public GameManager? gameManager;

    /// <summary>The camera on this object.</summary>
    public Camera? worldmapCamera;

    /// <summary>Sections shown for the snapshot only.</summary>
    public List<SceneObject> worldSectionsToShow = new();

    /// <summary>Sections hidden for the snapshot only.</summary>
    public List<SceneObject> worldSectionsToHide = new();

    /// <summary>Visibility of each listed section before the snapshot, by list position.</summary>
    public List<bool> worldSectionToShowReset = new();

    public List<bool> worldSectionToHideReset = new();

    /// <summary>The line that draws the navigation roads, and its look on the map.</summary>
    public SplineLine? navigationRoadsRenderer;

    public Material? navigationRoadsMapMaterial;

    public Material? navigationRoadsOriginalMaterial;

    /// <summary>Size of the driven vehicle's map pointer while the snapshot is drawn.</summary>
    public Vector3 currentVehicleMapPointerMapScale = new(8f, 8f, 8f);

    public Vector3 currentVehicleMapPointerOriginalScale = Vector3.One;

    private Routine? _snapshot;

    public override void Awake()
    {
        worldmapCamera ??= SceneObject.GetComponent<Camera>();
        if (worldmapCamera != null)
            worldmapCamera.Enabled = false;
    }

    public override void Start()
    {
        gameManager ??= Scene!.FindComponent<GameManager>();
        worldmapCamera ??= SceneObject.GetComponent<Camera>();
        navigationRoadsOriginalMaterial = navigationRoadsRenderer?.Material;
        var pointer = gameManager?.currentVehicleMapPointer;
        if (pointer != null)
            currentVehicleMapPointerOriginalScale = pointer.Transform.LocalScale;
    }

    public override void OnDestroy() => StopRoutine(_snapshot);

    /// <summary>Starts one snapshot; a snapshot already under way finishes first and this one is dropped.</summary>
    public void startWorldmap()
    {
        if (_snapshot is { IsRunning: true })
            return;
        _snapshot = StartRoutine(updateWorldmap());
    }

    /// <summary>The snapshot: prepare the world, draw one frame, put the world back.</summary>
    public IEnumerator updateWorldmap()
    {
        for (int i = 0; i < worldSectionsToShow.Count; i++)
        {
            worldSectionToShowReset.Add(worldSectionsToShow[i].ActiveSelf);
            worldSectionsToShow[i].SetActive(true);
        }
        for (int i = 0; i < worldSectionsToHide.Count; i++)
        {
            worldSectionToHideReset.Add(worldSectionsToHide[i].ActiveSelf);
            worldSectionsToHide[i].SetActive(false);
        }
        if (navigationRoadsRenderer != null && navigationRoadsMapMaterial != null)
            navigationRoadsRenderer.Material = navigationRoadsMapMaterial;
        var pointer = gameManager?.currentVehicleMapPointer;
        if (pointer != null)
            pointer.Transform.LocalScale = currentVehicleMapPointerMapScale;

        if (worldmapCamera != null)
            worldmapCamera.Enabled = true;
        yield return Wait.EndOfFrame;
        if (worldmapCamera != null)
            worldmapCamera.Enabled = false;

        restore(worldSectionsToShow, worldSectionToShowReset);
        restore(worldSectionsToHide, worldSectionToHideReset);
        if (navigationRoadsRenderer != null)
            navigationRoadsRenderer.Material = navigationRoadsOriginalMaterial;
        if (pointer != null)
            pointer.Transform.LocalScale = currentVehicleMapPointerOriginalScale;
    }

    // Each section gets back its recorded visibility; one without a record is shown.
    private static void restore(List<SceneObject> sections, List<bool> record)
    {
        for (int i = 0; i < sections.Count; i++)
            sections[i].SetActive(i >= record.Count || record[i]);
        record.Clear();
    }
}
