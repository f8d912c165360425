using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Core;

/// <summary>
/// The game manager: made in the boot scene, it outlives every scene load. It holds the player's
/// progress, keeps it in save.dat and in the cloud save, picks the scene that follows a level, fits
/// the camera to narrow screens and switches the pause.
/// </summary>
public sealed class GameManager : Component
{
    public const string TitleScreenScene = ContentNames.TitleScene;
    public const string LoadingScreenScene = ContentNames.LoadingScene;
    public const int LevelCount = ContentNames.LevelCount;

    /// <summary>The one game manager of the current runtime (each runtime starts without one).</summary>
    public static GameManager? manager
    {
        get => Runtime.CurrentOrNull?.Statics.Get<GameManager>();
        set => Runtime.Current.Statics.Set(value);
    }

    public int currentLevelIndex = 1;
    public int maxLevelIndex = 1;
    public float saltRingTime = 10f;
    public string? level9Lantern = "Lantern";
    public bool gameCompleted;
    public int levelStage;
    /// <summary>Game data, set in the boot scene: the game-wide number of each level's first stage.</summary>
    public int[] initLevelStages = new int[LevelCount];
    private int currentLevelStage;
    public int saveIndex;
    public float[] levelTimes = NewLevelTimes();
    private Rect rect;
    private bool usingTablet;
    private CloudValue<int> cloudCurrentLevelIndex = null!;
    private CloudValue<int> cloudLevelIndex = null!;
    private CloudValue<string?> cloudLevel9Lantern = null!;
    private CloudValue<bool> cloudGameCompleted = null!;
    private CloudValue<float>[] cloudLevelTimes = [];
    private CloudValue<int> cloudStageIndex = null!;
    private CloudValue<int> cloudSaveIndex = null!;
    private bool cloudSaving;
    private SaveStore? store;

    public int CurrentLevelStage
    {
        get => currentLevelStage;
        set => currentLevelStage = value;
    }

    /// <summary>The furthest stage inside the furthest level.</summary>
    public int LatestLevelStage => levelStage - FirstStageOf(maxLevelIndex);

    public bool UsingTablet => usingTablet;
    public Rect NewRect => rect;
    public bool CloudSaving => cloudSaving;

    /// <summary>Lifts touch points a little so the finger does not hide the walk target.</summary>
    public Vector2 TouchOffset => usingTablet
        ? new Vector2(0f, Runtime.Screen.height * rect.height * 0.025f)
        : new Vector2(0f, Runtime.Screen.height * 0.05f);

    public CloudSaveService Cloud => CloudSaveService.For(Runtime);

    /// <summary>save.dat of this runtime's data folder; its step hook is for crash tests.</summary>
    public SaveStore Store => store ??= NewStore();

    private SaveStore NewStore()
    {
        var s = new SaveStore(Runtime.Folders.DataFolder, Log);
        s.SaveFailed += reason => PlayerNotice.ShowOnce(Runtime, SaveNoticeKey,
            $"Your progress cannot be saved to {s.SavePath}.\n{reason}", SaveNoticeSeconds);
        return s;
    }

    /// <summary>The notice that tells the player saving stopped is shown once per session, for this long.</summary>
    public const float SaveNoticeSeconds = 10f;
    public const string SaveNoticeKey = "saving";

    private static float[] NewLevelTimes()
    {
        var t = new float[LevelCount];
        Array.Fill(t, float.PositiveInfinity);
        return t;
    }

