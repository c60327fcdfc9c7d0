using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A processing facility: once its intake pile is exactly full it works it in steps 3 s apart — the intake
/// is emptied with its effects playing, then each output in turn is filled to 100 with its own effects —
/// and 3 s after the last output it makes its success calls. A cycle with n outputs takes 3 × (n + 2) s
/// from the moment the intake is full.
/// Each output remembers the material it was authored with and gets it back before every refill, so a
/// stray load of another material tipped onto a nearly empty output does not change the product for good.
/// </summary>
public sealed class FacilityController : Behaviour
{
    /// <summary>The pile that trucks or buckets fill.</summary>
    public DumpController intakeDump = null!;

    /// <summary>Effects played when the intake is emptied (every emitter in it and its children).</summary>
    public SceneObject? intakeParticles;

    /// <summary>The piles the facility produces into, filled in this order.</summary>
    public DumpController[] outputDumps = Array.Empty<DumpController>();

    /// <summary>One effect group per output, same order.</summary>
    public SceneObject?[] outputParticles = Array.Empty<SceneObject?>();

    /// <summary>Calls made after each completed cycle.</summary>
    public List<Action> taskSuccessCallback = new();

    /// <summary>The pause between the steps of a cycle.</summary>
    public Wait processWait = Wait.Seconds(3f);

    public Routine? processRoutine;

    /// <summary>Material of each output at scene start, restored before each refill.</summary>
    public string[] outputMaterials = Array.Empty<string>();

    private ParticleEmitter[] _intakeEmitters = Array.Empty<ParticleEmitter>();
    private ParticleEmitter[][] _outputEmitters = Array.Empty<ParticleEmitter[]>();

    public override void Start()
    {
        _intakeEmitters = emittersOf(intakeParticles);
        _outputEmitters = new ParticleEmitter[outputDumps.Length][];
        outputMaterials = new string[outputDumps.Length];
        for (int i = 0; i < outputDumps.Length; i++)
        {
            _outputEmitters[i] = emittersOf(i < outputParticles.Length ? outputParticles[i] : null);
            var authored = outputDumps[i].material;
            outputMaterials[i] = authored == DumpController.Soil ? DumpController.Dirt : authored;
        }
        processRoutine = StartRoutine(processIntake());
    }

    public override void OnDestroy()
    {
        StopRoutine(processRoutine);
        processRoutine = null;
    }

    /// <summary>The facility cycle, repeated for as long as the facility exists.</summary>
    public IEnumerator processIntake()
    {
        while (true)
        {
            while (intakeDump.dumpFill != 100f)
                yield return null;

            yield return processWait;
            play(_intakeEmitters);
            intakeDump.setDumpFill(0f);

            for (int i = 0; i < outputDumps.Length; i++)
            {
                yield return processWait;
                play(_outputEmitters[i]);
                refill(i);
            }

            yield return processWait;
            for (int i = 0; i < taskSuccessCallback.Count; i++)
                taskSuccessCallback[i]();

            yield return null;
        }
    }

    /// <summary>Gives output <paramref name="index"/> its own material back and fills it to 100.</summary>
    private void refill(int index)
    {
        var output = outputDumps[index];
        if (output.material != outputMaterials[index])
        {
            output.material = outputMaterials[index];
            output.updateMaterial();
        }
        output.setDumpFill(100f);
    }

    private static void play(ParticleEmitter[] emitters)
    {
        for (int i = 0; i < emitters.Length; i++)
            emitters[i].Play();
    }

    private static ParticleEmitter[] emittersOf(SceneObject? group) =>
        group == null ? Array.Empty<ParticleEmitter>() : group.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
}
