using Raylib_cs;
using Saltlight.Desktop.Drawing;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Input;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.UI;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Desktop;

/// <summary>
/// The game's window: runs the runtime one frame per drawn frame, feeds it the window's input,
/// draws its drawing list and interface and plays its sound. Pauses (time and sound) while the
/// window is not in front, and never hands the runtime a frame longer than a tenth of a second.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const float LongestFrame = 0.1f;
    // The bot plays on the frame its chapter test uses (1/30 s), so the window shows it at double speed.
    private const float AutoplayFrame = 1f / 30f;
    /// <summary>Frames the autoplay bot gets for a level (ten minutes at 60 frames a second).</summary>
    private const int AutoplayFrameLimit = 60 * 60 * 10;
    private readonly Options options;
    private readonly DrawStats stats = new();
    private readonly InputPump inputPump = new();
    private readonly AudioOutput audio = new();
    private readonly NavigationDebugView navView = new();
    private Runtime? runtime;
    private TextureCache? textures;
    private ShaderCache? shaders;
    private WorldRenderer? world;
    private UIRenderer? ui;
    private bool windowOpen;
    private bool everFocused;
    private bool pausedByFocus;
    private bool overlay;
    private HotReload? hotReload;
    private bool reloadPressed;
    private float savedTimeScale = 1f;
    private Saltlight.Game.Devtools.AutoplayBot? bot;
    private float frameMs;
    private int measuredFrames;
    private double totalMs;
    private long totalCalls;

    public DesktopHost(Options options) => this.options = options;

    public int Run()
    {
        runtime = new Runtime(new RuntimeOptions
        {
            App = GameIdentity.App,
            DataFolder = options.DataFolder,
            LogToFile = true,
            Seed = options.Seed ?? Environment.TickCount,
        });
        var log = runtime.Log;
        log.Info($"{runtime.App.Title} {AppInfo.Version}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(options.Width, options.Height, runtime.App.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Saltlight could not open its window (no usable OpenGL display).");
            return 3;
        }
        windowOpen = true;
        Raylib.SetTargetFPS(options.MaxSpeed ? 0 : 60);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored figures (a negative scale) wind their quads the other way; nothing here is 3D.
        Rlgl.DisableBackfaceCulling();
        runtime.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        var device = audio.Open(log);
        GameSetup.Install(runtime, device);
        if (device)
        {
            audio.Start(runtime.Service<AudioEngine>());
        }
        var content = GameContent.Install(runtime);
        textures = new TextureCache(runtime.Folders.AssetsFolder, log);
        shaders = new ShaderCache(log);
        world = new WorldRenderer(textures, shaders, stats, log);
        shaders.ResolveTexture = world.Resolve;
        ui = new UIRenderer(textures, stats, log, name => content.Library.Sprite(name));
        Sandbox.Add(runtime, options.Stress);
        var settings = PlayerSettings.For(runtime);
        settings.FullscreenHandler = SetFullscreen;
        StartGame(content);
        hotReload = new HotReload(runtime, options.Watch);
        if (options.Dev)
        {
            Saltlight.Game.Devtools.DevTools.Enable(runtime);
        }

        var frame = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !runtime.Quitting)
        {
            var started = clock.Elapsed.TotalMilliseconds;
            HandleWindowKeys();
            var dt = Math.Min(Raylib.GetFrameTime(), LongestFrame);
            var w = Raylib.GetRenderWidth();
            var h = Raylib.GetRenderHeight();
            runtime.Screen.SetSize(w, h);
            UpdateFocus();
            var feed = runtime.Service<InputState>().Feed;
            inputPump.Pump(feed, h);
            ScriptedPresses(feed, frame, h);
            foreach (var (key, at, hold) in options.Keys)
            {
                if (frame == at)
                {
                    feed.Key(key, true);
                }
                else if (frame == at + hold)
                {
                    feed.Key(key, false);
                }
            }
            bot?.Frame();
            if (!pausedByFocus)
            {
                runtime.Step(bot != null ? (options.Fps is { } fps ? 1f / fps : AutoplayFrame) : options.Scripted ? 1f / 60f : dt);
            }
            hotReload?.Frame(reloadPressed);
            reloadPressed = false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            stats.Reset();
            world.Draw(runtime.Service<DrawList>(), LightMapSettings.Of(runtime), w, h);
            var layout = UILayout.For(runtime);
            layout.Update();
            ui.Draw(layout, h);
            hotReload?.Draw(w);
            if (Raylib.IsKeyDown(KeyboardKey.N) || options.ShowGrid)
            {
                DrawNavigation();
            }
            if (overlay)
            {
                DrawOverlay();
            }
            // Everything queued goes out now: the screenshot reads the finished picture, and the
            // frame's work is measured without the wait for the next frame.
            Rlgl.DrawRenderBatchActive();
            frame++;
            var last = options.Frames >= 0 && frame >= options.Frames;
            if (last && options.Screenshot != null)
            {
                SaveScreenshot(options.Screenshot, log);
            }
            foreach (var (file, at) in options.Shots)
            {
                if (at == frame)
                {
                    SaveScreenshot(file, log);
                }
            }
            while (Saltlight.Game.Devtools.ScreenshotRequests.For(runtime).TryTake(out var asked, out var scale))
            {
                SaveScreenshot(asked, log, scale);
            }
            frameMs = (float)(clock.Elapsed.TotalMilliseconds - started);
            Raylib.EndDrawing();
            if (frame > 30)
            {
                measuredFrames++;
                totalMs += frameMs;
                totalCalls += stats.DrawCalls;
            }
            if (last || bot is { Finished: true })
            {
                break;
            }
            if (bot != null && frame >= AutoplayFrameLimit)
            {
                Console.WriteLine($"The autoplay bot did not finish the level within {AutoplayFrameLimit} frames");
                break;
            }
        }
        if (measuredFrames > 0)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"Frames measured: {measuredFrames}; work per frame {totalMs / measuredFrames:F2} ms; draw calls per frame {(double)totalCalls / measuredFrames:F1}; sprites {stats.Sprites}"));
        }
        if (bot != null)
        {
            foreach (var line in bot.Actions)
            {
                log.Info("Autoplay: " + line.Trim());
            }
            return bot.Finished ? 0 : 1;
        }
        return 0;
    }

    private void StartGame(GameContent content)
    {
        var scenes = runtime!.Scenes;
        if (options.Sandbox)
        {
            scenes.LoadNow(Sandbox.SceneName);
            return;
        }
        if (options.Scene is { } scene)
        {
            if (scenes.LoadNow(scene))
            {
                return;
            }
            runtime.Log.Error($"Scene {scene} could not be shown");
        }
        if (options.Autoplay)
        {
            bot = new Saltlight.Game.Devtools.AutoplayBot(runtime, runtime.Service<InputState>().Feed);
            bot.StageCompleted += report => Console.WriteLine(report.ToString());
            // A level with a final day is left by its exit, and every cutscene is named as it plays.
            bot.WalkOutOnFinalDay = true;
            bot.SkipCutscenes = options.SkipCutscenes;
            bot.CutsceneStarted += name => Console.WriteLine((options.SkipCutscenes ? "cutscene (skipped): " : "cutscene: ") + name);
            bot.ActionStarted += Console.WriteLine;
        }
        // The boot loads and merges the progress, then opens the title or the level asked for.
        var level = options.Autoplay ? options.Level ?? 1 : options.Level;
        if (content.Loader.CanBuild(ContentNames.BootScene) && GameBoot.Start(runtime, level, options.Stage))
        {
            return;
        }
        runtime.Log.Error("The game's scenes could not be loaded; showing the sandbox");
        scenes.LoadNow(Sandbox.SceneName);
    }

    /// <summary>Presses from the command line, held for a few frames so that no frame misses them.</summary>
    private void ScriptedPresses(InputFeed feed, int frame, int framebufferHeight)
    {
        var scale = Raylib.GetWindowScaleDPI();
        foreach (var (x, y, start, hold) in options.Taps)
        {
            var pos = new System.Numerics.Vector2(x * scale.X, framebufferHeight - y * scale.Y);
            if (frame >= start && frame < start + hold)
            {
                feed.MouseMove(pos);
            }
            if (frame == start)
            {
                feed.MouseButton(0, true);
            }
            else if (frame == start + hold)
            {
                feed.MouseButton(0, false);
            }
        }
    }

    private void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            // Through the setting, so the settings window shows it and the next start keeps it.
            var settings = PlayerSettings.For(runtime!);
            settings.Fullscreen = !settings.Fullscreen;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            overlay = !overlay;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F5))
        {
            reloadPressed = true;
        }
    }

    private static void SetFullscreen(bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Losing focus or being minimised holds game time and sound; coming back resumes them as they were.</summary>
    private void UpdateFocus()
    {
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        everFocused |= focused;
        // Scripted runs and virtual screens may never focus the window: only pause after real focus.
        var shouldPause = everFocused && !focused && !options.Scripted;
        if (shouldPause == pausedByFocus)
        {
            return;
        }
        pausedByFocus = shouldPause;
        audio.Muted = shouldPause;
        if (shouldPause)
        {
            savedTimeScale = runtime!.Time.timeScale;
        }
        else
        {
            runtime!.Time.timeScale = savedTimeScale;
        }
    }

    /// <summary>
    /// The navigation grid over the level while N is held: red cells are blocked, yellow ones lit,
    /// grey ones darker by their penalty; each requester's last path as a line.
    /// </summary>
    private void DrawNavigation()
    {
        var grid = runtime!.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        if (grid is null || world is null)
        {
            return;
        }
        navView.Fill(grid);
        foreach (var cell in navView.Cells)
        {
            var half = cell.Size * 0.5f;
            var a = world.ToWindow(cell.Centre + new System.Numerics.Vector2(-half, half));
            var b = world.ToWindow(cell.Centre + new System.Numerics.Vector2(half, -half));
            var c = cell.Colour;
            Raylib.DrawRectangleV(a, b - a, QuadBatch.ToRaylib(c with { a = 0.35f }));
        }
        foreach (var path in navView.Paths)
        {
            var from = world.ToWindow(path.Start);
            foreach (var p in path.Waypoints)
            {
                var to = world.ToWindow(p);
                Raylib.DrawLineEx(from, to, 3f, path.Success ? Raylib_cs.Color.SkyBlue : Raylib_cs.Color.Red);
                from = to;
            }
        }
    }

    private void DrawOverlay()
    {
        var rt = runtime!;
        var ghosts = LevelManager.manager?.activeGhosts.Count ?? 0;
        var lines = new[]
        {
            $"frame {frameMs:F2} ms  ({Raylib.GetFPS()} fps)",
            $"draw calls {stats.DrawCalls}  sprites {stats.Sprites}  lights {stats.Lights}  glyphs {stats.Glyphs}",
            $"objects {rt.Scenes.CountObjects()}  every-frame {rt.Moments.UpdateCount}  routines {rt.Routines.RunningCount}",
            $"ghosts {ghosts}  scene {rt.Scenes.ActiveScene.Name}",
        };
        Raylib.DrawRectangle(8, 8, 560, 24 * lines.Length + 12, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 16, 14 + 24 * i, 20, Raylib_cs.Color.RayWhite);
        }
    }

    private static void SaveScreenshot(string path, Log log, int scale = 1)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Whatever is still batched (the world picture, when no interface is drawn after it) goes to the screen first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (scale > 1)
        {
            Raylib.ImageResize(ref image, image.Width * scale, image.Height * scale);
        }
        if (!Raylib.ExportImage(image, full))
        {
            log.Error($"Screenshot could not be written to {full}");
        }
        else
        {
            log.Info($"Screenshot saved: {full}");
        }
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        hotReload?.Dispose();
        ui?.Dispose();
        world?.Dispose();
        shaders?.Dispose();
        textures?.Dispose();
        audio.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
        runtime?.Dispose();
    }
}
