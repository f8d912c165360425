/*
 * Packs each folder of SVG drawings into one atlas image per scale, with a JSON file that locates
 * every region. Build walks the folders and skips those whose source hash BuildState already
 * knows; BuildAtlas loads a folder's drawings once and writes the files of every scale; Rasterise
 * sizes, packs, draws and describes them for one scale. A duplicate name or an atlas that cannot
 * be packed ends the build with a ContentBuildException carrying the path concerned.
 */
using System.Text.Json;

namespace Saltlight.ContentBuilder.Art;

/// <summary>
/// Turns <c>art/&lt;atlas&gt;/*.svg</c> into <c>atlases/&lt;atlas&gt;.png</c> + <c>.json</c> at
/// 100 pixels per world unit, and <c>&lt;atlas&gt;@2x</c> at 200 for windows of 1440 lines and more.
/// </summary>
public static class ArtBuilder
{
    /// <summary>Scale factors rasterised for every atlas: 1 is 100 pixels per world unit.</summary>
    public static readonly IReadOnlyList<int> Scales = [1, 2];

    /// <summary>
    /// Empty pixels between the extruded edges of two neighbours. Half goes on each side of a cell,
    /// so an even value keeps the part centred in it.
    /// </summary>
    public const int Padding = 2;
    public const int Extrude = 1;
    public const int MaxAtlasSize = 4096;
    private const int BleedRings = 4;

    /// <summary>Builds every stale atlas; returns how many were built and skipped.</summary>
    public static (int Built, int Skipped) Build(string contentDir, string outDir, TextWriter log)
    {
        var artDir = Path.Combine(contentDir, "art");
        var atlasDir = Path.Combine(outDir, "atlases");
        var state = BuildState.Load(outDir);
        int built = 0, skipped = 0;
        // A missing art folder counts as no atlases, and RemoveUnseen still runs. The ordinal sort
        // keeps the order independent of file system and culture.
        var folders = Directory.Exists(artDir)
            ? Directory.GetDirectories(artDir).OrderBy(d => d, StringComparer.Ordinal).ToArray()
            : [];
        foreach (var folder in folders)
        {
            var sources = Directory.GetFiles(folder, "*.svg").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            // The key of a folder without drawings never reaches the state, so to RemoveUnseen it
            // looks the same as a deleted folder.
            if (sources.Length == 0)
            {
                continue;
            }
            var atlas = Path.GetFileName(folder);
            var key = "atlas:" + atlas;
            var hash = BuildState.HashSources(contentDir, sources);
            if (!state.IsStale(key, hash))
            {
                skipped++;
                continue;
            }
            var started = Environment.TickCount64;
            var outputs = BuildAtlas(atlas, sources, atlasDir);
            // Recorded only once every file is written: when BuildAtlas throws, the new hash is
            // not stored for this atlas.
            state.Record(key, hash, outputs);
            built++;
            log.WriteLine($"atlas {atlas}: {sources.Length} regions in {Environment.TickCount64 - started} ms");
        }
        state.RemoveUnseen("atlas:");
        return (built, skipped);
    }

