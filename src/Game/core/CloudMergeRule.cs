namespace Saltlight.Game.Core;

/// <summary>How two copies of a cloud value become one.</summary>
public enum CloudMergeRule
{
    Highest,
    Latest,
    Lowest,
}
