namespace Saltlight.Engine.Animation;

/// <summary>
/// Curves over time on child paths of an animated object, sprite swaps, and keyed events. Its length
/// is the last key or event unless set; a looping clip starts over after its length.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> curves = new();
    private readonly List<SpriteCurve> spriteCurves = new();
    private readonly List<AnimationEvent> events = new();
    private float? explicitLength;

    public AnimationClip(string name)
    {
        this.name = name;
    }

    public string name { get; set; }
    public float frameRate { get; set; } = 60f;
    public bool loop { get; set; }

    public float length
    {
        get
        {
            if (explicitLength is { } l)
            {
                return l;
            }
            var max = 0f;
            foreach (var c in curves)
            {
                max = MathF.Max(max, c.curve.lastTime);
            }
            foreach (var s in spriteCurves)
            {
                max = MathF.Max(max, s.lastTime);
            }
            foreach (var e in events)
            {
                max = MathF.Max(max, e.time);
            }
            return max;
        }
        set => explicitLength = Math.Max(0f, value);
    }

    public IReadOnlyList<CurveBinding> Curves => curves;
    public IReadOnlyList<SpriteCurve> SpriteCurves => spriteCurves;
    /// <summary>Events in time order (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Grows whenever bindings change, so animators bound to the clip bind it again.</summary>
    internal int version;

    public CurveBinding SetCurve(string path, AnimatedProperty property, Curve curve)
    {
        if (property is AnimatedProperty.ComponentField or AnimatedProperty.Parameter)
        {
            throw new ArgumentException($"use {nameof(SetFieldCurve)} or {nameof(SetParameterCurve)} for {property}", nameof(property));
        }
        return Add(new CurveBinding(path, property, curve));
    }

    /// <summary>Animates a float, int (rounded) or bool (on above 0.5) field or property of a component.</summary>
    public CurveBinding SetFieldCurve(string path, string componentType, string member, Curve curve) =>
        Add(new CurveBinding(path, AnimatedProperty.ComponentField, curve, componentType, member));

    public CurveBinding SetParameterCurve(string parameter, Curve curve) =>
        Add(new CurveBinding("", AnimatedProperty.Parameter, curve, null, parameter));

    public SpriteCurve SetSpriteCurve(string path, params SpriteKey[] keys)
    {
        var s = new SpriteCurve(path, keys);
        spriteCurves.RemoveAll(x => x.path == path);
        spriteCurves.Add(s);
        version++;
        return s;
    }

    public AnimationEvent AddEvent(AnimationEvent e)
    {
        var at = events.Count;
        while (at > 0 && events[at - 1].time > e.time)
        {
            at--;
        }
        events.Insert(at, e);
        return e;
    }

    public AnimationEvent AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    private CurveBinding Add(CurveBinding b)
    {
        curves.RemoveAll(x => x.path == b.path && x.property == b.property && x.componentType == b.componentType && x.member == b.member);
        curves.Add(b);
        version++;
        return b;
    }

    public override string ToString() => name;
}
