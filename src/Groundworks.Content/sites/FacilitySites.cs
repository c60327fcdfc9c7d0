using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The working parts of a facility, as the level files and the Material Yard build them around their own
/// houses and belts: the dust over the intake, a head above each output from which the product falls onto
/// its heap, and the <see cref="FacilityController"/> that ties them together.
/// </summary>
public static class FacilitySites
{
    /// <summary>The dust an intake raises when a load is tipped in, spread over <paramref name="spread"/>.</summary>
    public static SceneObject IntakeDust(SceneObject plant, string name, Vector3 at, Vector3 spread)
    {
        var dust = plant.AddChild(name);
        dust.Transform.LocalPosition = at;
        ParticlePresets.BucketDust(dust, spread);
        return dust;
    }

    /// <summary>The head at <paramref name="at"/> from which <paramref name="output"/>'s product falls while it fills.</summary>
    public static SceneObject OutputHead(SceneObject plant, string name, Vector3 at, DumpController output)
    {
        var head = plant.AddChild(name);
        head.Transform.LocalPosition = at;
        var fall = ParticlePresets.FallingMaterial(head, new Vector3(0.8f, 0.2f, 0.8f));
        fall.Duration = 2.5f;
        output.particles = new[] { fall };
        return head;
    }

    /// <summary>The facility's controller on <paramref name="plant"/>: output <c>i</c> fills under <c>heads[i]</c>.</summary>
    public static FacilityController Controller(SceneObject plant, DumpController intake, SceneObject dust, DumpController[] outputs, SceneObject?[] heads) =>
        plant.AddComponent(new FacilityController
        {
            intakeDump = intake,
            intakeParticles = dust,
            outputDumps = outputs,
            outputParticles = heads,
            outputMaterials = outputs.Select(o => o.material).ToArray(),
        });
}
