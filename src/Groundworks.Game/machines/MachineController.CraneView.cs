using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// The crane's first look at its work: when the parked crane's orbit view turns to the hook it is set across
// the boom, from the side and above, so the hook, the cargo it carries or may take next and the place that
// cargo goes to are in the picture, instead of behind the boom that runs up the middle of a view from the
// crane's back. The player orbits freely from there; the orbit the player had goes back when the crane
// drives off or another machine is driven.
public sealed partial class MachineController
{
    /// <summary>Pitches tried, degrees: down onto the ground the hook works over, steeper for a hook high over its cargo.</summary>
    private static readonly float[] craneViewPitches = { 30f, 45f, 60f };

    /// <summary>Headings tried off the boom's line, degrees: square to it first, then turned a little either way.</summary>
    private static readonly float[] craneViewTurns = { 90f, 70f, 110f, 55f, 125f };

    /// <summary>Steps of orbit distance tried beyond the player's own, metres, to get the work into the picture.</summary>
    private static readonly float[] craneViewFarther = { 0f, 6f, 12f, 20f };

    /// <summary>Share of the view's half width and height a framed point may lie off its middle.</summary>
    public const float craneViewMargin = 0.85f;

    /// <summary>Metres a sight line from the view keeps off the boom's middle line.</summary>
    public const float craneBoomClearance = 0.9f;

    // The first look waits for a hook hanging clear of the turntable (a level reopened with the crane parked
    // poses its boom over the first frames).
    private bool _craneViewPending;
    private bool _craneOrbitSaved;
    private float _savedOrbitX, _savedOrbitY, _savedOrbitDistance;
    private readonly Vector3[] _framed = new Vector3[3];
    private List<LoadLocation>? _cranePlaces;

    /// <summary>The cargo and place the last first look framed (for the view's own checks).</summary>
    public SceneObject? craneViewCargo { get; private set; }

    public SceneObject? craneViewPlace { get; private set; }

    /// <summary>Called on each crane tick after the orbit's target is chosen.</summary>
    private void updateCraneView(VehicleCamera cam, bool targetChanged)
    {
        if (!parked || hook == null)
        {
            _craneViewPending = false;
            restoreCraneOrbit(cam.TouchOrbit);
            return;
        }
        if (targetChanged)
            _craneViewPending = true;
        if (_craneViewPending && frameCraneWork(cam, hook))
            _craneViewPending = false;
    }

    private void restoreCraneOrbit(TouchOrbitMode orbit)
    {
        if (!_craneOrbitSaved)
            return;
        _craneOrbitSaved = false;
        orbit.OrbitX = _savedOrbitX;
        orbit.OrbitY = _savedOrbitY;
        orbit.Distance = _savedOrbitDistance;
    }

    /// <summary>
    /// Turns the orbit round the hook to look across the boom at the work: the first heading and distance
    /// and pitch (of a few, square to the boom first, on the side facing the work) from which the hook, the cargo and
    /// its place all lie well inside the picture, the sight lines to hook and cargo pass clear of the boom
    /// and nothing solid stands between the view and the hook. False while the hook does not hang clear of
    /// the turntable yet.
    /// </summary>
    private bool frameCraneWork(VehicleCamera cam, SceneObject hookObject)
    {
        var orbit = cam.TouchOrbit;
        var foot = (cabin ?? SceneObject).Transform.Position;
        var hookAt = hookObject.Transform.Position;
        var along = hookAt - foot;
        along.Y = 0f;
        if (!float.IsFinite(along.X + along.Z + hookAt.Y) || along.LengthSquared() < 4f)
            return false;
        along = Vector3.Normalize(along);
        var head = hookObject.Parent?.Transform.Position ?? hookAt;

        craneViewCargo = craneHookController?.cargo ?? nextCargo(hookAt);
        craneViewPlace = craneViewCargo != null ? placeFor(craneViewCargo, hookAt) : null;
        int count = 0;
        // The hook block as drawn hangs below the hook's own point.
        _framed[count++] = hookObject.GetComponent<MeshRenderer>() is { Mesh: not null } block ? block.WorldBounds.Center : hookAt;
        if (craneViewCargo != null)
            _framed[count++] = craneViewCargo.Transform.Position;
        if (craneViewPlace != null)
            _framed[count++] = craneViewPlace.Transform.Position;

        // Look toward the side of the boom the work lies on, so it is in front of the view, not behind it.
        var right = new Vector3(along.Z, 0f, -along.X);
        var work = (craneViewPlace?.Transform.Position ?? craneViewCargo?.Transform.Position ?? hookAt) - hookAt;
        float side = Vector3.Dot(work, right) < 0f ? -1f : 1f;
        float boomHeading = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;

        var view = gameManager?.mainCamera;
        float tanV = MathF.Tan(Math.Clamp(view?.FieldOfView ?? 40f, 10f, 120f) * 0.5f * MathUtil.Deg2Rad);
        float aspect = view != null ? view.Aspect(Runtime) : 16f / 9f;
        float tanH = tanV * (float.IsFinite(aspect) && aspect > 0f ? aspect : 16f / 9f);
        float extra = float.IsFinite(orbit.ExtraDistance) ? Math.Clamp(orbit.ExtraDistance, 0f, TouchOrbitMode.MaxExtraDistance) : 0f;
        var pivot = hookAt + Vector3.UnitY * orbit.Height;

        int best = -1;
        float bestYaw = boomHeading + 90f * side, bestDistance = orbit.Distance, bestPitch = craneViewPitches[0];
        for (int f = 0; f < craneViewFarther.Length && best < 100; f++)
        {
            float distance = Math.Min(orbit.Distance + craneViewFarther[f], orbit.MaxDistance);
            for (int k = 0; k < craneViewPitches.Length && best < 100; k++)
            {
                for (int s = 0; s < 2 && best < 100; s++)
                {
                    float sign = s == 0 ? side : -side;
                    for (int t = 0; t < craneViewTurns.Length && best < 100; t++)
                    {
                        float yaw = boomHeading + craneViewTurns[t] * sign;
                        int score = scoreCraneView(cam, pivot, head, foot, craneViewPitches[k], yaw, distance + extra, count, tanH, tanV);
                        if (score > best)
                        {
                            best = score;
                            bestYaw = yaw;
                            bestDistance = distance;
                            bestPitch = craneViewPitches[k];
                        }
                    }
                }
            }
        }

        if (!_craneOrbitSaved)
        {
            _craneOrbitSaved = true;
            _savedOrbitX = orbit.OrbitX;
            _savedOrbitY = orbit.OrbitY;
            _savedOrbitDistance = orbit.Distance;
        }
        float offset = MathUtil.WrapAngle(bestYaw - MathUtil.ToEulerDegrees(hookObject.Transform.Rotation).Y);
        if (!float.IsFinite(offset))
            return true;
        orbit.OrbitX = orbit.X = offset;
        orbit.OrbitY = orbit.Y = Math.Min(bestPitch, orbit.MaxVerticalAngle);
        orbit.Distance = bestDistance;
        return true;
    }

