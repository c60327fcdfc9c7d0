using Groundworks.Engine;

namespace Groundworks.Game;

// Camera modes: the driving camera's mode switch and the scene's adaptation to it. Inside the cab
// ("AttachTo") the parts that block the view are hidden, dashboard and mirrors appear, shadows and the
// minimap go off and the engine sound is halved; outside, the reverse.
public sealed partial class GameManager
{
    /// <summary>Left and right mirror angles by vehicle id; other ids get 1 and 1.</summary>
    private static readonly float[] LeftMirrorAngles = { 0.55f, 0f, -0.6f, -0.35f, 0f, -0.6f, -0.5f, -2f, -0.6f, -0.5f };

    private static readonly float[] RightMirrorAngles = { 0.55f, 0f, 0.35f, 0.45f, 1f, 1f, 0.55f, 1f, 0.55f, 0.55f };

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
        bool known = currentVehicle >= 0 && currentVehicle < LeftMirrorAngles.Length;
        vehicleCamera.LeftMirrorAngle = known ? LeftMirrorAngles[currentVehicle] : 1f;
        vehicleCamera.RightMirrorAngle = known ? RightMirrorAngles[currentVehicle] : 1f;
    }
}
