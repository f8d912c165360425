using Raylib_cs;
using Saltlight.Engine;
using Saltlight.Engine.Platform;

namespace Saltlight.Desktop;

/// <summary>
/// The game's window: runs the runtime one frame per drawn frame, feeds it the window's input,
/// draws its drawing list and pulls its sound. Pauses (time and sound) while the window is not in
/// front, and never hands the runtime a frame longer than a tenth of a second.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const float LongestFrame = 0.1f;
    private readonly Options options;
    private Runtime? runtime;
    private bool windowOpen;
    private bool everFocused;
    private bool pausedByFocus;
    private float savedTimeScale = 1f;

    public DesktopHost(Options options) => this.options = options;

    public int Run()
    {
        runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = options.DataFolder,
            LogToFile = true,
            Seed = Environment.TickCount,
        });
        var log = runtime.Log;
        log.Info($"{AppInfo.Title} {AppInfo.Version}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, AppInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Saltlight could not open its window (no usable OpenGL display).");
            return 3;
        }
        windowOpen = true;
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        var frame = 0;
        while (!Raylib.WindowShouldClose() && !runtime.Quitting)
        {
            HandleWindowKeys();
            var dt = Math.Min(Raylib.GetFrameTime(), LongestFrame);
            runtime.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            UpdateFocus();
            if (!pausedByFocus)
            {
                runtime.Step(dt);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            frame++;
            if (options.Frames >= 0 && frame >= options.Frames)
            {
                break;
            }
        }
        return 0;
    }

    private void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Losing focus or being minimised holds game time; coming back resumes it as it was.</summary>
    private void UpdateFocus()
    {
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        everFocused |= focused;
        // Screenshot runs and virtual screens may never focus the window: only pause after real focus.
        var shouldPause = everFocused && !focused && options.Screenshot is null;
        if (shouldPause == pausedByFocus)
        {
            return;
        }
        pausedByFocus = shouldPause;
        if (shouldPause)
        {
            savedTimeScale = runtime!.Time.timeScale;
        }
        else
        {
            runtime!.Time.timeScale = savedTimeScale;
        }
    }

    public void Dispose()
    {
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
        runtime?.Dispose();
    }
}
