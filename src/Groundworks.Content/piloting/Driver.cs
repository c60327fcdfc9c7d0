using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// The driver's feet and hands on the driving controls, frame by frame: the steering keys held and let go so
/// the steering the machine actually gets follows a wanted value, the throttle and brake keys so its speed
/// follows a wanted speed, the gear key, and for the tracked excavator the two track joysticks.
/// </summary>
public sealed class Driver
{
    private readonly Pilot _pilot;

    /// <summary>How close the machine's steering must come to the wanted value before the keys let go.</summary>
    public const float SteerBand = 0.05f;

    public Driver(Pilot pilot) => _pilot = pilot;

    private AutopilotControls C => _pilot.Controls;

    public static bool IsTracked(MachineController m) => m.tracked || Roster.Is(m.vehicleID, MachineKind.Tracked);

    /// <summary>
    /// One frame of driving: <paramref name="steer"/> −1..1 (right positive), <paramref name="speed"/> the
    /// wanted speed in m/s (0 stops), <paramref name="reverse"/> drives backwards. Returns false while the gear
    /// is being changed.
    /// </summary>
    public bool Drive(int id, float steer, float speed, bool reverse)
    {
        var gm = _pilot.GM;
        var m = _pilot.Machine(id);
        float v = _pilot.Speed(id);
        if (IsTracked(m))
        {
            Tracks(id, steer, speed, reverse, v);
            return true;
        }

        // The gear: changed with the machine (nearly) standing.
        bool inReverse = gm.currentShift == 1;
        if (reverse != inReverse && speed > 0f)
        {
            Steer(steer);
            C.Hold(Key.W, false);
            if (MathF.Abs(v) > 0.4f)
            {
                C.Hold(Key.S, true);
                return false;
            }
            C.Hold(Key.S, false);
            if (!C.Tapping)
                C.Tap(Key.X);
            return false;
        }

        Steer(steer);
        float along = inReverse ? -v : v; // speed in the direction of the gear
        if (speed <= 0f)
        {
            C.Hold(Key.W, false);
            C.Hold(Key.S, MathF.Abs(v) > 0.05f);
            return true;
        }
        if (along < -0.3f)
        {
            // Rolling the wrong way (a slope, an overshoot): brake first.
            C.Hold(Key.W, false);
            C.Hold(Key.S, true);
            return true;
        }
        float error = speed - along;
        C.Hold(Key.W, error > 0.1f);
        C.Hold(Key.S, error < -1.2f);
        return true;
    }

    /// <summary>Steering keys toward the wanted steering: hold toward it, let go when close (it centres by itself).</summary>
    public void Steer(float wanted)
    {
        var vi = _pilot.GM.vehicleInput;
        float now = vi?.steer ?? 0f;
        wanted = Math.Clamp(wanted, -1f, 1f);
        bool right = false, left = false;
        float e = wanted - now;
        if (e > SteerBand)
            right = true;
        else if (e < -SteerBand)
            left = true;
        else if (MathF.Abs(wanted) > 0.5f && MathF.Abs(now) < MathF.Abs(wanted))
        {
            // Near full lock keep pushing, the centring would pull it back each frame.
            right = wanted > 0f;
            left = wanted < 0f;
        }
        C.Hold(Key.D, right);
        C.Hold(Key.A, left);
    }

    // Each track has its joystick: the same push drives straight, a difference turns (right is the left track faster).
    private void Tracks(int id, float steer, float speed, bool reverse, float v)
    {
        float top = MathF.Max(1f, _pilot.FrontController(id).MaxForwardSpeed);
        float along = reverse ? -v : v;
        float push;
        if (speed <= 0f)
            push = 0f;
        else
            push = Math.Clamp(speed / top + (speed - along) * 0.3f, 0.15f, 1f);
        float turn = Math.Clamp(steer, -1f, 1f) * 0.35f;
        float sign = reverse ? -1f : 1f;
        float left = sign * push + (reverse ? -turn : turn);
        float right = sign * push - (reverse ? -turn : turn);
        if (speed <= 0f && MathF.Abs(steer) > 0.05f)
        {
            // Turning on the spot.
            left = turn;
            right = -turn;
        }
        C.Axis(AutopilotControls.Vertical4, left);
        C.Axis(AutopilotControls.Vertical5, right);
        C.Hold(Key.S, speed <= 0f && MathF.Abs(steer) <= 0.05f && MathF.Abs(v) > 0.05f);
    }

    /// <summary>Lets go of every driving control.</summary>
    public void Release()
    {
        C.Hold(Key.W, false);
        C.Hold(Key.S, false);
        C.Hold(Key.A, false);
        C.Hold(Key.D, false);
        C.Axis(AutopilotControls.Vertical4, 0f);
        C.Axis(AutopilotControls.Vertical5, 0f);
    }

    /// <summary>
    /// Pure pursuit: the steering that carries the machine's guiding axle on an arc through
    /// <paramref name="goal"/>. Forward the fixed axle guides; backwards the steered one, and the steering turns
    /// the other way.
    /// </summary>
    public float PursuitSteer(int id, Vector2 goal, bool reverse, out float alpha)
    {
        var (_, _, wheelbase) = _pilot.Axles(id);
        var (from, dir) = _pilot.Guide(id, reverse);
        var d = goal - from;
        float ld = MathF.Max(d.Length(), 0.5f);
        var right = new Vector2(dir.Y, -dir.X);
        alpha = MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, dir));
        var m = _pilot.Machine(id);
        float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / ld);
        float cmd;
        if (m.articulated && !IsTracked(m))
        {
            // A machine that bends in the middle (halves of equal length) carries its leading axle on an arc of
            // curvature 2 tan(bend / 2) / axle distance. Full steer is the game's bend at full lock.
            float bend = 2f * MathF.Atan(wheelbase * MathF.Sin(alpha) / ld) * MathUtil.Rad2Deg;
            cmd = bend / MathF.Max(10f, _pilot.GM.vehicleJointSensitivity);
        }
        else
        {
            cmd = delta / MaxSteerRadians(id, m);
        }
        return Math.Clamp(reverse ? -cmd : cmd, -1f, 1f);
    }

    private float MaxSteerRadians(int id, MachineController m)
    {
        if (IsTracked(m))
            return 35f * MathUtil.Deg2Rad;
        return MathF.Max(5f, _pilot.FrontController(id).MaxSteerAngle) * MathUtil.Deg2Rad;
    }
}
