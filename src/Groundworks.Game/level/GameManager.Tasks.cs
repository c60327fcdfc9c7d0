using Groundworks.Engine;

namespace Groundworks.Game;

// Services the task controller uses to prepare vehicles for a task: which materials a bucket may take,
// what a body or bucket holds, and the wheel loader's paint. Each addresses a vehicle by its roster id.
public sealed partial class GameManager
{
    /// <summary>
    /// Restricts the bucket of <paramref name="vehicle"/> to <paramref name="allowedMaterials"/> (an empty
    /// array allows every material); −1 gives every vehicle of the roster the same array.
    /// </summary>
    public void changeAllowedMaterials(int vehicle, string[] allowedMaterials)
    {
        allowedMaterials ??= Array.Empty<string>();
        if (vehicle == -1)
        {
            for (int i = 0; i < spawnedVehicles.Count; i++)
            {
                var m = spawnedVehicles[i].GetComponent<MachineController>();
                if (m != null)
                    m.allowedMaterials = allowedMaterials;
            }
            return;
        }
        var machine = machineOf(vehicle, nameof(changeAllowedMaterials));
        if (machine != null)
            machine.allowedMaterials = allowedMaterials;
    }

    /// <summary>
    /// Sets what the body and the bucket of <paramref name="vehicle"/> hold: the fill, and the material
    /// unless <paramref name="material"/> is empty (then the current one stays).
    /// </summary>
    public void setVehicleDump(int vehicle, float fill, string material)
    {
        var machine = machineOf(vehicle, nameof(setVehicleDump));
        if (machine == null)
            return;
        if (machine.containerDump != null)
            setPile(machine.containerDump, fill, material);
        if (machine.bucketDump != null)
            setPile(machine.bucketDump, fill, material);
    }

    private static void setPile(DumpController pile, float fill, string material)
    {
        pile.setDumpFill(fill);
        if (string.IsNullOrEmpty(material))
            return;
        pile.material = material;
        pile.updateMaterial();
    }

    /// <summary>
    /// Paints <paramref name="vehicle"/> with its paint texture number <paramref name="option"/>: the base
    /// texture of its paint material, which every part painted with it shares.
    /// </summary>
    public void changeMaterial(int vehicle, int option)
    {
        var machine = machineOf(vehicle, nameof(changeMaterial));
        if (machine?.loaderMaterial == null)
            return;
        if (option < 0 || option >= machine.textureOptions.Count)
        {
            Log.Error($"GameManager: vehicle {vehicle} has no paint option {option}.");
            return;
        }
        machine.loaderMaterial.Texture = machine.textureOptions[option];
    }

    /// <summary>The machine controller of roster vehicle <paramref name="vehicle"/>; none for an id outside the roster (logged).</summary>
    private MachineController? machineOf(int vehicle, string caller)
    {
        if (vehicle < 0 || vehicle >= spawnedVehicles.Count)
        {
            Log.Error($"GameManager.{caller}: there is no vehicle {vehicle}.");
            return null;
        }
        return spawnedVehicles[vehicle].GetComponent<MachineController>();
    }
}
