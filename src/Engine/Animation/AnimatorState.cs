namespace Saltlight.Engine.Animation;

/// <summary>
/// A state of a layer: the clip it plays, its speed (times the float parameter named by
/// <see cref="speedParameter"/>, so a parameter at 0 holds it), its transitions in priority order
/// and the behaviours told when it is entered and left.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();
    private readonly List<StateMachineBehaviour> behaviours = new();

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public string tag { get; set; } = "";
    public AnimationClip? clip { get; set; }
    public float speed { get; set; } = 1f;
    public string? speedParameter { get; set; }
    /// <summary>Normalised start offset of the clip; the float parameter <see cref="cycleOffsetParameter"/> replaces it when set.</summary>
    public float cycleOffset { get; set; }
    public string? cycleOffsetParameter { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;

    internal int index;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to the layer's default state.</summary>
    public AnimatorTransition AddExitTransition()
    {
        var t = new AnimatorTransition(null, isExit: true);
        transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => name;
}
