namespace Vorka.Engine.Animation;

/// <summary>
/// A value by input, given as keys and read between them by straight lines; before the first key and
/// after the last one the end values hold. Designers use it for speed-by-slope and similar tables.
/// </summary>
public sealed class Curve
{
    private readonly List<(float Time, float Value)> _keys = new();

    public Curve() { }

    public Curve(params (float Time, float Value)[] keys)
    {
        foreach (var (t, v) in keys) AddKey(t, v);
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>Adds a key, or replaces the value of the key already at that input.</summary>
    public void AddKey(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value)) throw new ArgumentException("Curve keys must be finite numbers.");
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        if (i < _keys.Count && _keys[i].Time == time) _keys[i] = (time, value);
        else _keys.Insert(i, (time, value));
    }

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys, the nearest end for NaN.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0].Time) return _keys[0].Value;
        var last = _keys[^1];
        if (time >= last.Time) return last.Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1) continue;
            var (t0, v0) = _keys[i - 1];
            return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
        }
        return last.Value;
    }
}
