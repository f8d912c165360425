using System.Collections;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// The cells of a <see cref="NavGrid"/> as <see cref="Node"/> objects, indexed [x, y] like a 2D array.
/// </summary>
/// <remarks>
/// A rebuild writes only the grid's flat per-cell arrays; the node of a cell is made the first time it
/// is asked for and then kept until that cell is rebuilt. So asking twice gives the same object, a
/// rebuilt cell gives a new one, and a node taken before the rebuild keeps the values it was made with.
/// A whole rebuild of a large level thereby costs no object per cell.
/// </remarks>
public sealed class NodeGrid : IEnumerable<Node>
{
    private readonly NavGrid owner;

    internal NodeGrid(NavGrid owner) => this.owner = owner;

    /// <summary>The node of cell (x, y); an index outside the grid throws as an array's would.</summary>
    public Node this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)owner.GridSizeX || (uint)y >= (uint)owner.GridSizeY)
            {
                throw new IndexOutOfRangeException($"cell ({x}, {y}) is outside the {owner.GridSizeX} x {owner.GridSizeY} grid");
            }
            return owner.NodeAt(owner.Cell(x, y));
        }
    }

    /// <summary>Cells across (dimension 0) or up (dimension 1).</summary>
    public int GetLength(int dimension) => dimension switch
    {
        0 => owner.GridSizeX,
        1 => owner.GridSizeY,
        _ => throw new IndexOutOfRangeException($"a grid has two dimensions, not {dimension + 1}"),
    };

    public int Length => owner.MaxSize;

    /// <summary>Today's node of every cell in an array of its own, which later rebuilds leave as it is.</summary>
    public Node[,] Clone()
    {
        var copy = new Node[owner.GridSizeX, owner.GridSizeY];
        for (var x = 0; x < owner.GridSizeX; x++)
        {
            for (var y = 0; y < owner.GridSizeY; y++)
            {
                copy[x, y] = this[x, y];
            }
        }
        return copy;
    }

    /// <summary>Every cell, x outer and y inner, in the order a 2D array enumerates.</summary>
    public IEnumerator<Node> GetEnumerator()
    {
        for (var x = 0; x < owner.GridSizeX; x++)
        {
            for (var y = 0; y < owner.GridSizeY; y++)
            {
                yield return this[x, y];
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
