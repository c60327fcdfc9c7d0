using System.Globalization;
using System.Text;

namespace Groundworks.Engine;

/// <summary>
/// A small read-out of the target vehicle's speed, revs and inputs, refreshed four times a second; the
/// desktop draws <see cref="Text"/> in a corner while <see cref="Visible"/>. Developers toggle it with a key.
/// </summary>
public sealed class VehicleTelemetry : Behaviour
{
    private readonly StringBuilder _sb = new(256);
    private float _refresh;

    public VehicleController? Target;

    public VehicleAudio? Audio;

    public bool Visible;

    /// <summary>Key that shows and hides the read-out, when <see cref="ToggleAllowed"/>.</summary>
    public Key ToggleKey = Key.F3;

    public bool ToggleAllowed;

    public string Text { get; private set; } = "";

    public override void Update()
    {
        if (ToggleAllowed && Input.GetKeyDown(ToggleKey))
            Visible = !Visible;
        if (!Visible)
            return;
        _refresh += Time.UnscaledDeltaTime;
        if (_refresh < 0.25f)
            return;
        _refresh = 0;
        _sb.Clear();
        var inv = CultureInfo.InvariantCulture;
        if (Target == null)
        {
            _sb.Append("no vehicle");
        }
        else
        {
            _sb.Append(inv, $"speed {Target.Speed * 3.6f:0.0} km/h  revs {Target.Revs:0.00}");
            if (Audio != null)
                _sb.Append(inv, $"  rpm {Audio.EngineRpm:0}");
            _sb.Append('\n');
            _sb.Append(inv, $"throttle {Target.Throttle:0.00}  brake {Target.Brake:0.00}  handbrake {Target.Handbrake:0}  steer {Target.Steer:0.00} ({Target.SteerAngle:0.0}°)");
            if (Target.Tracked)
                _sb.Append(inv, $"\ntracks L {Target.LeftTrackThrottle:0.00}  R {Target.RightTrackThrottle:0.00}");
        }
        Text = _sb.ToString();
    }
}
