namespace Saltlight.ContentBuilder.Art;

/// <summary>
/// Shelf packing: rectangles sorted by height fill rows left to right; a rectangle that does not fit
/// the row opens a new row above the tallest rectangle of the current one. Good enough for a few
/// dozen parts and entirely predictable.
/// </summary>
internal static class ShelfPacker
{
    /// <summary>
    /// Places every size (already including its padding) in a strip of the given width; returns the
    /// positions in input order and the used height, or null when a rectangle is wider than the strip.
    /// </summary>
    public static (int X, int Y)[]? Pack(IReadOnlyList<(int W, int H)> sizes, int width, out int height)
    {
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].H)
            .ThenByDescending(i => sizes[i].W)
            .ThenBy(i => i)
            .ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        height = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w > width)
            {
                return null;
            }
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
            height = Math.Max(height, y + h);
        }
        return places;
    }

    /// <summary>The smallest power-of-two square-ish atlas (width ≥ height) that holds every size.</summary>
    public static (int Width, int Height, (int X, int Y)[] Places) PackSmallest(IReadOnlyList<(int W, int H)> sizes, int maxSize)
    {
        for (var width = 64; width <= maxSize; width *= 2)
        {
            var places = Pack(sizes, width, out var used);
            if (places != null && used <= width)
            {
                var height = 64;
                while (height < used)
                {
                    height *= 2;
                }
                return (width, height, places);
            }
        }
        throw new InvalidOperationException($"the parts do not fit in a {maxSize}×{maxSize} atlas");
    }
}
