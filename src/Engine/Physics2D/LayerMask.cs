namespace Saltlight.Engine.Physics2D;

/// <summary>Layer masks are plain int bitmasks: bit n set means layer n is included.</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(layer);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>A mask of named layers; an unknown name is a content fault, logged and left out.</summary>
    public static int GetMask(Runtime runtime, params string[] layerNames)
    {
        var names = LayerNames.Of(runtime);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = names.NameToLayer(name);
            if (layer < 0)
            {
                runtime.Log.Error($"Unknown layer name: {name}");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
