namespace Vexlune.Platform.Rendering;

/// <summary>
/// Keyframed values of one property of a clip, kept in time order. Between two keys the value is
/// interpolated linearly, shaped by the earlier key's ease; before the first and after the last key it holds.
/// </summary>
public sealed class AnimationTrack<T> where T : struct
{
    private readonly Func<T, T, float, T> lerp;
    private Keyframe<T>[] keys = [];
    private int count;

    public AnimationTrack(Func<T, T, float, T> lerp) => this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));

    public int Count => count;

    public ReadOnlySpan<Keyframe<T>> Keys => keys.AsSpan(0, count);

    /// <summary>Adds a key (a key at the same time is replaced), keeping the keys sorted by time.</summary>
    public void Add(float time, T value, Ease ease = Ease.Linear)
    {
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, "a key's time must be zero or positive");
        int at = 0;
        while (at < count && keys[at].Time < time)
            at++;
        var key = new Keyframe<T>(time, value, ease);
        if (at < count && keys[at].Time == time)
        {
            keys[at] = key;
            return;
        }
        if (count == keys.Length)
            Array.Resize(ref keys, Math.Max(4, count * 2));
        Array.Copy(keys, at, keys, at + 1, count - at);
        keys[at] = key;
        count++;
    }

    /// <summary>The value at <paramref name="time"/>, or <paramref name="fallback"/> when the track has no keys.</summary>
    public T Evaluate(float time, T fallback)
    {
        if (count == 0)
            return fallback;
        if (time <= keys[0].Time)
            return keys[0].Value;
        int last = count - 1;
        if (time >= keys[last].Time)
            return keys[last].Value;
        int i = 0;
        while (keys[i + 1].Time <= time)
            i++;
        ref readonly Keyframe<T> a = ref keys[i];
        ref readonly Keyframe<T> b = ref keys[i + 1];
        float t = (time - a.Time) / (b.Time - a.Time);
        return lerp(a.Value, b.Value, Easing.Apply(a.Ease, t));
    }
}
