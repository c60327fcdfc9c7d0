using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// Camera modes: the driving camera's mode switch and the scene's adaptation to it. Inside the cab
// ("AttachTo") the parts that block the view are hidden, dashboard and mirrors appear, shadows and the
// minimap go off and the engine sound is halved; outside, the reverse.
public sealed partial class GameManager
{
    /// <summary>Reach (metres, round the followed point) of a machine the authored orbit distance frames from outside.</summary>
    public const float framedMachineReach = 5f;

    /// <summary>Half the width of an ordinary truck, metres: the work view of a wider machine stands further out.</summary>
    public const float ordinaryHalfWidth = 1.3f;

    /// <summary>How much further out the work view stands for a machine reaching <paramref name="halfWidth"/> metres to each side.</summary>
    public static float workViewScale(float halfWidth) => Math.Clamp(halfWidth / ordinaryHalfWidth, 1f, 2f);

    /// <summary>Room kept between the back of a machine and the chase view, metres.</summary>
    public const float chaseRoom = 8f;

    /// <summary>
    /// Fits the outside views to the machine under <paramref name="root"/>: the orbit moves out by as much
    /// as the machine reaches further round <paramref name="follow"/> than an ordinary truck, and the chase
    /// view keeps its room behind the machine's back end, so neither camera stands inside the machine's
    /// own body (a crane's boom, a lowbed's trailer). The player's own zoom stays as it was.
    /// </summary>
    public void frameMachine(SceneObject root, SceneObject follow)
    {
        if (vehicleCamera == null)
            return;
        Matrix4x4.Invert(follow.Transform.WorldMatrix, out var toFollow);
        float reach = 0f, back = 0f, width = 0f;
        foreach (var o in root.SelfAndDescendants())
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r?.Mesh == null || !r.Enabled)
                continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.WorldMatrix * toFollow);
            float x = MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X));
            float z = MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z));
            reach = MathF.Max(reach, MathF.Sqrt(x * x + z * z));
            width = MathF.Max(width, x);
            back = MathF.Max(back, -b.Min.Z);
        }
        vehicleCamera.TouchOrbit.ExtraDistance = MathF.Max(0f, reach - framedMachineReach);
        // A big machine (the mining truck, the crane) is worked from further out, so the view is not pressed to its side.
        vehicleCamera.Work.Scale = workViewScale(width);
        vehicleCamera.SmoothFollow.ExtraDistance = MathF.Max(0f, back + chaseRoom - vehicleCamera.SmoothFollow.Distance);
    }

    /// <summary>The part the work view frames: a bucket, the crane's hook, a truck's body; none for a lowbed.</summary>
    public static SceneObject? workPartOf(MachineController? m)
    {
        if (m == null)
            return null;
        return m.type switch
        {
            MachineController.Type.Loader or MachineController.Type.Excavator => m.loaderBucketController?.SceneObject,
            MachineController.Type.Crane => m.craneHookController?.SceneObject ?? m.hook,
            MachineController.Type.Truck => m.dumpContainerController?.SceneObject,
            _ => null,
        };
    }

    /// <summary>Goes to the next camera mode, or to the mode named <paramref name="forceMode"/>, then adapts the scene.</summary>
    public void toggleCamera(string forceMode)
    {
        if (vehicleCamera != null)
        {
            if (string.IsNullOrEmpty(forceMode))
                vehicleCamera.NextMode();
            else
                vehicleCamera.SetMode(forceMode);
        }
        updateAfterCamera();
    }

    /// <summary>Adapts the scene to the camera mode: cab meshes, shadows, minimap, navigation view, mirrors, dashboard, engine volume.</summary>
    public void updateAfterCamera()
    {
        if (vehicleCamera != null)
            currentCameraMode = vehicleCamera.CurrentModeName;
        bool inside = currentCameraMode == "AttachTo";

        var m = currentMachineController;
        if (m != null)
        {
            m.updateRenderersAfterCamChange(inside);
            setShadows(m, !inside);
        }
        UIController?.minimap?.SetActive(!inside);
        if (navigationCamera?.cam != null)
            navigationCamera.cam.FieldOfView = inside ? 35f : 60f;
        updateMirrorAngles();
        if (!inside)
        {
            for (int i = 0; i < vehicleLeftMirrors.Count; i++)
                vehicleLeftMirrors[i]?.SetActive(false);
            for (int i = 0; i < vehicleRightMirrors.Count; i++)
                vehicleRightMirrors[i]?.SetActive(false);
        }
        if (currentVehicle >= 0 && currentVehicle < vehicleDashboards.Count)
            vehicleDashboards[currentVehicle]?.SetActive(inside);
        updateTruckVolume(false);
    }

    /// <summary>Gives the driving camera the mirror angles of the driven vehicle.</summary>
    public void updateMirrorAngles()
    {
        if (vehicleCamera == null)
            return;
        // A vehicle outside the roster gets 1 and 1.
        var row = Roster.Find(currentVehicle);
        vehicleCamera.LeftMirrorAngle = row?.LeftMirror ?? 1f;
        vehicleCamera.RightMirrorAngle = row?.RightMirror ?? 1f;
    }
}
