namespace Saltlight.Engine.Animation;

/// <summary>One test of a transition on a parameter against a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);
