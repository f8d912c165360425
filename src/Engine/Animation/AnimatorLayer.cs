namespace Saltlight.Engine.Animation;

/// <summary>
/// A layer of a controller: its own states and playback. Layers above the first override the ones
/// below by their weight for the properties they animate; the first layer always counts fully.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();

    public AnimatorLayer(string name, float defaultWeight)
    {
        this.name = name;
        this.defaultWeight = defaultWeight;
    }

    public string name { get; }
    public float defaultWeight { get; set; }
    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => states;
    /// <summary>Transitions tried from whatever state plays, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        if (FindState(stateName) != null)
        {
            throw new ArgumentException($"layer '{name}' already has a state '{stateName}'", nameof(stateName));
        }
        var s = new AnimatorState(stateName, clip) { index = states.Count };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name == stateName)
            {
                return states[i];
            }
        }
        // "Layer.State" names a state with its layer.
        var dot = stateName.LastIndexOf('.');
        if (dot > 0 && stateName.AsSpan(0, dot).SequenceEqual(name))
        {
            return FindState(stateName[(dot + 1)..]);
        }
        return null;
    }

    public override string ToString() => name;
}
