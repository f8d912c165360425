using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// The sorting layers of one runtime, back to front. A new runtime has "BG", "Default" and "FG";
/// content may add more. A renderer names its layer; the layer's position here is its draw order.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultLayer = "Default";

    private readonly List<string> names = new();
    private readonly Dictionary<string, int> orders = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    public SortingLayers()
    {
        Add("BG");
        Add(DefaultLayer);
        Add("FG");
    }

    public IReadOnlyList<string> Names => names;
    public int Count => names.Count;
    /// <summary>Grows whenever the order changes; renderers keep their looked-up order until it does.</summary>
    public int version { get; private set; }

    /// <summary>Adds a layer in front of all others; an existing name keeps its place.</summary>
    public void Add(string name) => Insert(names.Count, name);

    /// <summary>Puts a new layer at a position (0 is the back).</summary>
    public void Insert(int position, string name)
    {
        if (orders.ContainsKey(name))
        {
            return;
        }
        names.Insert(Math.Clamp(position, 0, names.Count), name);
        orders.Clear();
        for (var i = 0; i < names.Count; i++)
        {
            orders[names[i]] = i;
        }
        version++;
    }

    public bool Contains(string name) => orders.ContainsKey(name);

    public bool TryGetOrder(string name, out int order) => orders.TryGetValue(name, out order);

    /// <summary>The draw order of a layer; an unknown name draws on "Default" and is reported once.</summary>
    public int OrderOf(string? name, Log? log = null)
    {
        if (name != null && orders.TryGetValue(name, out var order))
        {
            return order;
        }
        if (name != null && log != null && reportedUnknown.Add(name))
        {
            log.Error($"Unknown sorting layer '{name}', drawing on '{DefaultLayer}'");
        }
        return orders.TryGetValue(DefaultLayer, out var d) ? d : 0;
    }
}