    // 100 for a view that has everything: each framed point in the picture counts, the hook most; sight
    // lines clear of the boom and nothing solid in the way count too.
    private int scoreCraneView(VehicleCamera cam, Vector3 pivot, Vector3 head, Vector3 foot, float pitch, float yaw, float distance,
        int count, float tanH, float tanV)
    {
        var rotation = MathUtil.FromEulerDegrees(pitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var across = Vector3.Transform(Vector3.UnitX, rotation);
        var eye = pivot - forward * distance;
        int score = 0, wanted = 0;
        for (int i = 0; i < count; i++)
        {
            int weight = i == 0 ? 20 : 10;
            wanted += weight * 2;
            var v = _framed[i] - eye;
            float z = Vector3.Dot(v, forward);
            if (z > 1f && MathF.Abs(Vector3.Dot(v, across)) < z * tanH * craneViewMargin
                && MathF.Abs(Vector3.Dot(v, up)) < z * tanV * craneViewMargin)
                score += weight;
            if (segmentDistance(eye, _framed[i], foot, head) > craneBoomClearance)
                score += weight;
        }
        wanted += 10;
        if (cam.SweepQuery == null || cam.SweepQuery(pivot, 0.3f, -forward, distance, SceneObject, cam.CollisionLayerMask) == null)
            score += 10;
        return score * 100 / wanted;
    }

    /// <summary>The liftable cargo nearest the hook that no place holds yet and nothing carries.</summary>
    private SceneObject? nextCargo(Vector3 hookAt)
    {
        var all = gameManager?.hookables;
        if (all == null)
            return null;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < all.Length; i++)
        {
            var c = all[i]?.GetComponent<HookableController>();
            if (c == null || !c.SceneObject.ActiveInHierarchy || c.hookedBy != null || heldByPlace(c.SceneObject) || !c.Hookable())
                continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, hookAt);
            if (d < best)
            {
                best = d;
                nearest = c.SceneObject;
            }
        }
        return nearest;
    }

    private bool heldByPlace(SceneObject cargo)
    {
        var places = cranePlaces();
        for (int i = 0; i < places.Count; i++)
        {
            if (cargo.IsDescendantOf(places[i].SceneObject))
                return true;
        }
        return false;
    }

    /// <summary>The shown crane cargo place nearest the hook that takes this cargo and holds nothing yet.</summary>
    private SceneObject? placeFor(SceneObject cargo, Vector3 hookAt)
    {
        int id = cargo.GetComponent<VehicleID>()?.vehicleID ?? -1;
        var places = cranePlaces();
        SceneObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < places.Count; i++)
        {
            var p = places[i];
            if (!p.SceneObject.ActiveInHierarchy || !p.vehicleTypes.Contains(id) || p.finishedObject is { ActiveSelf: true })
                continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, hookAt);
            if (d < best)
            {
                best = d;
                nearest = p.SceneObject;
            }
        }
        return nearest;
    }

    private List<LoadLocation> cranePlaces()
    {
        if (_cranePlaces != null)
            return _cranePlaces;
        _cranePlaces = new List<LoadLocation>();
        var scene = Scene;
        if (scene != null)
        {
            foreach (var p in scene.FindComponents<LoadLocation>())
            {
                if (p.craneCargoParking)
                    _cranePlaces.Add(p);
            }
        }
        return _cranePlaces;
    }

    /// <summary>Shortest distance between the segments a–b and c–d.</summary>
    public static float segmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var u = b - a;
        var v = d - c;
        var w = a - c;
        float uu = Vector3.Dot(u, u), uv = Vector3.Dot(u, v), vv = Vector3.Dot(v, v);
        float uw = Vector3.Dot(u, w), vw = Vector3.Dot(v, w);
        float den = uu * vv - uv * uv;
        float s = den > 1e-6f ? Math.Clamp((uv * vw - vv * uw) / den, 0f, 1f) : 0f;
        float t = vv > 1e-6f ? Math.Clamp((uv * s + vw) / vv, 0f, 1f) : 0f;
        // With t clamped, s is found again for that t.
        s = uu > 1e-6f ? Math.Clamp((uv * t - uw) / uu, 0f, 1f) : 0f;
        return Vector3.Distance(a + u * s, c + v * t);
    }
}
