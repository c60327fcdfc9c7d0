namespace Groundworks.Engine;

/// <summary>
/// Animation controller: named float parameters and triggers that drive pose clips on the parts below
/// its object. The engine advances every enabled animator once per frame (after routines, before the
/// after-frame pass); a disabled one holds its pose and can still be advanced by hand with <see cref="Advance"/>.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private HashSet<string> _triggers = new(StringComparer.Ordinal);
    private List<PoseClip> _clips = new();
    private List<TriggerClip> _triggerClips = new();
    private Dictionary<PoseChannel, SceneObject?> _parts = new();
    private float[] _triggerTime = Array.Empty<float>();
    private bool _dirty = true;

    public IReadOnlyList<PoseClip> Clips => _clips;

    /// <summary>Seconds of scaled game time each automatic advance of a trigger clip covers, times this factor.</summary>
    public float Speed = 1f;

    public void AddClip(PoseClip clip)
    {
        _clips.Add(clip);
        if (!_floats.ContainsKey(clip.Parameter))
            _floats[clip.Parameter] = 0f;
        _dirty = true;
    }

    public void AddTriggerClip(TriggerClip clip)
    {
        _triggerClips.Add(clip);
        Array.Resize(ref _triggerTime, _triggerClips.Count);
        _triggerTime[^1] = -1f;
    }

    public bool HasParameter(string name) => _floats.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value)
            return;
        _floats[name] = value;
        _dirty = true;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Evaluates the clips now for <paramref name="deltaTime"/> seconds of play (manual advance).</summary>
    public void Advance(float deltaTime)
    {
        for (int i = 0; i < _triggerClips.Count; i++)
        {
            var tc = _triggerClips[i];
            if (_triggers.Remove(tc.Trigger))
                _triggerTime[i] = 0f;
            if (_triggerTime[i] < 0f)
                continue;
            _triggerTime[i] += deltaTime * Speed;
            float t = tc.Duration <= 0 ? 1f : MathUtil.Clamp01(_triggerTime[i] / tc.Duration);
            Apply(tc.Channels, t);
            if (t >= 1f)
                _triggerTime[i] = -1f;
        }

        if (!_dirty)
            return;
        _dirty = false;
        for (int i = 0; i < _clips.Count; i++)
        {
            var clip = _clips[i];
            Apply(clip.Channels, MathUtil.Clamp01(GetFloat(clip.Parameter)));
        }
    }

    /// <summary>Poses every clip again from its parameter on the next advance (after parts were moved by hand).</summary>
    public void Rebind() => _dirty = true;

    private void Apply(PoseChannel[] channels, float t)
    {
        for (int c = 0; c < channels.Length; c++)
        {
            var ch = channels[c];
            var part = Resolve(ch);
            if (part == null)
                continue;
            ch.Evaluate(t, out var pos, out var rot, out var scale);
            var tr = part.Transform;
            if ((ch.Fields & PoseFields.Position) != 0)
                tr.LocalPosition = pos;
            if ((ch.Fields & PoseFields.Rotation) != 0)
                tr.LocalRotation = rot;
            if ((ch.Fields & PoseFields.Scale) != 0)
                tr.LocalScale = scale;
        }
    }

    private SceneObject? Resolve(PoseChannel ch)
    {
        if (_parts.TryGetValue(ch, out var part))
            return part;
        part = SceneObject.Name == ch.Part ? SceneObject : SceneObject.Find(ch.Part);
        _parts[ch] = part;
        if (part == null)
            Scene?.Runtime.Log.Error($"Animator on '{SceneObject.Name}': no part named '{ch.Part}'.");
        return part;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        _triggers = new HashSet<string>(_triggers, StringComparer.Ordinal);
        _clips = new List<PoseClip>(_clips);
        _triggerClips = new List<TriggerClip>(_triggerClips);
        _parts = new Dictionary<PoseChannel, SceneObject?>();
        _triggerTime = (float[])_triggerTime.Clone();
        _dirty = true;
    }

    internal override void OnEnabledChanged(bool enabled)
    {
        if (enabled)
            _dirty = true;
    }
}
