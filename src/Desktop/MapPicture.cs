/*
 * Renders a whole level into one PNG by photographing it piece by piece in a hidden window. Run
 * loads the level, steps it a few frames, then for each tile moves the camera, steps again, draws
 * world, grid cells and marks, reads the pixels back and copies them into one large image that is
 * exported at the end. Marks collects what to label, with Tagged and StageOf helping; DrawMark,
 * Label and DrawLegend paint in tile pixels. Run needs MapLevel and MapFile set, and returns 0
 * when the file is written, 1 when level or file fails, 3 without a window.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Saltlight.Desktop.Drawing;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Desktop;

/// <summary>
/// `--map N FILE.png`: the whole of level N from above by day, drawn tile by tile through the game's
/// own renderer, with the navigation grid over it (blocked cells red, lit cells yellow, costlier ground
/// darker) and every lantern, branch tree (stage, group, chance), wander node, entrance and exit,
/// villager, refill and the base marked and labelled.
/// </summary>
internal static class MapPicture
{
    /// <summary>
    /// Size of the window and of each piece of the picture, in pixels. The camera size, ToTile and
    /// the copy into the map all work from these two numbers, so they must stay equal to the real
    /// window size.
    /// </summary>
    private const int TileW = 1024;
    private const int TileH = 640;
    /// <summary>
    /// Longest side of the finished picture in pixels; Run lowers the scale to respect it.
    /// </summary>
    private const int MaxSide = 12000;

    public static int Run(Options options)
    {
        var level = options.MapLevel!.Value;
        var file = Path.GetFullPath(options.MapFile!);
        // Without a data folder each run gets a new one under the temp folder, named with a fresh
        // GUID, so the map is drawn from no earlier save.
        var runtime = new Runtime(new RuntimeOptions { App = GameIdentity.App, DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "saltlight-map-" + Guid.NewGuid().ToString("N")), LogToConsole = false });
        var log = runtime.Log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(TileW, TileH, GameIdentity.App.Title + " map");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Saltlight could not open a window to draw the map (no usable OpenGL display).");
            return 3;
        }
        // With culling on, a quad whose corners run the other way round, as a mirrored one does,
        // would not be drawn.
        Rlgl.DisableBackfaceCulling();
        try
        {
            runtime.Screen.SetSize(TileW, TileH);
            GameSetup.Install(runtime, false);
            var content = GameContent.Install(runtime);
            var scene = ContentNames.LevelScene(level);
            // CanBuild is asked first and stops the test when it fails, so LoadNow runs only for a
            // scene that can be built. Either failure prints the errors the log has gathered.
            if (!content.Loader.CanBuild(scene) || !runtime.Scenes.LoadNow(scene))
            {
                Console.Error.WriteLine($"Saltlight: level {level} does not load: {string.Join("; ", log.Errors)}");
                return 1;
            }
            // Three frames, 0.05 s of game time, pass before the grid, camera and marks are looked
            // up, so they are read from a scene that is already running.
            for (var i = 0; i < 3; i++)
            {
                runtime.Step(1f / 60f);
            }
            var grid = runtime.Scenes.FindWithTag(ContentNames.Tags.Pathfinding)?.GetComponent<GridGen>();
            var camera = Camera.Main(runtime);
            if (grid is null || camera is null)
            {
                Console.Error.WriteLine($"Saltlight: level {level} has no {(grid is null ? "navigation grid" : "camera")} to draw a map from");
                return 1;
            }
            // The camera stops following anyone: the map moves it tile by tile.
            foreach (var c in camera.Object.Components)
            {
                if (c is CameraFollow or AspectCamera)
                {
                    c.Enabled = false;
                }
            }
            var nav = grid.Nav;
            var scale = options.MapScale;
            // Leaves a margin of one world unit left, right and below, and three above: a grid of
            // 60 x 40 gives a picture of 62 x 44 units, which at 16 pixels a unit is 992 x 704
            // pixels and takes one column and two rows of tiles.
            var min = nav.BottomLeft - new Vector2(1, 1);
            var size = nav.GridWorldSize + new Vector2(2, 4);
            // A level 1000 units wide gets at most 12000 / 1000 = 12 pixels a unit, even when 16
            // were asked for. Everything below uses this lowered scale, the legend included.
            scale = MathF.Min(scale, MaxSide / MathF.Max(size.X, size.Y));
            var width = (int)MathF.Ceiling(size.X * scale);
            var height = (int)MathF.Ceiling(size.Y * scale);
            var map = Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
            // These three are disposed on leaving the try block, in reverse order and before the
            // finally block closes the window, which matters because their graphics resources need
            // the window's OpenGL context.
            using var textures = new TextureCache(runtime.Folders.AssetsFolder, log);
            using var shaders = new ShaderCache(log);
            using var world = new WorldRenderer(textures, shaders, new DrawStats(), log);
            var font = LoadFont(runtime);
            // Marks and grid cells are gathered once, before the tile loop. The scene goes on
            // stepping between tiles, but each tile shows the same snapshot, so a mark that
            // crosses a seam lines up.
            var marks = Marks(runtime, nav);
            var cells = new NavigationDebugView();
            cells.Fill(grid);
            var day = new LightMapSettings { enabled = false };
            // Rows and columns go on while a tile's start lies inside the picture, so the last
            // ones may hang over its edge.
            for (var ty = 0; ty * TileH < height; ty++)
            {
                for (var tx = 0; tx * TileW < width; tx++)
                {
                    // The tile's centre in the world (the picture's top is the level's north).
                    var centre = new Vector2(min.X + (tx * TileW + TileW / 2f) / scale, min.Y + size.Y - (ty * TileH + TileH / 2f) / scale);
                    // The camera's Z is kept and only X and Y move. With the 44 unit high example,
                    // a bottom edge at -1 and scale 16, the first row is centred at y = 43 - 20 =
                    // 23 and the second at 43 - 60 = -17, exactly one tile height of 40 units
                    // lower.
                    camera.Transform.Position = new Vector3(centre, camera.Transform.Position.Z);
                    // Half the view's height in world units: at 16 pixels a unit, 320 / 16 = 20,
                    // so the 640 pixels show 40 units. Any other value would put the scene out of
                    // step with ToTile.
                    camera.orthographicSize = TileH / 2f / scale;
                    // The scene steps after the camera has moved and before its draw list is
                    // fetched, so the list can follow the new view. The step is tiny to keep the
                    // level almost still: 100 tiles add up to a sixth of a second.
                    runtime.Step(1f / 600f);
                    // World to tile pixels: the tile's centre lands on (512, 320) and Y turns
                    // over, so a point one unit further north at scale 16 lands at y 304.
                    Vector2 ToTile(Vector2 p) => new((p.X - centre.X) * scale + TileW / 2f, TileH / 2f - (p.Y - centre.Y) * scale);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    world.Draw(runtime.Service<DrawList>(), day, TileW, TileH);
                    foreach (var cell in cells.Cells)
                    {
                        var half = cell.Size * 0.5f;
                        // The cell's top left and bottom right on screen; since Y is turned over,
                        // b - a comes out positive in both directions, as a rectangle size must
                        // be.
                        var a = ToTile(cell.Centre + new Vector2(-half, half));
                        var b = ToTile(cell.Centre + new Vector2(half, -half));
                        var col = cell.Colour;
                        // Open ground at no cost stays clear so the level shows through.
                        var alpha = col.r > 0.99f && col.g > 0.99f && col.b > 0.99f ? 0f : col.r > 0.99f && col.g < 0.01f ? 0.45f : 0.3f;
                        // White cells end up at alpha 0 and are skipped, pure red gets 0.45, and
                        // the rest 0.3, including yellow, whose high green fails the red test.
                        if (alpha > 0)
                        {
                            Raylib.DrawRectangleV(a, b - a, QuadBatch.ToRaylib(col with { a = alpha }));
                        }
                    }
                    foreach (var m in marks)
                    {
                        DrawMark(m, ToTile, scale, font);
                    }
                    if (tx == 0 && ty == 0)
                    {
                        DrawLegend(font, $"{scene}: {width}x{height} px, {scale.ToString("0.#", CultureInfo.InvariantCulture)} px a world unit");
                    }
                    // raylib collects shapes in a batch, so they must be flushed before the screen
                    // is read or the last ones would be missing from the shot. The read comes
                    // before EndDrawing because that call swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    var shot = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                    // ImageDraw clips to the target, so a tile that overhangs the right or bottom
                    // edge adds just the part that fits.
                    Raylib.ImageDraw(ref map, shot, new Rectangle(0, 0, TileW, TileH), new Rectangle(tx * TileW, ty * TileH, TileW, TileH), Raylib_cs.Color.White);
                    // Each shot holds about 2.6 MB (1024 x 640 x 4 bytes) of unmanaged memory,
                    // which would pile up over the tiles.
                    Raylib.UnloadImage(shot);
                }
            }
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The result is kept until the image and font are freed, so both outcomes release them
            // before returning.
            var ok = Raylib.ExportImage(map, file);
            Raylib.UnloadImage(map);
            Raylib.UnloadFont(font);
            if (!ok)
            {
                Console.Error.WriteLine($"Saltlight: the map could not be written to {file}");
                return 1;
            }
            Console.WriteLine($"map of {scene}: {file} ({width}x{height} px, {marks.Count} marks)");
            return 0;
        }
        finally
        {
            runtime.Dispose();
            Raylib.CloseWindow();
        }
    }

    private enum Kind { Lantern, BranchTree, Tree, WanderNode, Entrance, Exit, Villager, Refill, Base }

    /// <summary>
    /// At and To are world positions. To is filled only for an entrance that has a destination; an
    /// empty Label draws no text.
    /// </summary>
    private sealed record Mark(Kind Kind, Vector2 At, string Label, Vector2? To = null);

    /// <summary>
    /// The order of these loops is the drawing order: wander nodes come first and lie under
    /// everything else, the base comes last and lies on top. Merging keeps that order.
    /// </summary>
    private static List<Mark> Marks(Runtime runtime, NavGrid nav)
    {
        var scenes = runtime.Scenes;
        var marks = new List<Mark>();
        void Each(Action<SceneObject> visit) => scenes.ForEachObject(visit);
        static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        foreach (var n in Tagged(scenes, ContentNames.Tags.WanderNode))
        {
            marks.Add(new Mark(Kind.WanderNode, n.Transform.Position2D, ""));
        }
        Each(o =>
        {
            // Counts a tagged tree that has no TreeScript, and only the outermost of nested tagged
            // objects, so a tree built from several parts gets one circle. An object without a
            // parent makes the last test null, which is not true, so it counts.
            if (o.CompareTag(ContentNames.Tags.Tree) && o.GetComponent<TreeScript>() is null && o.Transform.Parent?.Object.CompareTag(ContentNames.Tags.Tree) != true)
            {
                marks.Add(new Mark(Kind.Tree, o.Transform.Position2D, ""));
            }
        });
        foreach (var t in scenes.FindComponents<TreeScript>(true))
        {
            var stage = StageOf(t.Object);
            var ghost = t.noGhost ? " no ghost" : t.containsGhost ? " ghost" : "";
            // A tree in stage 2, group 3, with multiplier 1.5 and a ghost reads "S2 G3 x1.5
            // ghost"; noGhost wins when both flags are set.
            marks.Add(new Mark(Kind.BranchTree, t.Transform.Position2D, $"{stage}G{t.treeGroup} x{F(t.probabilityMultiplier)}{ghost}"));
        }
        foreach (var l in scenes.FindComponents<Lantern>(true))
        {
            // Uses the component's own object when it carries the lantern tag, otherwise its
            // parent, and itself again when there is no parent.
            var root = l.Object.CompareTag(ContentNames.Tags.Lantern) ? l.Object : l.Object.Transform.Parent?.Object ?? l.Object;
            marks.Add(new Mark(Kind.Lantern, root.Transform.Position2D, $"{root.Name} from stage {l.stagesToActive}"));
        }
        foreach (var e in scenes.FindComponents<Entrance>(true))
        {
            marks.Add(new Mark(Kind.Entrance, e.Transform.Position2D, e.Object.Name, e.destinationPoint?.Transform.Position2D));
        }
        foreach (var e in scenes.FindComponents<LevelExit>(true))
        {
            marks.Add(new Mark(Kind.Exit, e.Transform.Position2D, "exit " + e.Object.Name));
        }
        foreach (var v in scenes.FindComponents<NPCScript>(true))
        {
            marks.Add(new Mark(Kind.Villager, v.Transform.Position2D, $"{v.Object.Name} (villager {v.npcID})"));
        }
        foreach (var r in Tagged(scenes, ContentNames.Tags.SaltRefill))
        {
            marks.Add(new Mark(Kind.Refill, r.Transform.Position2D, $"{StageOf(r)}salt"));
        }
        foreach (var b in Tagged(scenes, ContentNames.Tags.Base))
        {
            marks.Add(new Mark(Kind.Base, b.Transform.Position2D, "BASE"));
        }
        _ = nav;
        // Stages often reuse a place: one mark there, its labels joined.
        var merged = new List<Mark>();
        foreach (var m in marks)
        {
            // Marks of one kind less than 0.3 units apart share the first one's place. Refills "S1
            // salt" and "S3 salt" become "S1 salt / S3 salt", and a further "S1 salt" changes
            // nothing because whole labels are compared. A mark without a label is added as it is.
            var i = merged.FindIndex(o => o.Kind == m.Kind && Vector2.Distance(o.At, m.At) < 0.3f);
            if (i < 0 || m.Label.Length == 0)
            {
                merged.Add(m);
            }
            else if (!merged[i].Label.Split(" / ").Contains(m.Label))
            {
                merged[i] = merged[i] with { Label = merged[i].Label + " / " + m.Label };
            }
        }
        return merged;
    }

    /// <summary>
    /// Climbs from the object's parent to the ancestor that sits directly under the level layout
    /// and names it by its sibling index: index 2 gives "S2 ", with the space ready for the text
    /// that follows. Outside the layout, or directly under it, the result is empty.
    /// </summary>
    private static string StageOf(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.Parent?.Object.CompareTag(ContentNames.Tags.LevelLayout) == true)
            {
                return "S" + t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture) + " ";
            }
        }
        return "";
    }

    private static List<SceneObject> Tagged(SceneManager scenes, string tag)
    {
        var list = new List<SceneObject>();
        scenes.ForEachObject(o =>
        {
            if (o.CompareTag(tag))
            {
                list.Add(o);
            }
        });
        return list;
    }

    /// <summary>
    /// Must run while the window is open, as it makes a texture. Glyphs are made at 32 pixels and
    /// shrunk when drawn; null and 0 ask for raylib's default character set. If the file is missing
    /// the built-in font is used, which UnloadFont leaves alone.
    /// </summary>
    private static Font LoadFont(Runtime runtime)
    {
        var path = Path.Combine(runtime.Folders.AssetsFolder, "fonts", GameContent.DefaultFontName + ".ttf");
        return File.Exists(path) ? Raylib.LoadFontEx(path, 32, null, 0) : Raylib.GetFontDefault();
    }

    private static readonly Raylib_cs.Color Ink = new(20, 18, 24, 255);

    private static void DrawMark(Mark m, Func<Vector2, Vector2> toTile, float scale, Font font)
    {
        var p = toTile(m.At);
        // A mark just outside the tile is still drawn, since its label may reach in: one at x 1000
        // is at -24 in the next tile, where the rest of its text appears. The side margin is wider
        // because labels run to the right.
        if (p.X < -400 || p.X > TileW + 400 || p.Y < -100 || p.Y > TileH + 100)
        {
            return;
        }
        // A radius of 0.35 world units, but at least 4 pixels: 5.6 at scale 16, while 2.8 at scale
        // 8 is raised to 4.
        var r = MathF.Max(4f, scale * 0.35f);
        switch (m.Kind)
        {
            case Kind.WanderNode:
                Raylib.DrawCircleV(p, r * 0.45f, new Raylib_cs.Color(70, 140, 255, 255));
                break;
            case Kind.Tree:
                Raylib.DrawCircleLinesV(p, r * 0.8f, new Raylib_cs.Color(20, 70, 30, 200));
                break;
            case Kind.BranchTree:
                // The larger dark disc goes first and the coloured one over it, leaving a rim;
                // lanterns, villagers, refills and the base are built the same way.
                Raylib.DrawCircleV(p, r * 1.1f, Ink);
                Raylib.DrawCircleV(p, r * 0.85f, new Raylib_cs.Color(60, 170, 70, 255));
                break;
            case Kind.Lantern:
                Raylib.DrawCircleV(p, r * 1.2f, Ink);
                Raylib.DrawCircleV(p, r * 0.95f, new Raylib_cs.Color(255, 170, 40, 255));
                break;
            case Kind.Entrance:
            case Kind.Exit:
                {
                    var col = m.Kind == Kind.Exit ? new Raylib_cs.Color(230, 40, 40, 255) : new Raylib_cs.Color(220, 60, 220, 255);
                    Raylib.DrawRectangleV(p - new Vector2(r, r), new Vector2(r * 2, r * 2), col);
                    if (m.To is { } to)
                    {
                        Raylib.DrawLineEx(p, toTile(to), 2f, col with { A = 160 });
                        Raylib.DrawCircleV(toTile(to), r * 0.6f, col);
                    }
                    break;
                }
            case Kind.Villager:
                Raylib.DrawCircleV(p, r * 1.1f, Ink);
                Raylib.DrawCircleV(p, r * 0.85f, new Raylib_cs.Color(150, 90, 220, 255));
                break;
            case Kind.Refill:
                // Four sides at rotation 0 put the corners on the axes, which makes a diamond.
                Raylib.DrawPoly(p, 4, r * 1.2f, 0, Ink);
                Raylib.DrawPoly(p, 4, r * 0.9f, 0, Raylib_cs.Color.White);
                break;
            case Kind.Base:
                Raylib.DrawRectangleV(p - new Vector2(r * 1.5f, r * 1.5f), new Vector2(r * 3, r * 3), Ink);
                Raylib.DrawRectangleV(p - new Vector2(r * 1.1f, r * 1.1f), new Vector2(r * 2.2f, r * 2.2f), Raylib_cs.Color.White);
                break;
        }
        if (m.Label.Length > 0)
        {
            Label(font, m.Label, p + new Vector2(r * 1.4f, -8), m.Kind == Kind.Base ? 18 : 13);
        }
    }

    private static void Label(Font font, string text, Vector2 at, float size)
    {
        // Measured with the same size and spacing as the drawing below, so the pale plate behind
        // the text fits it with a small border.
        var extent = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawRectangleV(at - new Vector2(2, 1), extent + new Vector2(4, 2), new Raylib_cs.Color(255, 255, 255, 190));
        Raylib.DrawTextEx(font, text, at, size, 0, Ink);
    }

    private static void DrawLegend(Font font, string title)
    {
        // The colours are named by hand, so a change in DrawMark or in the cell tints needs one
        // here too.
        var lines = new[]
        {
            title,
            "grid: red blocked, yellow lit, grey costlier ground",
            "orange lantern (stage it joins), green branch tree (S stage, G group, x chance)",
            "blue wander node, magenta entrance (line to where it leads), red exit",
            "purple villager, white diamond salt refill, white square the base",
        };
        var y = 6f;
        foreach (var l in lines)
        {
            Label(font, l, new Vector2(8, y), 15);
            y += 19;
        }
    }
}
