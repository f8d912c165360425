using SkiaSharp;

namespace Saltlight.Desktop.Tests;

/// <summary>The bold outlines assist at night, as the window draws it.</summary>
public sealed class OutlineWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-desktop-tests", Guid.NewGuid().ToString("N"));

    public OutlineWindowTests() => Directory.CreateDirectory(folder);

    /// <summary>The outline's yellow as drawn at full brightness (the light map would take it to a dull olive).</summary>
    private static bool OutlineYellow(SKColor c) => c.Red > 200 && c.Green > 180 && c.Blue < 150;

    private static int Count(SKBitmap b, SKRectI area, Func<SKColor, bool> what)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                if (what(b.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void Outlines_stay_bright_in_the_dark_and_keep_off_what_they_outline()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.txt"), "outlines=1\n");
        var png = Path.Combine(folder, "night.png");
        // The lantern sandbox is a night; a second's walk north brings its branch trees and an unlit
        // lantern (east, far from any light) into view.
        var (code, output) = GameProcess.Run(data, "--scene", "SandboxLanterns", "--tap", "640,60,30,50", "--screenshot", png, "--frames", "150");
        Assert.True(code == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);

        // The unlit lantern stands in the dark: its outline is a full bright yellow all the same.
        var lantern = Count(bitmap, new SKRectI(1040, 270, 1180, 450), OutlineYellow);
        Assert.True(lantern > 250, $"only {lantern} bright outline pixels round the unlit lantern");

        // Inside the east branch tree's crown the tree itself shows, dark: the outline goes round it, not across it.
        var inside = Count(bitmap, new SKRectI(700, 300, 790, 380), OutlineYellow);
        Assert.True(inside < 20, $"{inside} outline pixels inside the tree's crown");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
