namespace Saltlight.Engine.Animation;

/// <summary>
/// A snapshot of a layer's state: its name, how far it has played (normalised: 1 per clip length,
/// growing past 1 as it loops or holds), its length in seconds and its speed.
/// </summary>
public readonly struct AnimatorStateInfo
{
    private readonly string layerName;

    internal AnimatorStateInfo(AnimatorState? state, string layerName, float normalizedTime, float length, float speed, float speedMultiplier)
    {
        this.state = state;
        this.layerName = layerName;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
    }

    public AnimatorState? state { get; }
    public string name => state?.name ?? "";
    public string tag => state?.tag ?? "";
    public float normalizedTime { get; }
    public float length { get; }
    /// <summary>The state's own speed.</summary>
    public float speed { get; }
    /// <summary>The value of the state's speed parameter (1 without one).</summary>
    public float speedMultiplier { get; }
    public bool loop => state?.clip?.loop ?? false;

    /// <summary>True for the state's name or "Layer.State".</summary>
    public bool IsName(string stateName)
    {
        if (state is null)
        {
            return false;
        }
        if (stateName == state.name)
        {
            return true;
        }
        var n = state.name;
        return stateName.Length == layerName.Length + 1 + n.Length && stateName.StartsWith(layerName, StringComparison.Ordinal)
            && stateName[layerName.Length] == '.' && stateName.EndsWith(n, StringComparison.Ordinal);
    }

    public bool IsTag(string stateTag) => state != null && state.tag == stateTag;

    public override string ToString() => FormattableString.Invariant($"{name} @ {normalizedTime:F3}");
}
