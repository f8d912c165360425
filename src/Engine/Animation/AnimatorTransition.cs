namespace Saltlight.Engine.Animation;

/// <summary>
/// A way from a state (or from any state) to another. It is taken when all its conditions hold and,
/// with <see cref="hasExitTime"/>, when the state's normalised time reaches <see cref="exitTime"/>
/// (below 1: at that point of every loop; 1 or more: from then on). The states cross-fade linearly
/// over <see cref="duration"/> seconds; the new state starts at <see cref="offset"/> (normalised).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    public AnimatorTransition(AnimatorState? destination, bool isExit = false)
    {
        this.destination = destination;
        this.isExit = isExit;
    }

    /// <summary>The state entered; null with <see cref="isExit"/>, which goes to the layer's default state.</summary>
    public AnimatorState? destination { get; set; }
    public bool isExit { get; }
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds of animator time.</summary>
    public float duration { get; set; }
    public float offset { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; } = true;
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        duration = Math.Max(0f, seconds);
        return this;
    }

    public override string ToString() => $"-> {(isExit ? "Exit" : destination?.name)}";
}
