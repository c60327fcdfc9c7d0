using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// Builds a level scene from its file on top of <see cref="LevelScaffold"/>: ground, roads, scenery, piles,
/// load locations, cargo, the task staging groups ("Arrows", "Parking Spots", "Barricades", "Respawns",
/// the navigation routes), world sections, lighting and the vehicles' places, with the names, labels,
/// layers and child orders the game looks for.
/// </summary>
public static class LevelLoader
{
    /// <summary>Height above the ground a vehicle's place is set at; the vehicle settles onto its wheels.</summary>
    public const float PlaceLift = 0.3f;

    /// <summary>Layer of the navigation camera's object; the navigation line draws only for it.</summary>
    public const int NavigationLayer = 20;

    public const string WorldSectionsName = "World Sections";

    /// <summary>
    /// Registers a scene for every level file the program carries. A damaged file (which the checks in CI
    /// keep out of a release) logs its problems and opens as an empty scene with a camera instead of
    /// stopping the game.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        foreach (var scene in LevelLibrary.Scenes)
        {
            string name = scene;
            runtime.Scenes.Register(name, s =>
            {
                LevelFile level;
                try
                {
                    level = LevelLibrary.Load(name);
                }
                catch (LevelFileException ex)
                {
                    foreach (var problem in ex.Problems)
                        s.Runtime.Log.Error(problem.ToString());
                    s.CreateObject("Main Camera").AddComponent(new Camera());
                    return;
                }
                Build(s, level);
            });
        }
    }

    public static LevelParts Build(Scene scene, LevelFile level)
    {
        var parts = LevelScaffold.Build(scene, level.Scene);
        var gm = parts.GameManager;
        var field = new HeightField(level.Terrain, level.RoadRepair == null ? level.Roads : level.Roads.Append(level.RoadRepair.AsGround()).ToList(), level.Piles);

        ApplyLighting(scene, parts, level.Lighting);
        var world = scene.CreateObject("World");
        TerrainBuilder.Build(world, field);
        LevelBoundary.Add(scene, field);
        MenuLayout.ConfigureWorldmap(parts, Vector3.Zero, level.Terrain.Size);
        var roads = BuildRoads(scene, level, field);

        var scenery = world.AddChild("Scenery");
        for (int i = 0; i < level.Props.Count; i++)
        {
            var p = level.Props[i];
            // A prop of a group stands under "Scenery/<group>", which world sections switch as one.
            var parent = p.Group.Length == 0 ? scenery : scenery.FindChild(p.Group) ?? scenery.AddChild(p.Group);
            Scenery.Prop(parent, p, field.OnGround(p.At), p.Kind == "fence" ? field.OnGround(p.To) : default, i);
        }

        var piles = BuildPiles(world, level, field);
        BuildFacilities(world, level, field, piles);
        RiverBuilder.Build(world, level, field);
        TunnelBuilder.Build(world, level, field);
        if (level.RoadRepair != null)
            RoadRepairSite.Build(scene, parts, level.RoadRepair, field, piles);

        var spots = scene.CreateObject("Parking Spots");
        foreach (var s in level.ParkingSpots)
        {
            if (s.Cargo is { } kind)
            {
                LoadPlaces.CargoPlace(spots, s.Name, kind, s.Task, field.OnGround(s.At), s.Heading, s.SetDownDepth);
                continue;
            }
            LoadPlaces.Build(spots, new LoadPlaceSetup
            {
                Name = s.Name,
                Accepts = new List<int>(s.Accepts),
                Length = s.Length,
                Width = s.Width,
                Task = s.Task,
                TwoSided = s.TwoSided,
            }, field.OnGround(s.At), s.Heading);
        }

        var cargoPlaces = scene.CreateObject("Cargo Places");
        foreach (var p in level.CargoPlaces)
            LoadPlaces.CargoPlace(cargoPlaces, p.Name, p.Kind, p.Task, field.OnGround(p.At), p.Heading);
        if (level.PipeExcavation != null)
            PipeTrenchSite.Build(scene, level.PipeExcavation, roads, level, field, piles);

        var cargo = scene.CreateObject("Cargo");
        foreach (var c in level.Cargo)
        {
            var prop = CargoProps.Build(c.Kind, c.UniqueID);
            scene.Add(prop, cargo);
            prop.Transform.LocalPosition = field.OnGround(c.At, CargoProps.LiftHeight(c.Kind));
            prop.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, c.Heading, 0f);
            if (c.HookableForTask.Count > 0)
                prop.GetComponent<HookableController>()!.hookableForTask = new List<bool>(c.HookableForTask);
        }

        var barricades = scene.CreateObject("Barricades");
        for (int i = 0; i < level.Barricades.Count; i++)
        {
            var b = level.Barricades[i];
            Scenery.Barricade(barricades, "Barricade " + i, field.OnGround(b.At), b.Heading, b.Width);
        }

        for (int i = 0; i < level.Respawns.Count; i++)
        {
            var r = level.Respawns[i];
            var point = parts.Respawns.AddChild("Respawn " + i);
            point.Transform.LocalPosition = field.OnGround(r.At, 0.5f);
            point.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, r.Heading, 0f);
            point.AddComponent(new RespawnPointController { flipForTask = new List<bool>(r.FlipForTask) });
        }

        var arrows = scene.CreateObject("Arrows");
        for (int i = 0; i < level.Arrows.Count; i++)
        {
            var a = level.Arrows[i];
            if (a.Sub.Count == 0)
            {
                ArrowModels.Build(arrows, "Arrow " + i, field.OnGround(a.At), a.Height);
                continue;
            }
            // A task of several places: the task's arrow is a container whose child k is the sub-arrow of place k.
            var places = new Vector3[a.Sub.Count];
            for (int k = 0; k < places.Length; k++)
                places[k] = field.OnGround(a.Sub[k]);
            ArrowModels.Container(arrows, "Arrow " + i, field.OnGround(a.At), a.Height, places);
        }

        BuildNavigation(scene, parts, level, field);
        BuildTaskEffects(scene, parts, level, field);
        BuildWorldSections(scene, level, field);

        if (level.Roads.Count > 0)
        {
            var traffic = RoadTraffic.Add(parts, roads).traffic!;
            if (!level.Roads.TrueForAll(r => r.Traffic))
            {
                // Only the public roads carry traffic; a site's haul roads stay clear for the machines.
                traffic.RoadsRoot = null;
                for (int i = 0; i < level.Roads.Count; i++)
                {
                    if (level.Roads[i].Traffic)
                        traffic.Roads.Add(roads.GetChild(i).GetComponent<Spline>()!);
                }
            }
        }
        else
            scene.CreateObject(RoadTraffic.ContainerName);
        gm.totalTrafficCars = level.TrafficCars;

        var used = new bool[GameManager.RosterSize];
        foreach (var v in level.Vehicles)
        {
            used[v.Id] = true;
            foreach (var (at, heading) in v.Places)
                LevelScaffold.AddPlace(parts, v.Id, field.OnGround(at, PlaceLift), heading);
        }
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            if (!used[id])
                LevelScaffold.AddPlace(parts, id, Vector3.Zero, 0f);
        }
        gm.currentVehicle = level.FirstVehicle;

        if (level.CameraAt is { } eye && level.CameraLookAt is { } target)
        {
            parts.MainCamera.Transform.Position = field.OnGround(eye);
            parts.MainCamera.Transform.LookAt(field.OnGround(target), Vector3.UnitY);
        }
        return parts;
    }

    /// <summary>
    /// The level's light: the sky and the fog's reach as the file gives them, and a <see cref="LightingManager"/>
    /// ("Lighting") that runs the day from the hour at which the sun stands at the file's elevation, with a
    /// preset whose colours at that hour are the file's. The sun hangs under "Sun Pivot", turned so the
    /// manager's fixed sun heading lands on the file's azimuth. With the file's <c>daySpeed</c> of 0 the
    /// day stands still at that hour.
    /// </summary>
    private static void ApplyLighting(Scene scene, LevelParts parts, LevelLighting l)
    {
        var rs = scene.RenderSettings;
        rs.AmbientColor = l.Ambient;
        rs.FogColor = l.Fog;
        rs.FogStart = l.FogStart;
        rs.FogEnd = l.FogEnd;
        rs.SkyTop = l.SkyTop;
        rs.SkyHorizon = l.SkyHorizon;
        var sun = parts.Sun;
        sun.Color = l.SunColor;
        sun.Intensity = l.SunIntensity;

        var pivot = scene.CreateObject("Sun Pivot");
        pivot.Transform.Rotation = MathUtil.FromEulerDegrees(0f, l.SunAzimuth + 180f - LightingManager.SunYaw, 0f);
        sun.SceneObject.SetParent(pivot, keepWorldPlacement: false);
        float noonShare = MorningShare(l.SunElevation);
        scene.CreateObject("Lighting").AddComponent(new LightingManager
        {
            DirectionalLight = sun,
            Preset = DayPreset(l),
            startTime = noonShare * 24f,
            timeSpeed = l.DaySpeed,
        });
        // Lit at once: the first frame already shows the file's sky.
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(noonShare * 360f - 90f, LightingManager.SunYaw, 0f);
    }

    /// <summary>The share of the day, in the morning, at which the manager's sun stands at <paramref name="elevation"/> degrees.</summary>
    public static float MorningShare(float elevation) => (elevation + 90f) / 360f;

    /// <summary>
    /// The day's colours around the file's: the file's own from the morning hour of its sun to the same
    /// hour after noon, warmer and dimmer at sunrise and sunset, a dark blue night.
    /// </summary>
    public static LightingPreset DayPreset(LevelLighting l)
    {
        float day = MorningShare(l.SunElevation);
        float dusk = 1f - day;
        var night = new Color(0.05f, 0.07f, 0.14f);
        var warm = new Color(1f, 0.62f, 0.38f);
        Gradient Over(Color lit, float nightShare, float warmShare)
        {
            var dark = Color.Lerp(lit, night, nightShare);
            var edge = Color.Lerp(lit, warm, warmShare) * 0.7f;
            return Gradient.Of((0f, dark), (0.21f, dark), (0.25f, edge), (day, lit), (dusk, lit), (0.75f, edge), (0.79f, dark), (1f, dark));
        }
        return new LightingPreset
        {
            AmbientColor = Over(l.Ambient, 0.7f, 0.3f),
            DirectionalColor = Over(l.SunColor, 1f, 0.6f),
            FogColor = Over(l.Fog, 0.8f, 0.35f),
        };
    }

    /// <summary>
    /// "Roads": one child per road carrying its centre line as a <see cref="Spline"/> (world points: the
    /// parent is untransformed), with the drawn surface as the road's child "Surface".
    /// </summary>
    private static SceneObject BuildRoads(Scene scene, LevelFile level, HeightField field)
    {
        var roads = scene.CreateObject("Roads");
        foreach (var road in level.Roads)
        {
            var o = roads.AddChild(road.Name);
            var line = road.Points.Select(p => field.OnGround(p)).ToArray();
            o.AddComponent(new Spline { Points = line, Closed = road.Closed });
            if (PipeTrenchSite.Draws(level, road))
                continue;
            var surface = o.AddChild("Surface");
            surface.AddComponent(new MeshRenderer
            {
                Mesh = TerrainBuilder.RoadRibbon(road.Name, line, road.Width, road.Closed, field, TerrainBuilder.RoadLift),
                Material = road.Markings ? LevelTextures.RoadSurface.Value : LevelTextures.PlainRoadSurface.Value,
                IsStatic = true,
                CastShadows = false,
            });
        }
        return roads;
    }

    private static Dictionary<string, DumpController> BuildPiles(SceneObject world, LevelFile level, HeightField field)
    {
        var sites = world.AddChild("Sites");
        var piles = new Dictionary<string, DumpController>(StringComparer.Ordinal);
        foreach (var p in level.Piles)
        {
            var at = field.OnGround(p.At);
            var pile = p.Hole
                ? PileSites.AddHole(sites, p.UniqueID, at, p.Size, p.Fill, p.LoadCapacity, p.FillArea)
                : PileSites.AddHeap(sites, p.UniqueID, at, p.Size, p.Material, p.Fill, p.LoadCapacity, p.FillArea);
            if (p.Hole)
                pile.material = p.Material;
            pile.onceTaskSuccessString = p.Once;
            pile.fillTaskSuccessString = p.Filled;
            pile.emptyTaskSuccessString = p.Emptied;
            pile.removeWhenEmpty = p.RemoveWhenEmpty;
            pile.removeWhenFull = p.RemoveWhenFull;
            pile.autoFillWhenLevelFinished = p.AutoFillWhenLevelFinished;
            if (p.HillBase)
                PileSites.AddHillBase(pile, p.Size);
            piles[p.UniqueID] = pile;
        }
        return piles;
    }

    /// <summary>A facility: the plant's house beside its intake, with the dust and the output streams.</summary>
    private static void BuildFacilities(SceneObject world, LevelFile level, HeightField field, Dictionary<string, DumpController> piles)
    {
        foreach (var f in level.Facilities)
        {
            var plant = world.AddChild(f.Name);
            var intake = piles[f.Intake];
            var intakeAt = intake.SceneObject.Parent!.Transform.Position;
            var dust = FacilitySites.IntakeDust(plant, "Intake Dust", intakeAt + new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f));
            var house = plant.AddChild("Plant House");
            house.Transform.LocalPosition = field.OnGround(f.At);
            house.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, f.Heading, 0f);
            var body = house.AddChild("Body");
            body.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            body.Transform.LocalScale = new Vector3(6f, 6f, 5f);
            body.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = new Material("Plant Steel", new Color(0.25f, 0.42f, 0.62f)), IsStatic = true });
            house.AddComponent(new BoxCollider { Size = new Vector3(6f, 6f, 5f), Center = new Vector3(0f, 3f, 0f) });

            var outputs = f.Outputs.Select(o => piles[o]).ToArray();
            var effects = new SceneObject?[outputs.Length];
            for (int i = 0; i < outputs.Length; i++)
                effects[i] = FacilitySites.OutputHead(plant, "Output Head " + i, outputs[i].SceneObject.Parent!.Transform.Position + new Vector3(0f, 4f, 0f), outputs[i]);
            FacilitySites.Controller(plant, intake, dust, outputs, effects);
        }
    }

    /// <summary>
    /// "Navigation Roads": the navigation line (an engine <see cref="SplineLine"/>, drawn for the
    /// navigation camera only) with one child per task carrying that task's route.
    /// </summary>
    private static void BuildNavigation(Scene scene, LevelParts parts, LevelFile level, HeightField field)
    {
        var nav = scene.CreateObject("Navigation Roads");
        // The mask is a single bit, 1 shifted left by the layer number, so only a camera whose
        // object is on layer 20 matches it.
        var line = nav.AddComponent(new SplineLine { CameraMask = 1 << NavigationLayer, Width = 4f, Lift = 0.5f });
        for (int i = 0; i < level.Navigation.Count; i++)
        {
            // Child i holds the route of task i, so nothing else may be added under this object
            // ahead of the routes.
            var route = nav.AddChild("Route " + i);
            route.AddComponent(new Spline { Points = level.Navigation[i].Points.Select(p => field.OnGround(p)).ToArray() });
            // Routes start hidden, so that no line shows before a task turns its route on.
            route.SetActive(false);
        }
        parts.TaskManager.navigationRoads = line;
        // The camera is optional, but when there is one its object must get the layer that the
        // line's mask asks for, or the route would not be drawn.
        if (parts.GameManager.navigationCamera is { } navCamera)
            navCamera.SceneObject.Layer = NavigationLayer;
    }

    private static void BuildTaskEffects(Scene scene, LevelParts parts, LevelFile level, HeightField field)
    {
        // A level without effects gets no empty group object, and the task manager's list is left
        // as it was.
        if (level.TaskEffects.Count == 0)
            return;
        var effects = scene.CreateObject("Task Effects");
        for (int i = 0; i < level.TaskEffects.Count; i++)
        {
            var e = level.TaskEffects[i];
            var o = effects.AddChild("Task Effect " + i);
            o.Transform.LocalPosition = field.OnGround(e.At, 0.5f);
            // Effects are added in file order, so an effect's index in the task manager's list
            // equals its index in the file as long as the list starts empty.
            parts.TaskManager.taskEffects.Add(e.Kind == "falling"
                ? ParticlePresets.FallingMaterial(o, e.Size)
                : ParticlePresets.BucketDust(o, e.Size));
        }
    }

    /// <summary>
    /// "World Sections": one trigger volume per section entrance, labelled "World Trigger", carrying the
    /// <see cref="WorldTrigger"/> with the objects it shows and hides, resolved by name among the scene's objects.
    /// </summary>
    private static void BuildWorldSections(Scene scene, LevelFile level, HeightField field)
    {
        if (level.WorldSections.Count == 0)
            return;
        var sections = scene.CreateObject(WorldSectionsName);
        foreach (var s in level.WorldSections)
        {
            var o = sections.AddChild(s.Name);
            o.Transform.LocalPosition = field.OnGround(s.At, s.Size.Y / 2f);
            o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, s.Heading, 0f);
            o.Label = WorldTrigger.WorldTriggerLabel;
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = s.Size });
            List<SceneObject> Resolve(List<string> names)
            {
                var found = new List<SceneObject>();
                foreach (var name in names)
                {
                    if (scene.Find(name) is { } target)
                        found.Add(target);
                    else
                        scene.Runtime.Log.Error($"{level.Scene}: world section \"{s.Name}\" names no object \"{name}\"");
                }
                return found;
            }
            o.AddComponent(new WorldTrigger { showOnEnter = Resolve(s.Show), hideOnEnter = Resolve(s.Hide) });
        }
    }
}
