/*
 * Checks the game manager's rules for progress: when a time, stage or level changes, when it is
 * saved, and what a wipe keeps, along with screen fitting and the one manager per runtime. The
 * tests set fields on a fresh Device without booting it, call the manager, and read back its
 * fields, save.dat and the log. The local save can be read straight after a call, while scene
 * changes need a frame. Levels count from 1, array slots from 0, and levelStage runs on across
 * levels from the starts in Device.LevelStarts.
 */
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// Remembers the viewport FitScreen writes, starting from the full screen so that an untouched
    /// one can be recognised.
    /// </summary>
    private sealed class FakeCamera(float aspect) : IViewportTarget
    {
        public float Aspect { get; } = aspect;
        public Rect Viewport { get; set; } = new(0f, 0f, 1f, 1f);
    }

    [Theory]
    [InlineData(50f, 50f)]  // equal to the best: kept as it is
    [InlineData(49.5f, 49.5f)]
    [InlineData(51f, 50f)]
    public void A_level_time_replaces_the_best_only_when_smaller(float time, float expected)
    {
        using var device = new Device();
        var m = device.Manager;
        m.currentLevelIndex = 3;
        m.levelTimes[2] = 50f;
        m.SaveLevelTime(time);
        Assert.Equal(expected, m.levelTimes[2]);
        Assert.False(File.Exists(device.SavePath), "a level time alone is not saved");
        Assert.True(device.Runtime.Log.Contains("Level Time: " + time));
        // The old best is logged before it is replaced, so this says 50 even when 49.5 wins.
        Assert.True(device.Runtime.Log.Contains("Level Time Array:50"));
    }

    /// <summary>
    /// The argument is a stage within the current level, not a number of steps to add. Level 5
    /// starts at 12, so its stage 1 is 12 + 1 = 13, where levelStage already stands.
    /// </summary>
    [Fact]
    public void Replaying_an_earlier_level_or_a_passed_stage_changes_and_writes_nothing()
    {
        using var device = new Device();
        var m = device.Manager;
        m.maxLevelIndex = 5;
        m.levelStage = Device.LevelStarts[4] + 1;
        m.currentLevelIndex = 2;
        m.IncreaseLevelStage(2);
        m.currentLevelIndex = 5;
        m.IncreaseLevelStage(1); // already passed
        Assert.Equal(Device.LevelStarts[4] + 1, m.levelStage);
        Assert.False(File.Exists(device.SavePath));
        Assert.Equal(0, device.Cloud.PendingRequests);
        Assert.False(device.Runtime.Log.Contains("Level Stage before increase"));
    }

    [Fact]
    public void A_new_stage_of_the_furthest_level_is_saved_locally_and_to_the_cloud()
    {
        using var device = new Device();
        var m = device.Manager;
        m.currentLevelIndex = m.maxLevelIndex = 3;
        m.levelStage = Device.LevelStarts[2];
        m.IncreaseLevelStage(2);
        Assert.Equal(Device.LevelStarts[2] + 2, m.levelStage);
        Assert.Equal(2, m.LatestLevelStage);
        Assert.Equal(Device.LevelStarts[2] + 2, SaveFormat.Decode(File.ReadAllBytes(device.SavePath)).levelStage);
        // No frame has run since the call, so the cloud save is still unanswered.
        Assert.Equal(1, device.Cloud.PendingRequests);
        var log = device.Runtime.Log;
        var before = Device.LevelStarts[2];
        var after = before + 2;
        Assert.True(log.Contains("Level Stage before increase: " + before));
        Assert.True(log.Contains("Level Stage after increase: " + after));
        Assert.True(log.Contains("Cloud Stage Index after increase: " + after));
        Assert.True(log.Contains($"Level Stage: {after} Cloud Stage Index after SetCloudValues: {after}"));
    }

    /// <summary>
    /// CurrentLevelStage is 2 beforehand; it drops to 0 on reaching a new level and stays when an
    /// earlier one is replayed. Finishing level 12 stores 13 as both current and furthest level, so
    /// readers of these fields must expect a number past the last level.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "LoadingScreen", 4, 4, 0)]      // a new level starts at its first stage
    [InlineData(3, 8, "LoadingScreen", 4, 8, 2)]      // replaying: the stage choice stays
    [InlineData(12, 12, "TitleScreen", 13, 13, 0)]    // after the last level: back to the title
    public void The_next_level_is_saved_before_its_scene_loads(int from, int max, string scene, int current, int savedMax, int stage)
    {
        using var device = new Device();
        var m = device.Manager;
        m.currentLevelIndex = from;
        m.maxLevelIndex = max;
        m.CurrentLevelStage = 2;
        m.LoadNextLevel();
        // Read before any frame runs, which proves that the save comes ahead of the scene change.
        var saved = SaveFormat.Decode(File.ReadAllBytes(device.SavePath));
        Assert.Equal((current, savedMax), (saved.currentLevelIndex, saved.levelIndex));
        Assert.Equal(stage, m.CurrentLevelStage);
        Assert.True(device.Runtime.Log.Contains(current + " 15"));
        device.Host.Frames(1);
        Assert.Equal(scene, device.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(m, GameManager.manager);
    }

    [Fact]
    public void A_chosen_level_loads_through_the_loading_screen()
    {
        using var device = new Device();
        var m = device.Manager;
        m.CurrentLevelStage = 1;
        m.LoadSpecificLevel(7);
        device.Host.Frames(1);
        Assert.Equal((7, "LoadingScreen"), (m.currentLevelIndex, device.Runtime.Scenes.ActiveScene.Name));
        Assert.True(device.Runtime.Log.Contains("Loaded level at stage1"));
    }

    /// <summary>
    /// The raised save index makes other devices drop their progress too at their next merge, so a
    /// wipe must not leave it unchanged.
    /// </summary>
    [Fact]
    public void Start_over_wipes_the_progress_but_keeps_the_story_flags()
    {
        using var device = new Device();
        var m = device.Manager;
        m.currentLevelIndex = m.maxLevelIndex = 9;
        m.levelStage = 25;
        m.CurrentLevelStage = 2;
        m.levelTimes[0] = 33f;
        m.gameCompleted = true;
        m.level9Lantern = "Lantern7";
        m.StartOver();
        Assert.Equal((1, 1, 0, 0, 1), (m.currentLevelIndex, m.maxLevelIndex, m.levelStage, m.CurrentLevelStage, m.saveIndex));
        Assert.All(m.levelTimes, t => Assert.Equal(float.PositiveInfinity, t));
        Assert.True(m.gameCompleted);
        Assert.Equal("Lantern7", m.level9Lantern);
        var saved = SaveFormat.Decode(File.ReadAllBytes(device.SavePath));
        Assert.Equal((1, 0, 1, true, "Lantern7"), (saved.levelIndex, saved.levelStage, saved.saveIndex, saved.gameCompleted, saved.level9Lantern));
        Assert.True(device.Runtime.Log.Contains("Cloud Save Index: 1 Local Save Index: 1"));
    }

    /// <summary>
    /// Creating the newcomer must not put fresh values over the first one's, and it is gone after a
    /// frame. The first lives in the survivors' scene, so a change of scene does not take it away.
    /// </summary>
    [Fact]
    public void A_second_game_manager_destroys_itself_and_leaves_the_first_alone()
    {
        using var device = new Device();
        var first = device.Manager;
        first.maxLevelIndex = 6;
        first.levelTimes[3] = 12f;
        device.Host.Frames(1);
        var second = new SceneObject(device.Runtime, "GameManager").AddComponent<GameManager>();
        device.Host.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.manager);
        Assert.False(first.IsDestroyed);
        Assert.Equal((6, 12f), (first.maxLevelIndex, first.levelTimes[3]));
        Assert.Equal(SceneManager.SurvivorsSceneName, first.Object.Scene.Name);
    }

    /// <summary>
    /// GameManager.manager follows the current runtime, so with two devices MakeCurrent decides
    /// whose manager is read.
    /// </summary>
    [Fact]
    public void Each_runtime_has_its_own_manager()
    {
        using var a = new Device();
        using var b = new Device();
        a.Runtime.MakeCurrent();
        Assert.Same(a.Manager, GameManager.manager);
        b.Runtime.MakeCurrent();
        Assert.Same(b.Manager, GameManager.manager);
    }

    /// <summary>
    /// The camera's aspect decides whether to fit: 1.5 is fitted, 1.6 is not. The screen's size
    /// then gives the bars around a 16:9 picture. At 1024 by 768 the height is (4/3) / (16/9) =
    /// 0.75, with 0.125 above and below; at 2400 by 1080 the width is (16/9) / (20/9) = 0.8, with
    /// 0.1 at each side. The zeros in the unfitted rows are not used.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 4f / 3f, true, 0f, 0.125f, 1f, 0.75f)]      // bars above and below
    [InlineData(1920, 1200, 1.6f, false, 0f, 0f, 0f, 0f)]               // 16:10 is left alone
    [InlineData(1920, 1080, 1.7777778f, false, 0f, 0f, 0f, 0f)]
    [InlineData(2400, 1080, 1.5f, true, 0.1f, 0f, 0.8f, 1f)] // camera narrower than a wide screen: bars at the sides
    public void Narrow_screens_get_a_letterboxed_viewport(int w, int h, float cameraAspect, bool fitted, float x, float y, float width, float height)
    {
        using var device = new Device();
        var camera = new FakeCamera(cameraAspect);
        MainViewport.SetLookup(device.Runtime, () => camera);
        device.Runtime.Screen.SetSize(w, h);
        var m = device.Manager;
        m.FitScreen();
        Assert.Equal(fitted, m.UsingTablet);
        var expected = fitted ? new Rect(x, y, width, height) : new Rect(0f, 0f, 1f, 1f);
        Assert.Equal(expected.x, camera.Viewport.x, 4);
        Assert.Equal(expected.y, camera.Viewport.y, 4);
        Assert.Equal(expected.width, camera.Viewport.width, 4);
        Assert.Equal(expected.height, camera.Viewport.height, 4);
        Assert.Equal(fitted ? camera.Viewport : default, m.NewRect);
        // For example 768 * 0.75 * 0.025 = 14.4 when fitted, and 1200 * 0.05 = 60 on the full 1920
        // by 1200 screen.
        var offset = fitted ? h * height * 0.025f : h * 0.05f;
        Assert.Equal(offset, m.TouchOffset.Y, 3);
    }

    [Fact]
    public void Creation_sets_the_frame_rate_the_start_times_and_logs_the_furthest_level()
    {
        using var device = new Device();
        Assert.Equal(60, device.Runtime.Time.targetFrameRate);
        // Starting from infinity lets any finished run become the first best time.
        Assert.All(device.Manager.levelTimes, t => Assert.Equal(float.PositiveInfinity, t));
        Assert.Contains(device.Runtime.Log.Entries, e => e.Text == "1");
        device.Manager.Pause();
        Assert.Equal(0f, device.Runtime.Time.timeScale);
        device.Manager.Unpause();
        Assert.Equal(1f, device.Runtime.Time.timeScale);
    }
}
