/*
 * Fills a scene with light, ground, a ring of twelve boxes and a camera, all made in code from
 * primitives. Build runs once per scene; after that only OrbitAround acts, moving the camera each
 * update.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>A small lit yard (ground, a few boxes, a turning camera) that shows the window and renderer work.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        scene.RenderSettings.AmbientColor = new Color(0.38f, 0.42f, 0.48f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, 30f, 0f);
        sun.AddComponent<Light>();

        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Plane(120f, 120f, 8),
            Material = new Material("Ground", new Color(0.42f, 0.5f, 0.3f)),
            CastShadows = false,
            IsStatic = true,
        });

        var colours = new[]
        {
            new Color(0.95f, 0.7f, 0.1f), new Color(0.8f, 0.25f, 0.15f), new Color(0.25f, 0.45f, 0.75f),
            new Color(0.6f, 0.6f, 0.62f), new Color(0.35f, 0.3f, 0.25f),
        };
        for (int i = 0; i < 12; i++)
        {
            // Spaces the boxes 30 degrees apart; the float divisor matters, since integer division
            // would give 0 for all of them.
            float angle = i / 12f * MathF.Tau;
            // Sizes cycle through 1.5, 2.5 and 3.5 while colours cycle through five, so no two of
            // the twelve boxes match in both.
            float size = 1.5f + (i % 3);
            var box = scene.CreateObject("Box " + i);
            box.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 12f, size * 0.5f, MathF.Sin(angle) * 12f);
            box.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, i * 17f, 0);
            box.Transform.LocalScale = new Vector3(size, size, size);
            box.AddComponent(new MeshRenderer
            {
                Mesh = Primitives.UnitCube,
                Material = new Material("Box " + (i % colours.Length), colours[i % colours.Length]),
            });
        }

        // AdvertPreviewScene finds this object by name and takes its Camera, so keep both.
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Camera { FieldOfView = 55f, PostProcessing = true });
        camera.AddComponent<OrbitAround>().Radius = 30f;
    }

    /// <summary>Circles the camera slowly around the origin, looking at it.</summary>
    private sealed class OrbitAround : Behaviour
    {
        public float Radius = 30f;
        public float Height = 12f;
        public float DegreesPerSecond = 8f;
        private float _angle = 35f;

        /// <summary>
        /// Places the camera before the first update moves it on.
        /// </summary>
        public override void Start() => Place();

        public override void Update()
        {
            // Scaling by frame time keeps the speed independent of frame rate: 8 degrees per
            // second is a full circle in 45 seconds.
            _angle += DegreesPerSecond * Time.DeltaTime;
            Place();
        }

        private void Place()
        {
            float a = _angle * MathUtil.Deg2Rad;
            // Radius is the horizontal distance, with Height added on top. The position must be
            // set first, because LookAt aims from it, at a point 1.5 above the origin.
            Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
            Transform.LookAt(new Vector3(0, 1.5f, 0), Vector3.UnitY);
        }
    }
}
