/*
 * Builds an interface of ten panels, ninety buttons and one rich-text line, then measures the
 * parts of its per-frame work: layout, hit test, text reveal, text relayout and a whole runtime
 * frame. Each measured delegate is made once, before its timing, and they all work on the same
 * tree. The run fails when one of the first four allocates more than half a byte per call or when
 * the font is missing; the whole frame is only reported.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Benchmarks;

/// <summary>
/// The interface per frame: a HUD-sized tree laid out and hit-tested, and a dialogue line typed out
/// (a text whose visible limit rises each frame). Steady state must allocate nothing.
/// </summary>
public sealed class UIBenchmark : IBenchmark
{
    public string Name => "ui";
    public string Description => "interface layout, hit tests and text reveal (target: 0 B/op in steady state)";

    public bool Run(string[] args)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false });
        var canvasObject = new SceneObject(runtime, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var events = UIEventSystem.For(runtime);
        var layout = UILayout.For(runtime);
        for (var panel = 0; panel < 10; panel++)
        {
            var p = new SceneObject(runtime, $"Panel{panel}");
            p.Transform.SetParent(canvasObject.Transform, false);
            var pr = p.AddComponent<UIRect>();
            // Each panel takes a tenth of the width at full height, less 8 units each way for a
            // gap: panel 3 spans 0.3 to 0.4.
            pr.Set(new Vector2(panel / 10f, 0), new Vector2(panel / 10f + 0.1f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8));
            p.AddComponent<UIImage>();
            p.AddComponent<CanvasGroup>();
            for (var b = 0; b < 9; b++)
            {
                var o = new SceneObject(runtime, $"Button{b}");
                o.Transform.SetParent(p.Transform, false);
                // Equal lower and upper anchors pin the button to a point, so its 100 by 64 size
                // does not follow the panel. Button 3 is anchored at 3/9 of the panel's height.
                o.AddComponent<UIRect>().Set(new Vector2(0.5f, b / 9f), new Vector2(0.5f, b / 9f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(100, 64));
                o.AddComponent<UIImage>();
                o.AddComponent<UIButton>();
            }
        }
        var fontPath = FindFont();
        // A missing font does not stop the run: the layout and hit-test rows are still measured,
        // and the check at the end fails the result.
        var font = fontPath is null ? null : Font.LoadFile(fontPath, runtime.Log);
        var textObject = new SceneObject(runtime, "Dialogue");
        textObject.Transform.SetParent(canvasObject.Transform, false);
        textObject.AddComponent<UIRect>().Set(new Vector2(0.1f, 0), new Vector2(0.9f, 0.3f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var text = textObject.AddComponent<UIText>();
        text.font = font;
        text.text = "<smallcaps>Mira: </smallcaps>The lanterns by the old well have gone dark again, and the <color=#ffcc00>salt</color> is nearly gone. Will you <b>help</b> me?";
        text.fontSize = 36;

        var allOk = true;
        var (layoutUs, layoutBytes) = Measure.Run(layout.Update, 200, 5000);
        Console.WriteLine(Measure.Row("layout pass (100 graphics, 91 buttons)", layoutUs, layoutBytes));
        var p0 = new Vector2(640, 360);
        var (hitUs, hitBytes) = Measure.Run(() => events.IsPointerOver(p0), 200, 5000);
        Console.WriteLine(Measure.Row("IsPointerOver (fresh layout + hit test)", hitUs, hitBytes));
        var k = 0;
        var (revealUs, revealBytes) = Measure.Run(() =>
        {
            // The limit counts from 0 to 119 and starts again at 0, like one line typed out over
            // and over.
            text.maxVisibleCharacters = k++ % 120;
            _ = text.CharacterCount;
        }, 200, 5000);
        Console.WriteLine(Measure.Row("text reveal step (no relayout)", revealUs, revealBytes));
        // Both strings are made before the timing, so the concatenation is not counted. The index
        // n++ & 1 swaps them on every call, so the text set always differs from the one before.
        var lines = new[] { text.text, text.text + " Please." };
        var n = 0;
        var (relayoutUs, relayoutBytes) = Measure.Run(() =>
        {
            text.text = lines[n++ & 1];
            _ = text.CharacterCount;
        }, 200, 2000);
        Console.WriteLine(Measure.Row("text relayout of a 130-character line", relayoutUs, relayoutBytes));
        var (frameUs, frameBytes) = Measure.Run(() => runtime.Step(1f / 60f), 200, 2000);
        Console.WriteLine(Measure.Row("runtime frame with the interface", frameUs, frameBytes));
        foreach (var (label, bytes) in new[] { ("layout", layoutBytes), ("hit test", hitBytes), ("reveal", revealBytes), ("relayout", relayoutBytes) })
        {
            // Half a byte per call leaves room for a stray allocation spread over thousands of
            // calls; a real one on every call is far above it.
            if (bytes > 0.5)
            {
                Console.WriteLine($"  MISSED: {label} allocates {bytes:F1} B/op");
                allOk = false;
            }
        }
        if (font is null)
        {
            Console.WriteLine("  MISSED: content/fonts/Quicksand-Medium.ttf not found; text rows measured nothing");
            allOk = false;
        }
        return allOk;
    }

    private static string? FindFont()
    {
        // Climbs from the program's folder to the root, so the font is found from a build output
        // folder at any depth below the one that holds content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "fonts", "Quicksand-Medium.ttf");
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
