using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>A tutorial scene opened from its file with the real task flow, stepped at 60 frames a second.</summary>
internal sealed class TutorialLevel : TestWorld
{
    public readonly GameManager Manager;
    public readonly TaskManager Tasks;

    public TutorialLevel(int number, KeyValueStore? store = null)
        : base(store)
    {
        GameContent.Register(Runtime);
        Runtime.LoadSceneNow("Level " + number);
        Manager = Runtime.Scene.FindComponent<GameManager>()!;
        Tasks = Runtime.Scene.FindComponent<TaskManager>()!;
    }

    /// <summary>Moves the driven vehicle to a new place (root position and heading) as the relocation does.</summary>
    public void Place(Vector3 at, float heading) => Place(Manager.currentVehicle, at, heading);

    public void Place(int vehicle, Vector3 at, float heading)
    {
        var place = Scene.CreateObject("Test Place");
        place.Transform.LocalPosition = at;
        place.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        var list = Manager.placeholderLists()[vehicle];
        list.Add(place);
        Manager.StartRoutine(Manager.moveVehicleToPlaceholder(vehicle, list.Count - 1, false));
        Run(0.5f);
    }

    /// <summary>Puts the driven vehicle's middle over the middle of <paramref name="spot"/>, facing along it.</summary>
    public void ParkOn(LoadLocation spot)
    {
        int v = Manager.currentVehicle;
        var template = Manager.vehicleTemplates()[v]!;
        var bounds = StaticModels.MeshBounds(template, template)!.Value;
        float heading = MathUtil.ToEulerDegrees(spot.Transform.Rotation).Y;
        Place(spot.Transform.Position - spot.Transform.Forward * bounds.Center.Z + new Vector3(0f, 0.3f, 0f), heading);
    }

    /// <summary>Clicks a visible control by its name, as an input script does; false when none is on screen.</summary>
    public bool Click(string control) =>
        Runtime.Platform.UiScriptTarget is { } ui && ui.Apply(ScriptVerb.Click, control, 0f);
}
