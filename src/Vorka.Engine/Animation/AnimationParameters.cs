namespace Vorka.Engine.Animation;

/// <summary>
/// Named animation inputs of one animated object: floats, integers, booleans and one-shot triggers,
/// plus per-layer weights. Game code sets them ("Speed", "Crouch", "Jump"); whatever animates the body
/// (a procedural rig) reads them each frame. A trigger stays set until a reader consumes it or the
/// frame after next ends, so a trigger set between two reads is never lost nor seen twice.
/// </summary>
public sealed class AnimationParameters : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _triggers = new(StringComparer.Ordinal);
    private readonly List<float> _layerWeights = new() { 1f };

    /// <summary>Raised after the frame's animation has been applied, for last corrections such as aiming the spine.</summary>
    public event Action<AnimationParameters>? InverseKinematicsPass;

    /// <summary>Playback speed factor the rig applies to its own timing.</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetTrigger(string name) => _triggers[name] = World.Clock.FrameCount;
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.ContainsKey(name);

    /// <summary>True once per setting of the trigger: reading it clears it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public int LayerCount => _layerWeights.Count;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0) return;
        while (_layerWeights.Count <= layer) _layerWeights.Add(0f);
        _layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Count ? _layerWeights[layer] : 0f;

    protected internal override void OnLateFrame()
    {
        if (InverseKinematicsPass != null)
        {
            try { InverseKinematicsPass(this); }
            catch (Exception e) { Log.Error($"Animation pass on '{Name}' failed: {e.Message}"); }
        }
        // Triggers nobody consumed fade after a frame, as an unplayed one-shot would.
        if (_triggers.Count == 0) return;
        long now = World.Clock.FrameCount;
        List<string>? stale = null;
        foreach (var (name, frame) in _triggers)
            if (now - frame >= 1) (stale ??= new()).Add(name);
        if (stale != null) foreach (var n in stale) _triggers.Remove(n);
    }
}
