/*
 * Answers overlap queries from three byte arrays of equal length, indexed x + y * Width, plus a
 * list of light circles in world units. Tests fill the map cell by cell or through FromAscii, then
 * hand it to a grid, which asks OverlapCircle about blocking and light and OverlapPointLayer about
 * ground. Every query reads the current state, so a light added or removed later reaches the
 * grid's cells only once the grid samples that area again.
 */
using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player.Navigation.Baseline;

/// <summary>
/// A level made of square map cells instead of colliders: blocked cells, lit cells, ground kinds
/// (1–9) and light circles, answering the grid's queries as the physics would for boxes and circles.
/// ASCII legend: '.' open, '#' blocked, 'L' lit, '1'–'9' ground of that kind; the first row is the top.
/// </summary>
public sealed class MapSampler : IGridSampler
{
    public const int UnwalkableLayer = 10;
    public const int LightLayer = 11;
    public const int FirstGroundLayer = 20; // ground kind d lies on layer FirstGroundLayer + d − 1

    public const int UnwalkableMask = 1 << UnwalkableLayer;
    public const int LightMask = 1 << LightLayer;

    /// <summary>
    /// In blocked and lit, 0 means no and 1 means yes, so AnyCellInCircle can scan either. In
    /// ground, 0 means no ground kind and other values are the kind itself.
    /// </summary>
    private readonly byte[] blocked;
    private readonly byte[] lit;
    private readonly byte[] ground;
    private readonly List<(Vector2 centre, float radius)> lights = new();

    public MapSampler(int width, int height, float cellSize = 1f, Vector2 origin = default)
    {
        Width = width;
        Height = height;
        CellSize = cellSize;
        Origin = origin;
        blocked = new byte[width * height];
        lit = new byte[width * height];
        ground = new byte[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }
    /// <summary>World position of the map's bottom-left corner.</summary>
    public Vector2 Origin { get; }
    public Vector2 Size => new(Width * CellSize, Height * CellSize);
    /// <summary>
    /// NavigationMaps passes this as the grid's position, because a grid is placed by its middle
    /// while Origin is a corner.
    /// </summary>
    public Vector2 Centre => Origin + Size / 2;
    public IReadOnlyList<(Vector2 centre, float radius)> Lights => lights;

    /// <summary>
    /// Kind 1 gives 1 &lt;&lt; 20 and kind 9 gives 1 &lt;&lt; 28, so the masks of different kinds
    /// share no bit with each other or with the blocked and light layers.
    /// </summary>
    public static int GroundMask(int kind) => 1 << (FirstGroundLayer + kind - 1);

    /// <summary>The ground kinds 1–9 with the given penalties, as a level's walkable regions.</summary>
    public static TerrainType[] Regions(params int[] penalties)
    {
        var regions = new TerrainType[penalties.Length];
        for (var i = 0; i < penalties.Length; i++)
        {
            regions[i] = new TerrainType(GroundMask(i + 1), penalties[i]);
        }
        return regions;
    }

    public static MapSampler FromAscii(params string[] rows)
    {
        var height = rows.Length;
        // The longest row sets the width; a shorter row leaves its missing cells on the right
        // open. At least one row is needed, since Max throws on an empty sequence.
        var width = rows.Max(r => r.Length);
        var map = new MapSampler(width, height);
        for (var row = 0; row < height; row++)
        {
            // Text runs downwards but y runs upwards: of three rows, row 0 becomes y = 2 and row 2
            // becomes y = 0.
            var y = height - 1 - row;
            for (var x = 0; x < rows[row].Length; x++)
            {
                var ch = rows[row][x];
                switch (ch)
                {
                    case '#':
                        map.SetBlocked(x, y, true);
                        break;
                    case 'L':
                        map.SetLit(x, y, true);
                        break;
                    case >= '1' and <= '9':
                        map.SetGround(x, y, ch - '0');
                        break;
                }
            }
        }
        return map;
    }

    /// <summary>
    /// Callers must keep x within 0 to Width − 1, as only the combined index is checked: at Width
    /// 4, (4, 0) is the same index as (0, 1).
    /// </summary>
    public void SetBlocked(int x, int y, bool value) => blocked[x + y * Width] = value ? (byte)1 : (byte)0;
    public void SetLit(int x, int y, bool value) => lit[x + y * Width] = value ? (byte)1 : (byte)0;
    public void SetGround(int x, int y, int kind) => ground[x + y * Width] = (byte)kind;
    public bool IsBlocked(int x, int y) => blocked[x + y * Width] != 0;
    public void AddLight(Vector2 centre, float radius) => lights.Add((centre, radius));
    /// <summary>
    /// Matches by exact value, so pass the same centre and radius that were added. One call removes
    /// one entry, and false means none matched.
    /// </summary>
    public bool RemoveLight(Vector2 centre, float radius) => lights.Remove((centre, radius));

    /// <summary>World centre of map cell (x, y).</summary>
    public Vector2 CellCentre(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    public bool OverlapCircle(Vector2 centre, float radius, int layerMask)
    {
        if ((layerMask & UnwalkableMask) != 0 && AnyCellInCircle(blocked, centre, radius))
        {
            return true;
        }
        if ((layerMask & LightMask) != 0)
        {
            if (AnyCellInCircle(lit, centre, radius))
            {
                return true;
            }
            foreach (var (c, r) in lights)
            {
                // Squares are compared to avoid a root, and strictly, so circles that only touch
                // do not overlap.
                if (Vector2.DistanceSquared(c, centre) < (r + radius) * (r + radius))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public int OverlapPointLayer(Vector2 point, int layerMask)
    {
        // Floor, not a plain cast, which would round −0.2 up to 0 and place a point just left of
        // the map in column 0.
        var x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var y = (int)MathF.Floor((point.Y - Origin.Y) / CellSize);
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return -1;
        }
        var kind = ground[x + y * Width];
        if (kind == 0)
        {
            return -1;
        }
        var layer = FirstGroundLayer + kind - 1;
        // Returns the layer's number, not its mask. Ground of a kind outside the mask gives −1,
        // just like no ground.
        return (layerMask & (1 << layer)) != 0 ? layer : -1;
    }

    private bool AnyCellInCircle(byte[] cells, Vector2 centre, float radius)
    {
        // Only cells under the circle's bounding square are scanned, clipped to the map. A circle
        // wholly outside leaves a start above its end, so the loops do not run.
        var x0 = Math.Max(0, (int)MathF.Floor((centre.X - radius - Origin.X) / CellSize));
        var x1 = Math.Min(Width - 1, (int)MathF.Floor((centre.X + radius - Origin.X) / CellSize));
        var y0 = Math.Max(0, (int)MathF.Floor((centre.Y - radius - Origin.Y) / CellSize));
        var y1 = Math.Min(Height - 1, (int)MathF.Floor((centre.Y + radius - Origin.Y) / CellSize));
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (cells[x + y * Width] == 0)
                {
                    continue;
                }
                var min = Origin + new Vector2(x * CellSize, y * CellSize);
                var closest = Vector2.Clamp(centre, min, min + new Vector2(CellSize, CellSize));
                // The cell's nearest point to the centre decides, and touching does not count. A
                // circle at (1.5, 0.5) with radius 0.5 touches cell 0 at (1, 0.5), where 0.25 <
                // 0.25 fails; otherwise a blocked cell would also block its neighbours on a grid
                // that fits the map.
                if (Vector2.DistanceSquared(closest, centre) < radius * radius)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
