using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// One cell of the navigation grid. A rebuild replaces the node objects of the cells it touches, so
/// a node kept across a rebuild still shows its old values but is no longer in the grid.
/// </summary>
/// <remarks>
/// The search keeps its costs per cell in its own arrays (see <see cref="PathSearch"/>);
/// <see cref="gCost"/>, <see cref="hCost"/> and <see cref="parent"/> read them for this node until the
/// grid's <see cref="NavGrid.SweepNodes"/>, after which they read 0 and none, as they do for a node
/// that the last search did not reach.
/// </remarks>
public sealed class Node : IHeapItem<Node>
{
    public readonly bool walkable;
    public readonly bool light;
    public readonly Vector2 worldPos;
    public readonly int gridX;
    public readonly int gridY;

    internal NavGrid? owner;
    internal int cell; // index in the owner's padded cell arrays

    public Node(bool walkable, bool light, Vector2 worldPos, int gridX, int gridY, int movementPenalty)
    {
        this.walkable = walkable;
        this.light = light;
        this.worldPos = worldPos;
        this.gridX = gridX;
        this.gridY = gridY;
        this.movementPenalty = movementPenalty;
    }

    /// <summary>Blurred penalty of entering this cell; the grid's blurs write it.</summary>
    public int movementPenalty { get; internal set; }

    public int gCost => Scratch(out var g, out _, out _) ? g : 0;
    public int hCost => Scratch(out _, out var h, out _) ? h : 0;
    public int fCost => gCost + hCost;
    public Node? parent => Scratch(out _, out _, out var p) ? p : null;

    public int HeapIndex { get; set; }

    /// <summary>Positive when this node is to be expanded before <paramref name="other"/>: lower fCost, then lower hCost.</summary>
    public int CompareTo(Node? other)
    {
        if (other is null)
        {
            return 1;
        }
        var compare = fCost.CompareTo(other.fCost);
        if (compare == 0)
        {
            compare = hCost.CompareTo(other.hCost);
        }
        return -compare;
    }

    private bool Scratch(out int g, out int h, out Node? parentNode)
    {
        var search = owner?.lastSearch;
        if (search is null)
        {
            g = h = 0;
            parentNode = null;
            return false;
        }
        return search.TryGetScratch(this, out g, out h, out parentNode);
    }

    public override string ToString() => $"Node({gridX}, {gridY}{(walkable ? "" : " blocked")}{(light ? " lit" : "")} penalty {movementPenalty})";
}
