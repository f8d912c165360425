using System.Text.Json;
using Saltlight.ContentBuilder;
using Saltlight.ContentBuilder.Art;
using SkiaSharp;

namespace Saltlight.Content.Tests.Pipeline;

public class ArtPipelineTests
{
    /// <summary>
    /// One entry of the index. X, Y, W and H are pixels on that scale's page, while the pivot is a
    /// fraction of the region's size, so it stays comparable between scales.
    /// </summary>
    private sealed record Region(string Name, int X, int Y, int W, int H, double PivotX, double PivotY, double Ppu);

    /// <summary>
    /// Copies the values into records before the JsonDocument is disposed, since its elements can't
    /// be read afterwards. A missing property throws, so reading the index also checks that the
    /// fields are there.
    /// </summary>
    private static (int Width, int Height, double Ppu, Dictionary<string, Region> Regions) ReadIndex(string json)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
        var root = doc.RootElement;
        var regions = root.GetProperty("regions").EnumerateObject().ToDictionary(
            r => r.Name,
            r => new Region(
                r.Name,
                r.Value.GetProperty("x").GetInt32(),
                r.Value.GetProperty("y").GetInt32(),
                r.Value.GetProperty("w").GetInt32(),
                r.Value.GetProperty("h").GetInt32(),
                r.Value.GetProperty("pivot")[0].GetDouble(),
                r.Value.GetProperty("pivot")[1].GetDouble(),
                r.Value.GetProperty("pixelsPerUnit").GetDouble()));
        return (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), root.GetProperty("pixelsPerUnit").GetDouble(), regions);
    }

    /// <summary>
    /// Builds all the repository's art once into an empty output folder, then compares both scales
    /// atlas by atlas, with each subfolder of art counting as one atlas.
    /// </summary>
    [Fact]
    public void Every_repository_svg_rasterises_into_its_atlas_at_both_scales()
    {
        using var temp = new TempContent();
        var (built, _) = ArtBuilder.Build(TempContent.RepoContent, temp.Out, TextWriter.Null);
        var atlasDirs = Directory.GetDirectories(Path.Combine(TempContent.RepoContent, "art"));
        // Nothing was built before in this folder, so the built count must equal the number of
        // atlas folders.
        Assert.Equal(atlasDirs.Length, built);
        foreach (var atlasDir in atlasDirs)
        {
            var atlas = Path.GetFileName(atlasDir);
            var names = Directory.GetFiles(atlasDir, "*.svg").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();
            var one = ReadIndex(Path.Combine(temp.Out, "atlases", atlas + ".json"));
            var two = ReadIndex(Path.Combine(temp.Out, "atlases", atlas + "@2x.json"));
            // Comparing sets catches both a source that was dropped and a region without a source;
            // packing order doesn't matter.
            Assert.Equal(names, one.Regions.Keys.ToHashSet());
            Assert.Equal(names, two.Regions.Keys.ToHashSet());
            Assert.Equal(100, one.Ppu);
            Assert.Equal(200, two.Ppu);
            // The index and the image are written separately, so the decoded page must have the
            // size the index states, or the coordinates below would mean nothing.
            using var png = SKBitmap.Decode(Path.Combine(temp.Out, "atlases", atlas + ".png"));
            Assert.Equal((one.Width, one.Height), (png.Width, png.Height));
            foreach (var r in one.Regions.Values)
            {
                // Leaves at least one pixel free on both sides: X starts at 1 or later and X + W
                // ends at least one pixel before the page does.
                Assert.InRange(r.X, 1, one.Width - r.W - 1);
                Assert.InRange(r.Y, 1, one.Height - r.H - 1);
                // A pivot may lie outside its part, by up to half the part's size on either side.
                Assert.InRange(r.PivotX, -0.5, 1.5);
                Assert.InRange(r.PivotY, -0.5, 1.5);
                Assert.True(HasVisiblePixels(png, r), $"{atlas}/{r.Name} rasterised to nothing");
                var big = two.Regions[r.Name];
                // The double-scale size may be one pixel short of twice the normal one, which is
                // what rounding up at each scale gives: a part 10.3 units wide takes 11 pixels at
                // normal scale and 21 at double, where 2 × 11 is 22.
                Assert.InRange(big.W, (r.W * 2) - 1, r.W * 2);
                Assert.InRange(big.H, (r.H * 2) - 1, r.H * 2);
                Assert.Equal(r.PivotX, big.PivotX, 2);
                Assert.Equal(r.PivotY, big.PivotY, 2);
            }
            AssertNoOverlap(atlas, one.Regions.Values.ToList());
        }
    }

    /// <summary>
    /// Stops at the first pixel that isn't fully transparent. Looks only inside the region's own
    /// rectangle, so colour from a neighbour or from the extruded edge can't hide an empty part.
    /// </summary>
    private static bool HasVisiblePixels(SKBitmap png, Region r)
    {
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                if (png.GetPixel(x, y).Alpha > 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void AssertNoOverlap(string atlas, List<Region> regions)
    {
        // Each region with its extrusion must keep the padding from every other.
        var grow = ArtBuilder.Extrude + (ArtBuilder.Padding / 2);
        for (var i = 0; i < regions.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a region with itself.
            for (var j = i + 1; j < regions.Count; j++)
            {
                // Both rectangles grow by the same amount on all four sides, so two that don't
                // intersect have at least twice that amount between their unextruded edges.
                // Rectangles that merely touch don't count as intersecting, which lets the packer
                // place parts at exactly the minimum distance.
                var a = SKRectI.Create(regions[i].X - grow, regions[i].Y - grow, regions[i].W + (2 * grow), regions[i].H + (2 * grow));
                var b = SKRectI.Create(regions[j].X - grow, regions[j].Y - grow, regions[j].W + (2 * grow), regions[j].H + (2 * grow));
                Assert.False(a.IntersectsWith(b), $"{atlas}: {regions[i].Name} and {regions[j].Name} are closer than the padding");
            }
        }
    }

    [Fact]
    public void Edges_are_extruded_and_pivots_follow_the_source()
    {
        using var temp = new TempContent();
        // A solid square (edges reach the border) and a part with its pivot at the bottom-left corner.
        temp.Write("art/test/solid.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 40 20'><rect width='40' height='20' fill='#ff0000'/></svg>");
        temp.Write("art/test/corner.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='10 10 50 100' data-pivot='10 110'><circle cx='35' cy='60' r='20' fill='#00ff00'/></svg>");
        ArtBuilder.Build(temp.Content, temp.Out, TextWriter.Null);
        var index = ReadIndex(Path.Combine(temp.Out, "atlases", "test.json"));
        using var png = SKBitmap.Decode(Path.Combine(temp.Out, "atlases", "test.png"));
        var solid = index.Regions["solid"];
        Assert.Equal((40, 20), (solid.W, solid.H));
        // Without a data-pivot the pivot falls in the middle of the part.
        Assert.Equal((0.5, 0.5), (solid.PivotX, solid.PivotY));
        // One sample just outside each edge, in the order left, right, top, bottom. X + W and Y +
        // H are already outside, because the region's last pixels are at X + W - 1 and Y + H - 1.
        foreach (var (x, y) in new[] { (solid.X - 1, solid.Y), (solid.X + solid.W, solid.Y + 5), (solid.X + 3, solid.Y - 1), (solid.X + 3, solid.Y + solid.H) })
        {
            Assert.Equal(new SKColor(255, 0, 0, 255), png.GetPixel(x, y));
        }
        var corner = index.Regions["corner"];
        Assert.Equal((50, 100), (corner.W, corner.H));
        // The pivot is taken relative to the viewBox's origin and counted upwards from the bottom.
        // Here x is (10 - 10) / 50 = 0, and y is (110 - 10) / 100 = 1 from the top, which is 0
        // from the bottom.
        Assert.Equal((0.0, 0.0), (corner.PivotX, corner.PivotY));
    }

    [Fact]
    public void A_panel_keeps_its_nine_slice_border_at_both_scales_and_a_plain_part_has_none()
    {
        using var temp = new TempContent();
        temp.Write("art/test/box.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 60 40' data-border='10 6 12 8'><rect width='60' height='40' fill='#0000ff'/></svg>");
        temp.Write("art/test/plain.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10'/></svg>");
        ArtBuilder.Build(temp.Content, temp.Out, TextWriter.Null);
        // Gives null when the region has no border property, so a plain part can be told from one
        // whose border is all zeros. ToArray runs before the document is disposed.
        double[]? Border(string index, string name)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(temp.Out, "atlases", index + ".json")));
            return doc.RootElement.GetProperty("regions").GetProperty(name).TryGetProperty("border", out var b)
                ? b.EnumerateArray().Select(v => v.GetDouble()).ToArray()
                : null;
        }
        Assert.Equal(new double[] { 10, 6, 12, 8 }, Border("test", "box"));
        // Borders are in pixels of their own scale, so the four numbers keep their order and
        // double.
        Assert.Equal(new double[] { 20, 12, 24, 16 }, Border("test@2x", "box"));
        Assert.Null(Border("test", "plain"));

        // The interface's panel is stretched across the screen by the talk boxes and menus: without
        // its border the gold edge smears into a wide band and the text runs over it.
        using var repo = new TempContent();
        ArtBuilder.Build(TempContent.RepoContent, repo.Out, TextWriter.Null);
        using var ui = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(repo.Out, "atlases", "ui.json")));
        Assert.True(ui.RootElement.GetProperty("regions").GetProperty("panel").TryGetProperty("border", out _), "ui/panel has no nine-slice border");
    }

    /// <summary>
    /// File name, SVG text and a fragment the error message must contain. The last row has four
    /// valid numbers, but 6 + 6 = 12 is more than the viewBox's width of 10.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "unclosed.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect", "not a well-formed SVG file (line 1" },
        { "noviewbox.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'/>", "needs a viewBox" },
        { "flat.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 0'/>", "the viewBox has no area" },
        { "pivot.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10' data-pivot='5'/>", "data-pivot=\"5\" must be 2 numbers" },
        { "html.svg", "<html><body/></html>", "the root element is <html>, not <svg>" },
        { "border.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10' data-border='2 2 2'/>", "data-border=\"2 2 2\" must be 4 numbers" },
        { "wide.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10' data-border='6 0 6 0'/>", "must be at least 0 and fit inside the viewBox" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_broken_svg_fails_with_the_file_and_the_problem(string name, string text, string expected)
    {
        using var temp = new TempContent();
        // A sound SVG in the same atlas folder shows that one broken source stops the whole atlas,
        // as the last assertion checks.
        temp.Write("art/good/fine.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10'/></svg>");
        var broken = temp.Write("art/good/" + name, text);
        var e = Assert.Throws<ContentBuildException>(() => ArtBuilder.Build(temp.Content, temp.Out, TextWriter.Null));
        // The exception must carry the path exactly as Write returned it, and the message must
        // open with it, so that whoever reads the build output can find the source.
        Assert.Equal(broken, e.File);
        Assert.StartsWith(broken + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(temp.Out, "atlases", "good.png")));
    }
}
