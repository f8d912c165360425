namespace Saltlight.Game.Core;

/// <summary>A cloud value of one of the four kinds: int, float, bool or string.</summary>
public sealed class CloudValue<T> : CloudValue
{
    private T value;

    internal CloudValue(CloudSaveService service, string name, CloudValueKind kind, CloudMergeRule rule, T initial)
        : base(service, name, kind, rule)
    {
        InitialValue = initial;
        value = initial;
    }

    public T InitialValue { get; }

    /// <summary>Writing stamps the value, even with the same content: "latest" goes by the stamp.</summary>
    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            Written = Service.NextStamp();
        }
    }

    internal override object? BoxedValue => value;
    internal override object? BoxedInitial => InitialValue;

    public override void Reset()
    {
        value = InitialValue;
        ResetAt = Service.NextStamp();
        Written = ResetAt;
    }

    internal override void Apply(CloudRecord record)
    {
        value = (T)record.Value!;
        Written = record.Written;
        ResetAt = record.ResetAt;
    }

    public override string ToString() => $"{Name}={value}";
}
