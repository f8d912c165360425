namespace Saltlight.Game.Core;

/// <summary>A named value of the cloud save with its merge rule. Made by <see cref="CloudSaveService"/>.</summary>
public abstract class CloudValue
{
    private protected CloudValue(CloudSaveService service, string name, CloudValueKind kind, CloudMergeRule rule)
    {
        Service = service;
        Name = name;
        Kind = kind;
        Rule = rule;
    }

    public string Name { get; }
    public CloudValueKind Kind { get; }
    public CloudMergeRule Rule { get; }
    internal CloudSaveService Service { get; }
    internal long Written { get; private protected set; }
    internal long ResetAt { get; private protected set; }
    internal abstract object? BoxedValue { get; }
    internal abstract object? BoxedInitial { get; }

    /// <summary>Goes back to the initial value; copies written before now no longer count in merges.</summary>
    public abstract void Reset();

    internal CloudRecord ToRecord() => new(Name, Kind, Rule, BoxedValue, Written, ResetAt);

    internal abstract void Apply(CloudRecord record);
}