    /// <summary>Rasterises one atlas at every scale; returns the files written.</summary>
    public static List<string> BuildAtlas(string atlas, IReadOnlyList<string> sources, string atlasDir)
    {
        var parts = new List<SvgPart>();
        try
        {
            foreach (var file in sources)
            {
                parts.Add(SvgPart.Load(file));
            }
            // Names are compared without regard to case, so Lamp and lamp clash. The error points
            // at the last file of the group.
            var duplicate = parts.GroupBy(p => p.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
            if (duplicate != null)
            {
                throw new ContentBuildException(duplicate.Last().File, $"region name \"{duplicate.Key}\" is used twice in atlas {atlas}");
            }
            var written = new List<string>();
            foreach (var scale in Scales)
            {
                var baseName = scale == 1 ? atlas : $"{atlas}@{scale}x";
                var (png, json) = Rasterise(atlas, baseName, parts, scale);
                var pngPath = Path.Combine(atlasDir, baseName + ".png");
                var jsonPath = Path.Combine(atlasDir, baseName + ".json");
                OutputFile.Write(pngPath, png);
                OutputFile.Write(jsonPath, json);
                written.Add(pngPath);
                written.Add(jsonPath);
            }
            return written;
        }
        finally
        {
            // Also reached when a later drawing fails to load, so the parts loaded before it are
            // released too.
            foreach (var part in parts)
            {
                part.Dispose();
            }
        }
    }

    private static (byte[] Png, byte[] Json) Rasterise(string atlas, string baseName, List<SvgPart> parts, int scale)
    {
        // Rounded up so that a partly covered last pixel is kept: 32.2 units at scale 2 are 64.4,
        // which gives 65 pixels. Taking off 0.001 first stops rounding noise from adding a pixel:
        // 64.0004 stays 64.
        var sizes = parts
            .Select(p => ((int)Math.Ceiling(p.Bounds.Width * scale - 0.001), (int)Math.Ceiling(p.Bounds.Height * scale - 0.001)))
            .ToList();
        // Each cell is [half padding][extrusion][part][extrusion][half padding]: two neighbours' extrusions are
        // Padding pixels apart.
        var inset = (Padding / 2) + Extrude;
        // A part 64 pixels wide asks the packer for 68: the part, 2 of extrusion and 2 of padding.
        var padded = sizes.Select(s => (s.Item1 + (2 * Extrude) + Padding, s.Item2 + (2 * Extrude) + Padding)).ToList();
        (int Width, int Height, (int X, int Y)[] Places) layout;
        try
        {
            layout = ShelfPacker.PackSmallest(padded, MaxAtlasSize);
        }
        catch (InvalidOperationException e)
        {
            // The packer sees only sizes, so the folder, atlas and scale are added to its message
            // here.
            throw new ContentBuildException(Path.GetDirectoryName(parts[0].File)!, $"atlas {atlas} at {scale}×: {e.Message}");
        }
        var image = new AtlasImage(layout.Width, layout.Height);
        var ppu = SvgPart.UnitsPerWorldUnit * scale;
        using var stream = new MemoryStream();
        // The writer needs its own block: disposing it flushes the last JSON into the stream,
        // which must happen before stream.ToArray below.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("atlas", atlas);
            json.WriteString("image", baseName + ".png");
            json.WriteNumber("scale", scale);
            json.WriteNumber("pixelsPerUnit", ppu);
            json.WriteNumber("width", layout.Width);
            json.WriteNumber("height", layout.Height);
            json.WriteStartObject("regions");
            for (var i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                var (w, h) = sizes[i];
                // The packer places whole cells, so the region starts inset pixels further in: a
                // cell at 68 puts the part at 70, and the JSON leaves out the extruded edge.
                var x = layout.Places[i].X + inset;
                var y = layout.Places[i].Y + inset;
                image.Blit(AtlasImage.Render(part, scale, w, h), w, h, x, y, Extrude);
                json.WriteStartObject(part.Name);
                json.WriteNumber("x", x);
                json.WriteNumber("y", y);
                json.WriteNumber("w", w);
                json.WriteNumber("h", h);
                json.WriteStartArray("pivot");
                // The pivot is stored as a fraction of the rounded-up region size, with y turned
                // from downwards to upwards. At scale 1 in a 64 by 64 region, a pivot at (16, 48)
                // becomes (0.25, 0.25).
                json.WriteNumberValue(Math.Round(part.Pivot.X * scale / w, 5));
                json.WriteNumberValue(Math.Round(1 - (part.Pivot.Y * scale / h), 5));
                json.WriteEndArray();
                json.WriteNumber("pixelsPerUnit", ppu);
                if (part.Border is { } border)
                {
                    // In the atlas's pixels, as the sprite's rectangle is.
                    json.WriteStartArray("border");
                    foreach (var b in border)
                    {
                        json.WriteNumberValue(Math.Round(b * scale, 3));
                    }
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // Must come after the last Blit, because it spreads the colours of the finished parts into
        // pixels that are still fully transparent, up to four pixels out.
        image.BleedColour(BleedRings);
        return (image.EncodePng(), stream.ToArray());
    }
}
