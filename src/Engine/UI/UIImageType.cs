namespace Saltlight.Engine.UI;

public enum UIImageType
{
    /// <summary>The whole image.</summary>
    Simple,
    /// <summary>Only the part given by the fill amount and method.</summary>
    Filled,
}
