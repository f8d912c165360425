/*
 * Runs the edit and reload cycle on a private copy of the content. Each test appends a line to the
 * copied Level1 source, ContentRefresh.Run builds it into the loaded folder, and LevelReload.Start
 * swaps the running level for the new build. A fault can stop the cycle at either step: a line
 * that does not parse makes the refresh throw, while an unknown template gets through the refresh
 * and is refused by the reload, after which the refresh has to be undone.
 */
using System.Numerics;
using Saltlight.Content.Tests.Pipeline;
using Saltlight.ContentBuilder.Levels;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Content.Tests.Levels;

/// <summary>
/// Reloading the running level after an edit of its source: a good edit shows, the stage and the
/// character's place are kept; a broken one is refused with its line and the level runs on unchanged.
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fresh Guid gives each test its
    /// own folder and no edit reaches another test or the repository.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "saltlight-reload-tests", Guid.NewGuid().ToString("N"));
    private string Source => Path.Combine(root, "source");
    private string Loaded => Path.Combine(root, "loaded");
    private string SourceFile => Path.Combine(Source, LevelBuilder.SourceFolder, "Level1" + LevelBuilder.Extension);

    public HotReloadTests()
    {
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), Loaded);
        Directory.CreateDirectory(Path.GetDirectoryName(SourceFile)!);
        File.Copy(Path.Combine(TempContent.RepoContent, LevelBuilder.SourceFolder, "Level1" + LevelBuilder.Extension), SourceFile);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    private (HeadlessHost Host, Runtime Runtime) StartAtStage(int stage)
    {
        // The runtime's data folder also lies under the root, so whatever a run saves there goes
        // when Dispose deletes the tree.
        var runtime = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(root, "data"), AssetsFolder = Loaded, LogToConsole = false });
        var host = new HeadlessHost(runtime, 1f / 30f);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, Loaded);
        Assert.True(GameBoot.Start(runtime, 1, stage), string.Join("\n", runtime.Log.Errors));
        // While no manager exists the comparison with null is false, so the wait goes on until the
        // scene is active and the manager has its layouts.
        host.Until(() => runtime.Scenes.ActiveScene.Name == "Level1" && LevelManager.manager?.levelLayouts.Length > 0, 600, "Level1 starts");
        host.Frames(10);
        return (host, runtime);
    }

    private void Edit(string addedLines) => File.AppendAllText(SourceFile, addedLines);

    private int LastLine => File.ReadAllText(SourceFile).Count(c => c == '\n');

    [Fact]
    public void AGoodEditIsLoadedWithTheStageAndTheCharactersPlaceKept()
    {
        var (host, runtime) = StartAtStage(1);
        using (host)
        {
            // The old manager is held so that the NotSame check below can tell a real reload from
            // a level that simply ran on.
            var before = LevelManager.manager!;
            Assert.Equal(1, before.levelStageIndex);
            var spot = new Vector2(6f, -1.2f);
            runtime.Scenes.FindComponent<PlayerMove>()!.Teleport(spot, Vector2.Zero);
            host.Frames(5);

            Edit("ReloadMarker at=[3,4]\n");
            var refresh = ContentRefresh.Run(Source, Loaded, "Level1");
            Assert.Contains(refresh.Changed, p => p.EndsWith("Level1.json", StringComparison.Ordinal));
            var (reload, error) = LevelReload.Start(runtime, "Level1");
            Assert.Null(error);
            // Start only begins the reload. Frame has to be called until it returns false, and
            // only then is the character back in its place.
            host.Until(() => !reload!.Frame(), 60, "the character is put back");
            host.Frames(5);

            Assert.NotNull(runtime.Scenes.Find("ReloadMarker"));
            Assert.NotSame(before, LevelManager.manager);
            Assert.Equal(1, LevelManager.manager!.levelStageIndex);
            var at = runtime.Scenes.FindComponent<PlayerMove>()!.Transform.Position2D;
            // More frames run after the character is put back, so the place is compared within
            // half a unit and not exactly.
            Assert.True(Vector2.Distance(at, spot) < 0.5f, $"the character stands at {at}, not {spot}");
        }
    }

    [Fact]
    public void ABrokenSourceIsRefusedWithItsLineBeforeAnythingIsWritten()
    {
        var scene = Path.Combine(Loaded, "scenes", "Level1.json");
        // The bytes are read before the edit, so the last check shows that the refused refresh
        // left the scene file as it was.
        var bytes = File.ReadAllBytes(scene);
        Edit("Broken at=[1,2\n");
        var e = Assert.Throws<LevelSourceException>(() => ContentRefresh.Run(Source, Loaded, "Level1"));
        Assert.Equal(LastLine, e.Line);
        Assert.Equal(bytes, File.ReadAllBytes(scene));
    }

    [Fact]
    public void ABrokenSceneIsRefusedTheLevelRunsOnAndItsFilesArePutBack()
    {
        var (host, runtime) = StartAtStage(0);
        using (host)
        {
            var running = LevelManager.manager!;
            var scene = Path.Combine(Loaded, "scenes", "Level1.json");
            var bytes = File.ReadAllBytes(scene);
            // This line is well formed, so the refresh accepts it; the unknown template only comes
            // out when LevelReload.Start looks at the built scene. The error still names the
            // source line and not the line of the JSON.
            Edit("Typo@Lanternn at=[0,0]\n");
            var refresh = ContentRefresh.Run(Source, Loaded, "Level1");
            var (reload, error) = LevelReload.Start(runtime, "Level1");
            Assert.Null(reload);
            Assert.Contains($"levels/Level1.level:{LastLine}: Typo: unknown template Lanternn", error);
            // The refusal leaves the refreshed files in place, so the caller has to undo the
            // refresh to get the former scene back.
            refresh.Undo();
            Assert.Equal(bytes, File.ReadAllBytes(scene));
            host.Frames(5);
            Assert.Same(running, LevelManager.manager);
            Assert.Equal("Level1", runtime.Scenes.ActiveScene.Name);
        }
    }

    public void Dispose()
    {
        // Each test disposes its host before this runs, so the runtime is finished with the folder
        // when it is deleted.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }
}