    /// <summary>
    /// Entry <paramref name="level"/> − 1 of the first-stage table. A finished game leaves the level
    /// counters one past the last level, so the index is held inside the table.
    /// </summary>
    private int FirstStageOf(int level)
    {
        if (initLevelStages.Length == 0)
        {
            return 0;
        }
        return initLevelStages[Math.Clamp(level - 1, 0, initLevelStages.Length - 1)];
    }

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        FitScreen();
        var current = Runtime.Statics.Get<GameManager>();
        if (current is null)
        {
            Runtime.Statics.Set(this);
        }
        else if (current != this)
        {
            Runtime.Destroy(Object);
            return;
        }
        levelTimes = NewLevelTimes();
        Runtime.Scenes.KeepAcrossLoads(Object);
        CreateCloudValues();
        Log.Debug(maxLevelIndex.ToString());
    }

    protected override void Update()
    {
        if (Runtime.Statics.Get<GameManager>() == this)
        {
            Cloud.Pump();
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime.Statics.Get<GameManager>() == this)
        {
            Runtime.Statics.Set<GameManager>(null);
        }
    }

    private void CreateCloudValues()
    {
        var cloud = Cloud;
        cloudCurrentLevelIndex = cloud.Int("currentLevelIndex", CloudMergeRule.Highest, 1);
        cloudLevelIndex = cloud.Int("levelIndex", CloudMergeRule.Highest, 1);
        cloudLevel9Lantern = cloud.Text("level9Lantern", CloudMergeRule.Latest, "Lantern");
        cloudGameCompleted = cloud.Bool("gameCompleted", CloudMergeRule.Highest, false);
        cloudLevelTimes = new CloudValue<float>[LevelCount];
        for (var i = 0; i < LevelCount; i++)
        {
            cloudLevelTimes[i] = cloud.Float("levelTime" + i, CloudMergeRule.Lowest, float.PositiveInfinity);
        }
        cloudStageIndex = cloud.Int("stageIndex", CloudMergeRule.Highest, 0);
        cloudSaveIndex = cloud.Int("saveIndex", CloudMergeRule.Highest, 0);
    }

    // ---- screen ----

    public void FitScreen()
    {
        var camera = MainViewport.Find(Runtime);
        var aspect = camera?.Aspect ?? Runtime.Screen.Aspect;
        var current = camera?.Viewport ?? new Rect(0f, 0f, 1f, 1f);
        if (!ScreenFitting.Fit(aspect, Runtime.Screen.width, Runtime.Screen.height, current, out var fitted))
        {
            return;
        }
        usingTablet = true;
        rect = fitted;
        if (camera != null)
        {
            camera.Viewport = fitted;
        }
    }

    public void Pause() => Time.timeScale = 0f;
    public void Unpause() => Time.timeScale = 1f;

    // ---- save file ----

    public void Save()
    {
        if (Store.RetryHeld() is { } held)
        {
            // save.dat could not be read at boot and can be now: its progress counts too.
            MergeHeld(Sanitize(held));
        }
        Store.Write(new PlayerData
        {
            currentLevelIndex = currentLevelIndex,
            levelIndex = maxLevelIndex,
            level9Lantern = level9Lantern,
            gameCompleted = gameCompleted,
            levelTimes = levelTimes,
            levelStage = levelStage,
            saveIndex = saveIndex,
        });
    }

    /// <summary>Reads save.dat (or its backup). A damaged file is logged and kept aside; it never throws.</summary>
    public void Load()
    {
        LogSaveIndices();
        Log.Debug("Level Stage before load: " + levelStage);
        var data = Store.Read();
        if (data != null)
        {
            data = Sanitize(data);
            saveIndex = data.saveIndex;
            currentLevelIndex = data.currentLevelIndex;
            maxLevelIndex = data.levelIndex;
            level9Lantern = data.level9Lantern;
            gameCompleted = data.gameCompleted;
            if (data.levelTimes != null)
            {
                levelTimes = data.levelTimes;
            }
            levelStage = data.levelStage;
        }
        Log.Debug("Level Stage after load: " + levelStage);
        LogSaveIndices();
    }

    /// <summary>
    /// Brings values no game could have written (level 99, stage 100000, a time of 0 or NaN) back
    /// into range, with a log line each, so that they are neither played from nor saved again.
    /// </summary>
    private PlayerData Sanitize(PlayerData data)
    {
        const int LastLevel = LevelCount + 1; // a finished game counts one past the last level
        data.levelIndex = Clamped("levelIndex", data.levelIndex, 1, LastLevel);
        data.currentLevelIndex = Clamped("currentLevelIndex", data.currentLevelIndex, 1, data.levelIndex);
        if (initLevelStages.Length == LevelCount && initLevelStages[^1] > 0)
        {
            data.levelStage = Clamped("levelStage", data.levelStage, 0, LastStageCounter());
        }
        else
        {
            data.levelStage = Clamped("levelStage", data.levelStage, 0, int.MaxValue);
        }
        data.saveIndex = Clamped("saveIndex", data.saveIndex, 0, int.MaxValue);
        if (data.levelTimes is { } times)
        {
            for (var i = 0; i < times.Length; i++)
            {
                if (float.IsNaN(times[i]) || times[i] <= 0f)
                {
                    Log.Info($"Saved levelTimes[{i}] {times[i]} is not a time; it is +infinity");
                    times[i] = float.PositiveInfinity;
                }
            }
        }
        return data;
    }

    private int Clamped(string name, int value, int min, int max)
    {
        var c = Math.Clamp(value, min, max);
        if (c != value)
        {
            Log.Info($"Saved {name} {value} is out of range ({min} to {max}); it is {c}");
        }
        return c;
    }

    /// <summary>The highest game-wide stage counter a player can reach: past the last stage of the last level.</summary>
    private int LastStageCounter()
    {
        var longest = 1;
        for (var i = 1; i < LevelCount; i++)
        {
            longest = Math.Max(longest, initLevelStages[i] - initLevelStages[i - 1]);
        }
        return initLevelStages[^1] + longest + 1;
    }

    /// <summary>Joins progress read late from a held save.dat: the furthest of both, the best times.</summary>
    private void MergeHeld(PlayerData held)
    {
        maxLevelIndex = Math.Max(maxLevelIndex, held.levelIndex);
        currentLevelIndex = Math.Max(currentLevelIndex, held.currentLevelIndex);
        levelStage = Math.Max(levelStage, held.levelStage);
        saveIndex = Math.Max(saveIndex, held.saveIndex);
        gameCompleted |= held.gameCompleted;
        if (held.levelTimes is { } times)
        {
            for (var i = 0; i < LevelCount && i < times.Length; i++)
            {
                levelTimes[i] = Math.Min(levelTimes[i], times[i]);
            }
        }
        Log.Info("Progress merged with save.dat: level " + maxLevelIndex + ", stage " + levelStage);
    }

    private void LogSaveIndices() =>
        Log.Debug("Cloud Save Index: " + cloudSaveIndex.Value + " Local Save Index: " + saveIndex);

    // ---- progress ----

    /// <summary>Keeps the best time of the current level; the save follows when the next level loads.</summary>
    public void SaveLevelTime(float levelTime)
    {
        var i = Math.Clamp(currentLevelIndex - 1, 0, LevelCount - 1);
        Log.Debug("Level Time: " + levelTime);
        Log.Debug("Level Time Array:" + levelTimes[i]);
        if (levelTime < levelTimes[i])
        {
            levelTimes[i] = levelTime;
        }
    }

    /// <summary>Records a completed stage; only a new stage of the furthest level moves the counter.</summary>
    public void IncreaseLevelStage(int stageIndex)
    {
        if (currentLevelIndex != maxLevelIndex || levelStage >= stageIndex + FirstStageOf(currentLevelIndex))
        {
            return;
        }
        Log.Debug("Level Stage before increase: " + levelStage);
        levelStage = stageIndex + FirstStageOf(maxLevelIndex);
        Save();
        SetCloudValues();
        Log.Debug("Level Stage after increase: " + levelStage);
        Log.Debug("Cloud Stage Index after increase: " + cloudStageIndex.Value);
    }

    public void LoadLevelFromTitle() => Runtime.Scenes.LoadScene(LoadingScreenScene);

    public void LoadSpecificLevel(int levelIndex)
    {
        Log.Debug("Loaded level at stage" + currentLevelStage);
        currentLevelIndex = levelIndex;
        LoadLevelFromTitle();
    }

    public void LoadNextLevel()
    {
        currentLevelIndex++;
        if (maxLevelIndex < currentLevelIndex)
        {
            maxLevelIndex = currentLevelIndex;
            currentLevelStage = 0;
        }
        Save();
        var sceneCount = Runtime.Scenes.SceneCount;
        Log.Debug(currentLevelIndex + " " + sceneCount);
        if (currentLevelIndex + 2 < sceneCount)
        {
            Runtime.Scenes.LoadScene(LoadingScreenScene);
        }
        else
        {
            QuitToTitle();
        }
    }

    public void QuitToTitle() => Runtime.Scenes.LoadScene(TitleScreenScene);

    /// <summary>Wipes the progress here and in the cloud; the story flags stay.</summary>
    public void StartOver()
    {
        currentLevelIndex = 1;
        maxLevelIndex = 1;
        levelTimes = NewLevelTimes();
        levelStage = 0;
        currentLevelStage = 0;
        saveIndex++;
        LogSaveIndices();
        Save();
        ResetCloudValues();
    }

    // ---- cloud ----

    /// <summary>Merges the cloud values into the progress; a wipe made on another device wins.</summary>
    public void GetCloudValues()
    {
        LogSaveIndices();
        if (saveIndex < cloudSaveIndex.Value)
        {
            ResetAllButSaveIndex();
            currentLevelIndex = cloudCurrentLevelIndex.Value;
            maxLevelIndex = cloudLevelIndex.Value;
            level9Lantern = cloudLevel9Lantern.Value;
            gameCompleted = cloudGameCompleted.Value;
            for (var i = 0; i < LevelCount; i++)
            {
                levelTimes[i] = cloudLevelTimes[i].Value;
            }
            levelStage = cloudStageIndex.Value;
            Log.Debug(cloudLevelIndex.Value.ToString());
        }
        else
        {
            currentLevelIndex = Math.Max(cloudCurrentLevelIndex.Value, currentLevelIndex);
            maxLevelIndex = Math.Max(cloudLevelIndex.Value, maxLevelIndex);
            level9Lantern = cloudLevel9Lantern.Value;
            gameCompleted = gameCompleted || cloudGameCompleted.Value;
            for (var i = 0; i < LevelCount; i++)
            {
                levelTimes[i] = Math.Min(cloudLevelTimes[i].Value, levelTimes[i]);
            }
            Log.Debug("Level Stage before cloud load: " + levelStage + " Cloud Stage Index before cloud load: " + cloudStageIndex.Value);
            levelStage = Math.Max(levelStage, FirstStageOf(maxLevelIndex));
            levelStage = Math.Max(levelStage, cloudStageIndex.Value);
            Log.Debug("Level Stage after cloud load: " + levelStage + " Cloud Stage Index after cloud load: " + cloudStageIndex.Value);
        }
        LogSaveIndices();
        saveIndex = cloudSaveIndex.Value;
    }

    /// <summary>Copies the progress into the cloud values and asks for a cloud save.</summary>
    public void SetCloudValues()
    {
        cloudCurrentLevelIndex.Value = currentLevelIndex;
        cloudLevelIndex.Value = maxLevelIndex;
        cloudLevel9Lantern.Value = level9Lantern;
        cloudGameCompleted.Value = gameCompleted;
        for (var i = 0; i < LevelCount; i++)
        {
            cloudLevelTimes[i].Value = levelTimes[i];
        }
        Log.Debug("Level Stage: " + levelStage + " Cloud Stage Index before SetCloudValues: " + cloudStageIndex.Value);
        cloudStageIndex.Value = levelStage;
        Log.Debug("Level Stage: " + levelStage + " Cloud Stage Index after SetCloudValues: " + cloudStageIndex.Value);
        Cloud.Save();
    }

    /// <summary>The cloud side of a wipe: every value back to its start, one more wipe counted.</summary>
    public void ResetCloudValues()
    {
        ResetAllButSaveIndex();
        cloudSaveIndex.Value++;
        LogSaveIndices();
        Cloud.Save();
    }

    private void ResetAllButSaveIndex()
    {
        cloudCurrentLevelIndex.Reset();
        cloudLevelIndex.Reset();
        cloudLevel9Lantern.Reset();
        cloudGameCompleted.Reset();
        foreach (var t in cloudLevelTimes)
        {
            t.Reset();
        }
        cloudStageIndex.Reset();
    }

    /// <summary>The save made as a level starts loading; <see cref="CloudSaving"/> holds the loading screen until it is reported.</summary>
    public void NewLevelCloudSave()
    {
        cloudSaving = true;
        Log.Debug("Cloud Stage Index before new level reset: " + cloudStageIndex.Value);
        Cloud.SaveCompleted += OnNewLevelCloudSave;
        Log.Debug("Cloud Stage Index before new level save: " + cloudStageIndex.Value);
        SetCloudValues();
    }

    public void OnNewLevelCloudSave(bool success)
    {
        Log.Debug("new level saved");
        Log.Debug("Cloud Stage Index after new level save: " + cloudStageIndex.Value);
        cloudSaving = false;
        Cloud.SaveCompleted -= OnNewLevelCloudSave;
    }
}
