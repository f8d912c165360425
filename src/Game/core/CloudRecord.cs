namespace Saltlight.Game.Core;

/// <summary>
/// One stored copy of a cloud value. <see cref="Written"/> is the stamp of the last write and
/// <see cref="ResetAt"/> of the last reset; a copy only counts when it was written after the latest
/// reset that either side knows of, so a wipe made on one device beats older progress elsewhere.
/// </summary>
public sealed record CloudRecord(string Name, CloudValueKind Kind, CloudMergeRule Rule, object? Value, long Written, long ResetAt)
{
    /// <summary>
    /// Combines two copies of the same value by its rule. <paramref name="initial"/> is what the value
    /// reads when neither copy was written since the latest reset. On a tie the first copy stays.
    /// </summary>
    public static CloudRecord Combine(CloudRecord first, CloudRecord second, object? initial)
    {
        var reset = Math.Max(first.ResetAt, second.ResetAt);
        var firstLive = first.Written > reset;
        var secondLive = second.Written > reset;
        CloudRecord winner;
        if (!firstLive && !secondLive)
        {
            return first with { Value = initial, Written = reset, ResetAt = reset };
        }
        if (!secondLive)
        {
            winner = first;
        }
        else if (!firstLive)
        {
            winner = second;
        }
        else
        {
            var order = first.Rule == CloudMergeRule.Latest ? 0 : Compare(first.Kind, first.Value, second.Value);
            if (first.Rule == CloudMergeRule.Lowest)
            {
                order = -order;
            }
            winner = order > 0 || (order == 0 && first.Written >= second.Written) ? first : second;
        }
        return first with { Value = winner.Value, Written = winner.Written, ResetAt = reset };
    }

    private static int Compare(CloudValueKind kind, object? a, object? b) => kind switch
    {
        CloudValueKind.Int => ((int)a!).CompareTo((int)b!),
        CloudValueKind.Float => ((float)a!).CompareTo((float)b!),
        CloudValueKind.Bool => ((bool)a!).CompareTo((bool)b!),
        _ => string.CompareOrdinal((string?)a, (string?)b),
    };
}
