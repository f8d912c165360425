/*
 * Expands a drawn block of tiles into separate JSON objects. The parser gathers the block in a
 * TileBlock, while the fields that the tiles have in common sit on the holder's node. Close takes
 * the layout settings off that node, lists the cells marked # in the wanted order, then appends
 * one object per cell to Into, with a name, a position and a copy of the common fields.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Saltlight.ContentBuilder.Levels;

public static partial class LevelSource
{
    private sealed class TileBlock
    {
        public required string Prefix;
        /// <summary>
        /// Line reported for faults of the block as a whole; each row carries its own.
        /// </summary>
        public required int Line;
        public required JsonArray Into;
        public readonly List<(string Row, int Line)> Rows = new();
    }

    private sealed partial class Parser
    {
        /// <summary>Writes a closed tile block's tiles into its parent's children, in the block's order.</summary>
        private void Close(Holder h)
        {
            if (h.Tiles is not { } t)
            {
                return;
            }
            var shared = h.Node;
            // A missing key gives the fallback for both axes; anything but two numbers is refused,
            // at the value's own line if one was recorded.
            double[] Pair(string key, double fallback)
            {
                var n = shared[key];
                if (n is null)
                {
                    return [fallback, fallback];
                }
                if (n is JsonArray { Count: 2 } a && a.All(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number))
                {
                    return [a[0]!.GetValue<double>(), a[1]!.GetValue<double>()];
                }
                throw new LevelSourceException(file, lines.GetValueOrDefault(n, t.Line), h.Path, $"{key.TrimStart('%')} is written [x, y]");
            }
            var origin = Pair("%origin", 0);
            var step = Pair("%step", 1);
            var order = shared["%order"]?.GetValue<string>() ?? "ij";
            if (order is not ("ij" or "ji"))
            {
                throw new LevelSourceException(file, t.Line, h.Path, "order is ij (column by column) or ji (row by row)");
            }
            // What remains on the node is copied to each tile below, so the layout settings must
            // be gone by then.
            shared.Remove("%origin");
            shared.Remove("%step");
            shared.Remove("%order");
            if (t.Rows.Count == 0)
            {
                throw new LevelSourceException(file, t.Line, h.Path, "a tile block needs rows (|#..#|) under it");
            }
            // Rows may differ in length: the longest sets the width, and Add treats the missing
            // cells of a shorter one as empty.
            var width = t.Rows.Max(r => r.Row.Length);
            var height = t.Rows.Count;
            var cells = new List<(int I, int J, int Line)>();
            // The order sets the order of the children. A full 2 by 2 block gives 0_0, 0_1, 1_0,
            // 1_1 for ij and 0_0, 1_0, 0_1, 1_1 for ji.
            if (order == "ij")
            {
                for (var i = 0; i < width; i++)
                {
                    for (var j = 0; j < height; j++)
                    {
                        Add(i, j);
                    }
                }
            }
            else
            {
                for (var j = 0; j < height; j++)
                {
                    for (var i = 0; i < width; i++)
                    {
                        Add(i, j);
                    }
                }
            }
            void Add(int i, int j)
            {
                // Rows are stored top first but j counts upwards, so with three rows j = 0 reads
                // Rows[2], the bottom one.
                var (row, rowLine) = t.Rows[height - 1 - j];
                if (i < row.Length && row[i] == '#')
                {
                    cells.Add((i, j, rowLine));
                }
            }
            foreach (var (i, j, rowLine) in cells)
            {
                var o = new JsonObject();
                lines[o] = rowLine;
                o["name"] = t.Prefix + i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture);
                // With origin [10, 5] and step [2, 1], the cell i = 3, j = 0 lands at [16, 5].
                o["position"] = new JsonArray(Num(origin[0] + i * step[0]), Num(origin[1] + j * step[1]));
                foreach (var (k, v) in shared)
                {
                    // A JsonNode can have only one parent, so each tile needs its own clone.
                    o[k] = v?.DeepClone();
                }
                t.Into.Add(o);
            }
        }

        /// <summary>
        /// Rounding removes floating-point residue: 3 * 0.1 is 0.30000000000000004 and is written
        /// as 0.3. The invariant culture keeps the decimal point that JSON requires.
        /// </summary>
        private static JsonNode Num(double v) => JsonNode.Parse(Math.Round(v, 6).ToString("R", CultureInfo.InvariantCulture))!;
    }
}
