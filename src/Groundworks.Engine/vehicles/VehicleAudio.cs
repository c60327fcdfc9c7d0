namespace Groundworks.Engine;

/// <summary>
/// Engine sound of a vehicle: a generated diesel clip whose pitch and volume follow the engine revs, a
/// neutral-throttle value that raises the revs while the machine stands (operating hydraulics), and a
/// reversing beeper. <see cref="VolumeModifier"/> scales both (0 mutes).
/// </summary>
public sealed class VehicleAudio : Behaviour
{
    private AudioSource? _engine;
    private AudioSource? _beeper;
    private float _rpm;

    /// <summary>The vehicle whose revs are heard; found on the same object when not set.</summary>
    public VehicleController? Vehicle;

    public float VolumeModifier = 1f;

    /// <summary>Extra revs (0..1) asked for while the machine operates; added to the driving revs.</summary>
    public float NeutralThrottle;

    /// <summary>Reverse gear engaged: the beeper sounds.</summary>
    public bool Reversing;

    public float IdleRpm = 750f;

    public float MaxRpm = 2300f;

    public float EngineVolume = 0.7f;

    public float BeeperVolume = 0.45f;

    /// <summary>Distance up to which the engine and beeper are heard at full volume: a diesel carries, so the driven machine is heard well from the orbit camera.</summary>
    public float MinDistance = 10f;

    /// <summary>Pitch of the clip at idle; full revs double it.</summary>
    public float IdlePitch = 0.8f;

    /// <summary>Current engine speed in revolutions per minute.</summary>
    public float EngineRpm => _rpm;

    public AudioClip? EngineClip;

    public AudioClip? BeeperClip;

    public override void Awake()
    {
        Vehicle ??= SceneObject.GetComponent<VehicleController>();
        _rpm = IdleRpm;
        _engine = SceneObject.AddComponent(new AudioSource { Clip = EngineClip ?? SoundBank.DieselEngine, Loop = true, Volume = 0, MinDistance = MinDistance });
        _beeper = SceneObject.AddComponent(new AudioSource { Clip = BeeperClip ?? SoundBank.ReversingBeeper, Loop = true, Volume = 0, MinDistance = MinDistance });
    }

    public override void OnEnable()
    {
        if (_engine != null && !_engine.IsPlaying)
            _engine.Play();
    }

    public override void OnDisable()
    {
        _engine?.Stop();
        _beeper?.Stop();
    }

    public override void Update()
    {
        float drive = 0f;
        if (Vehicle != null)
        {
            drive = Math.Max(Vehicle.Revs, Math.Abs(Vehicle.Throttle) * 0.6f);
            drive = Math.Max(drive, Math.Max(Math.Abs(Vehicle.LeftTrackThrottle), Math.Abs(Vehicle.RightTrackThrottle)) * 0.7f);
        }
        float revs = MathUtil.Clamp01(drive + NeutralThrottle);
        float target = IdleRpm + (MaxRpm - IdleRpm) * revs;
        _rpm = MathUtil.Lerp(_rpm, target, Time.DeltaTime * 3f);
        float t = (_rpm - IdleRpm) / Math.Max(1f, MaxRpm - IdleRpm);
        if (_engine != null)
        {
            // Under load the engine sounds deeper and louder while it pulls.
            float laden = Vehicle != null ? Vehicle.PayloadShare : 0f;
            float pulling = Vehicle != null ? Math.Max(Math.Abs(Vehicle.Throttle), Math.Max(Math.Abs(Vehicle.LeftTrackThrottle), Math.Abs(Vehicle.RightTrackThrottle))) : 0f;
            _engine.Pitch = IdlePitch * (1f + t) * (1f - 0.12f * laden);
            _engine.Volume = EngineVolume * VolumeModifier * (0.55f + 0.45f * t) * (1f + 0.5f * laden * pulling);
        }
        if (_beeper != null)
        {
            bool beep = Reversing && VolumeModifier > 0;
            _beeper.Volume = BeeperVolume * VolumeModifier;
            if (beep && !_beeper.IsPlaying)
                _beeper.Play();
            else if (!beep && _beeper.IsPlaying)
                _beeper.Stop();
        }
    }
}
