namespace Saltlight.Engine.Animation;

/// <summary>Which sprite the sprite renderer at a path shows over time (steps, no blending).</summary>
public sealed class SpriteCurve
{
    private readonly SpriteKey[] keys;

    public SpriteCurve(string path, params SpriteKey[] keys)
    {
        this.path = path;
        this.keys = (SpriteKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public string path { get; }
    public ReadOnlySpan<SpriteKey> Keys => keys;
    public float lastTime => keys.Length == 0 ? 0f : keys[^1].time;

    /// <summary>Index of the key in force at time t (the first before the first key).</summary>
    public int KeyAt(float t)
    {
        if (keys.Length == 0)
        {
            return -1;
        }
        int lo = 0, hi = keys.Length - 1;
        if (t < keys[0].time)
        {
            return 0;
        }
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }
}
