using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// Lamps, sounds, the cab's steering wheel, the tracks and the meshes that swap with the cab view.
public sealed partial class MachineController
{
    public bool articulated;

    public List<SceneObject> hiddenWhileInside = new();

    public List<SceneObject> hiddenWhileOutside = new();

    public AudioSource? engineStartAudio;

    public AudioSource? hornAudio;

    public AudioSource? signalAudio;

    public AudioSource? palletsAudio;

    public float audioEngineStartInitVolume;

    public float audioHornInitVolume;

    public float audioSignalInitVolume;

    public float audioPalletsInitVolume;

    public SceneObject? steeringWheel;

    public MeshRenderer[] alwaysLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] frontLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] backLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] brakeLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] reverseLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] warningLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] leftSignalLights = Array.Empty<MeshRenderer>();

    public MeshRenderer[] rightSignalLights = Array.Empty<MeshRenderer>();

    /// <summary>The headlights' light sources.</summary>
    public SceneObject? frontSpotlights;

    /// <summary>Element 0: lamp off; element 1: lamp lit.</summary>
    public Material[] lightsMaterial = Array.Empty<Material>();

    public Material? leftTrackMaterial;

    public Material? rightTrackMaterial;

    public Vector2 leftTrackRotation;

    public Vector2 rightTrackRotation;

    /// <summary>
    /// Lights the lamp groups from the game manager's switches and the driving input (warning lamps
    /// while operating, else the turn signals; reverse, brake, back, front and always-on lamps; the
    /// headlights). <paramref name="forceOff"/> turns everything off.
    /// </summary>
    public void updateLights(bool forceOff)
    {
        var gm = gameManager;
        bool blinking = gm != null && gm.blinking;
        bool bigLights = gm != null && gm.bigLights;
        var input = gm?.vehicleInput;
        bool reverse = input != null && input.inReverse;
        bool braking = input != null && input.brake != 0f;

        if (gm != null && gm.currentlyDangerous)
        {
            setLamps(warningLights, blinking && !forceOff);
        }
        else
        {
            setLamps(rightSignalLights, gm != null && gm.rightSignalLights && blinking && !forceOff);
            setLamps(leftSignalLights, gm != null && gm.leftSignalLights && blinking && !forceOff);
        }
        setLamps(reverseLights, reverse && !forceOff);
        setLamps(brakeLights, braking && !forceOff);
        setLamps(backLights, reverse && bigLights && !forceOff);
        setLamps(frontLights, bigLights && !forceOff);
        setLamps(alwaysLights, !forceOff);
        frontSpotlights?.SetActive(bigLights && !forceOff);
    }

    private void setLamps(MeshRenderer[] group, bool lit)
    {
        if (lightsMaterial.Length < 2)
            return;
        var material = lightsMaterial[lit ? 1 : 0];
        for (int i = 0; i < group.Length; i++)
        {
            if (group[i] != null)
                group[i].Material = material;
        }
    }

    /// <summary>
    /// Machine sound volume: the stored truck volume setting times the source's authored volume, halved
    /// in the cab view when <paramref name="halfInCab"/>.
    /// </summary>
    public float machineVolume(float authoredVolume, bool halfInCab)
    {
        float v = Runtime.Store.GetFloat("Settings: Truck Volume", 1f) * authoredVolume;
        if (halfInCab && gameManager != null && gameManager.currentCameraMode == "AttachTo")
            v *= 0.5f;
        return v;
    }

    /// <summary>Fades the horn in while the horn button is held and out (then stops it) once it is let go.</summary>
    public void playHorn()
    {
        var horn = hornAudio;
        if (horn == null)
            return;
        float dt = Time.DeltaTime;
        if (gameManager != null && gameManager.pressingHorn)
        {
            horn.Volume = MathUtil.Lerp(horn.Volume, machineVolume(audioHornInitVolume, halfInCab: true), 100f * dt);
            if (!horn.IsPlaying)
                horn.Play();
            return;
        }
        if (!horn.IsPlaying)
        {
            horn.Volume = 0f;
            return;
        }
        horn.Volume = MathUtil.Lerp(horn.Volume, 0f, 50f * dt);
        if (horn.Volume < 0.01f)
            horn.Stop();
    }

    /// <summary>Ticks while a turn signal is on or the machine is operating.</summary>
    public void playSignal()
    {
        var signal = signalAudio;
        if (signal == null)
            return;
        var gm = gameManager;
        if (gm != null && (gm.leftSignalLights || gm.rightSignalLights || gm.currentlyDangerous))
        {
            signal.Volume = MathUtil.Lerp(signal.Volume, machineVolume(audioSignalInitVolume, halfInCab: false), 30f * Time.DeltaTime);
            if (!signal.IsPlaying)
                signal.Play();
        }
        else if (signal.IsPlaying)
        {
            signal.Stop();
        }
    }

    /// <summary>Plays the engine start once at the machine sound volume.</summary>
    public void startEngine()
    {
        if (engineStartAudio == null)
            return;
        engineStartAudio.Volume = machineVolume(audioEngineStartInitVolume, halfInCab: false);
        engineStartAudio.Play();
    }

    // A source authored at volume 0 is captured again on every enable.
    private void captureVolumes()
    {
        if (audioEngineStartInitVolume == 0f && engineStartAudio != null)
            audioEngineStartInitVolume = engineStartAudio.Volume;
        if (audioDumpInitVolume == 0f && dumpAudio != null)
            audioDumpInitVolume = dumpAudio.Volume;
        if (audioHornInitVolume == 0f && hornAudio != null)
            audioHornInitVolume = hornAudio.Volume;
        if (audioSignalInitVolume == 0f && signalAudio != null)
            audioSignalInitVolume = signalAudio.Volume;
        if (audioPalletsInitVolume == 0f && palletsAudio != null)
            audioPalletsInitVolume = palletsAudio.Volume;
        if (audioHydraulicsInitVolume == 0f && hydraulicsAudio != null)
            audioHydraulicsInitVolume = hydraulicsAudio.Volume;
    }

    public override void OnDisable()
    {
        if (startedOnce)
            updateLights(true);
        engineStartAudio?.Stop();
        dumpAudio?.Stop();
        hornAudio?.Stop();
        signalAudio?.Stop();
        releaseCraneView();
    }

    public override void OnDestroy()
    {
        if (!tracked)
            return;
        if (leftTrackMaterial != null)
            leftTrackMaterial.TextureOffset = default;
        if (rightTrackMaterial != null)
            rightTrackMaterial.TextureOffset = default;
    }

    /// <summary>Turns the cab's steering wheel about its own z axis with the steering (or the articulation joint).</summary>
    public void updateSteeringWheel()
    {
        var front = VControllerFront;
        if (front == null || steeringWheel == null)
            return;
        float steerDegrees = gameManager?.steerDegrees ?? 360f;
        float maxSteer = front.MaxSteerAngle == 0f ? 1f : front.MaxSteerAngle;
        var joint = gameManager?.vehicleInput?.vehicleJoint;
        float angle;
        if (articulated && joint != null)
        {
            float yaw = MathUtil.ToEulerDegrees(joint.TargetRotation).Y;
            if (yaw > 180f)
                yaw -= 360f;
            angle = yaw / 80f * joint.MaxAngle * steerDegrees / maxSteer;
        }
        else
        {
            angle = -front.SteerAngle * steerDegrees / maxSteer;
        }
        var t = steeringWheel.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, angle);
    }

    /// <summary>
    /// The steering for the cab view, −1 to 1: for an articulated machine the bend between its two
    /// parts over the maximum steering angle, otherwise the front controller's steer input.
    /// </summary>
    public float getWheelAngle()
    {
        var front = VControllerFront;
        var back = VControllerBack;
        if (articulated && front != null && back != null)
        {
            float frontYaw = MathUtil.ToEulerDegrees(front.Transform.LocalRotation).Y;
            float backYaw = MathUtil.ToEulerDegrees(back.Transform.LocalRotation).Y;
            float max = front.MaxSteerAngle == 0f ? 1f : front.MaxSteerAngle;
            return Math.Clamp(MathUtil.WrapAngle(frontYaw - backYaw) / max, -1f, 1f);
        }
        if (front != null)
            return Math.Clamp(front.Steer, -1f, 1f);
        return 0f;
    }

    /// <summary>Scrolls the track textures with the wheels (even wheels left, odd right) and runs the track sound.</summary>
    private void updateTracks()
    {
        var front = VControllerFront;
        if (front == null)
            return;
        float w0 = wheelSpin(front, 0), w1 = wheelSpin(front, 1), w2 = wheelSpin(front, 2), w3 = wheelSpin(front, 3);
        leftTrackRotation.Y += (w0 + w2) / 2000f;
        rightTrackRotation.Y += (w1 + w3) / 2000f;
        if (leftTrackMaterial != null)
            leftTrackMaterial.TextureOffset = leftTrackRotation;
        if (rightTrackMaterial != null)
            rightTrackMaterial.TextureOffset = rightTrackRotation;
        var sound = palletsAudio;
        if (sound == null)
            return;
        if (w0 == 0f && w1 == 0f)
        {
            sound.Stop();
        }
        else if (!sound.IsPlaying)
        {
            sound.Volume = machineVolume(audioPalletsInitVolume, halfInCab: false);
            sound.Play();
        }
    }

    private static float wheelSpin(VehicleController c, int i) => i < c.Wheels.Count ? c.WheelAngularVelocity(i) : 0f;

    /// <summary>Shows the outside meshes and hides the cab-only ones, or the reverse inside the cab.</summary>
    public void updateRenderersAfterCamChange(bool inside)
    {
        for (int i = 0; i < hiddenWhileInside.Count; i++)
            setDrawn(hiddenWhileInside[i], !inside);
        for (int i = 0; i < hiddenWhileOutside.Count; i++)
            setDrawn(hiddenWhileOutside[i], inside);
    }

    private static void setDrawn(SceneObject? obj, bool drawn)
    {
        var r = obj?.GetComponent<MeshRenderer>();
        if (r != null)
            r.Enabled = drawn;
    }
}
