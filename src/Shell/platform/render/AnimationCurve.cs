namespace Shell.Platform;

/// <summary>One key of a curve: a time and a value.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>A curve over time through its keys, straight between them and flat beyond the ends.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { foreach (var k in keys) AddKey(k.Time, k.Value); }

    public int Length => keys.Count;
    public Keyframe this[int index] => keys[index];
    public Keyframe[] Keys => keys.ToArray();

    /// <summary>Adds a key in time order (replacing one at the same time); returns its index.</summary>
    public int AddKey(float time, float value)
    {
        int i = keys.FindIndex(k => k.Time >= time);
        if (i >= 0 && keys[i].Time == time) { keys[i] = new Keyframe(time, value); return i; }
        if (i < 0) i = keys.Count;
        keys.Insert(i, new Keyframe(time, value));
        return i;
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
            if (time <= keys[i].Time)
            {
                var (a, b) = (keys[i - 1], keys[i]);
                return a.Value + (b.Value - a.Value) * (time - a.Time) / (b.Time - a.Time);
            }
        return keys[^1].Value;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
}
