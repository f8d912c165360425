using SkiaSharp;

namespace Saltlight.Desktop.Tests;

/// <summary>The settings window as the window draws it, opened with the keys alone.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    // The window's box is 1120 × 680 in the middle of a 1280 × 720 screen; rows start 118 px below
    // its top, one every 60 px; labels are 260 × 52 from 48 px in, the right column from 584 px in.
    private const int BoxLeft = 80;
    private const int BoxTop = 20;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-desktop-tests", Guid.NewGuid().ToString("N"));

    public SettingsWindowTests() => Directory.CreateDirectory(folder);

    /// <summary>The text areas measured: a name, and its rectangle in window pixels (top-left origin).</summary>
    public static IEnumerable<(string what, SKRectI where)> TextAreas()
    {
        string[] left = ["Music volume", "Effects volume", "Text speed", "Fullscreen", "Reduced flashing", "Camera shake", "Cloud saving"];
        string[] right = ["Ghost speed", "Salt with a tap", "Bold outlines", "Sound captions"];
        for (var i = 0; i < left.Length; i++)
        {
            yield return (left[i] + " label", Area(48, 118 + (60 * i), 260, 52));
        }
        for (var i = 0; i < right.Length; i++)
        {
            yield return (right[i] + " label", Area(584, 118 + (60 * i), 260, 52));
        }
        yield return ("the music volume's value", Area(48 + 270 + 52, 118, 96, 52));
        yield return ("the heading", Area(400, 16, 320, 52));
        yield return ("the controls list", Area(584, 118 + 240 + 36, 520, 150));
    }

    private static SKRectI Area(int x, int y, int w, int h) => new(BoxLeft + x, BoxTop + y, BoxLeft + x + w, BoxTop + y + h);

    [WindowFact]
    public void Every_text_of_the_settings_window_stands_out_from_its_background_by_at_least_four_and_a_half_to_one()
    {
        var png = Path.Combine(folder, "settings.png");
        // Enter skips the intro; Right three times reaches the Settings button; Enter opens it.
        var (code, output) = GameProcess.Run(Path.Combine(folder, "data"),
            "--key", "Enter,60", "--key", "Right,80", "--key", "Right,95", "--key", "Right,110", "--key", "Enter,125",
            "--screenshot", png, "--frames", "190");
        Assert.True(code == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        var worst = double.MaxValue;
        var report = new List<string>();
        foreach (var (what, where) in TextAreas())
        {
            var (text, back) = TextAndBackground(bitmap, where);
            var ratio = Ratio(text, back);
            report.Add($"{what}: {ratio:F1}");
            worst = Math.Min(worst, ratio);
        }
        Assert.True(worst >= 4.5, string.Join("; ", report));
    }

    /// <summary>
    /// The dialogue box as drawn from its parts: the panel's own pixels (from the built atlas, in the
    /// middle where the text sits) laid over the brightest and the darkest scene the box can cover,
    /// against the text colour of chapter 1's box. The chapters' lines are not in the build yet, so no
    /// window shows a box with text to photograph.
    /// </summary>
    [Fact]
    public void The_dialogue_box_text_stands_out_from_its_panel_over_any_scene()
    {
        var content = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll())!, "content");
        using var atlas = SKBitmap.Decode(Path.Combine(content, "atlases", "ui.png"));
        var index = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "atlases", "ui.json")));
        var panel = index.RootElement.GetProperty("regions").GetProperty("panel");
        int px = panel.GetProperty("x").GetInt32(), py = panel.GetProperty("y").GetInt32(), pw = panel.GetProperty("w").GetInt32(), ph = panel.GetProperty("h").GetInt32();
        var scene = File.ReadAllText(Path.Combine(content, "scenes", "Level1.json"));
        var at = scene.IndexOf("\"DialogueBox\"", StringComparison.Ordinal);
        Assert.True(at > 0, "chapter 1 has a dialogue box");
        var colour = System.Text.RegularExpressions.Regex.Match(scene[at..], "\"type\":\\s*\"UIText\"[^}]*?\"color\":\\s*\"#([0-9a-fA-F]{6})").Groups[1].Value;
        Assert.Equal(6, colour.Length);
        var text = Luminance(SKColor.Parse("#" + colour));
        var worst = double.MaxValue;
        // The inner part of the panel, clear of its rounded frame.
        for (var y = py + (ph / 4); y < py + (ph * 3 / 4); y += 4)
        {
            for (var x = px + (pw / 4); x < px + (pw * 3 / 4); x += 4)
            {
                var p = atlas.GetPixel(x, y);
                foreach (var under in new[] { SKColors.White, SKColors.Black })
                {
                    var a = p.Alpha / 255.0;
                    var mixed = new SKColor(Mix(p.Red, under.Red, a), Mix(p.Green, under.Green, a), Mix(p.Blue, under.Blue, a));
                    worst = Math.Min(worst, Ratio(text, Luminance(mixed)));
                }
            }
        }
        Assert.True(worst >= 4.5, $"the dialogue text's contrast falls to {worst:F1}:1");
    }

    private static byte Mix(byte over, byte under, double alpha) => (byte)Math.Round((over * alpha) + (under * (1 - alpha)));

    /// <summary>
    /// The luminance of the text (the brightest tenth of a text area's pixels: glyph cores, not their
    /// soft edges) and of the background (the median: most of an area is background).
    /// </summary>
    private static (double text, double back) TextAndBackground(SKBitmap b, SKRectI r)
    {
        var values = new List<double>();
        for (var y = r.Top; y < r.Bottom; y++)
        {
            for (var x = r.Left; x < r.Right; x++)
            {
                values.Add(Luminance(b.GetPixel(x, y)));
            }
        }
        values.Sort();
        var text = values.Skip((int)(values.Count * 0.9)).Average();
        var back = values[values.Count / 2];
        return (text, back);
    }

    private static double Linear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static double Luminance(SKColor c) => (0.2126 * Linear(c.Red)) + (0.7152 * Linear(c.Green)) + (0.0722 * Linear(c.Blue));

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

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
