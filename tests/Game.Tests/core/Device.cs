using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

/// <summary>
/// One game instance on its own data folder: a headless runtime with the game's scene list and a
/// game manager. Devices made with the same cloud folder share their cloud save.
/// </summary>
public sealed class Device : IDisposable
{
    public static readonly int[] LevelStarts = [0, 3, 6, 9, 12, 15, 18, 21, 24, 27, 30, 33]; // as the boot scene has it

    private readonly bool ownsFolders;

    public Device(string? dataFolder = null, string? cloudFolder = null, bool cloudOn = true)
    {
        ownsFolders = dataFolder is null;
        DataFolder = dataFolder ?? NewTempFolder();
        CloudFolder = cloudFolder ?? Path.Combine(DataFolder, "cloud");
        CloudOn = cloudOn;
        Start();
    }

    public string DataFolder { get; }
    public string CloudFolder { get; }
    public bool CloudOn { get; set; }
    public HeadlessHost Host { get; private set; } = null!;
    public Runtime Runtime => Host.Runtime;
    public GameManager Manager { get; private set; } = null!;
    public CloudSaveService Cloud => CloudSaveService.For(Runtime);
    public string SavePath => Path.Combine(DataFolder, "save.dat");

    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, true);
        }
        catch (IOException)
        {
        }
    }

    public static string NewTempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private void Start()
    {
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataFolder = DataFolder, LogToConsole = false }));
        var scenes = new List<string> { "Boot" };
        for (var i = 1; i <= GameManager.LevelCount; i++)
        {
            scenes.Add("Level" + i);
        }
        scenes.Add(GameManager.TitleScreenScene);
        scenes.Add(GameManager.LoadingScreenScene);
        Runtime.Scenes.SetSceneList(scenes);
        var source = new CodeSceneSource();
        foreach (var s in scenes)
        {
            source.Add(s, _ => { });
        }
        Runtime.Scenes.AddSource(source);
        Runtime.Scenes.LoadNow("Boot");
        var cloud = CloudSaveService.For(Runtime);
        cloud.CloudFolder = CloudFolder;
        Manager = new SceneObject(Runtime, "GameManager").AddComponent<GameManager>();
        Manager.initLevelStages = (int[])LevelStarts.Clone();
    }

    /// <summary>A new process on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Start();
    }

    /// <summary>The boot's order of calls: initialise, load, merge, save locally, save to the cloud.</summary>
    public void Boot()
    {
        var cloud = Cloud;
        var saved = false;
        var loaded = false;
        void OnInit()
        {
            if (!cloud.CloudSaveEnabled)
            {
                cloud.Load();
            }
        }
        void OnLoad(bool ok)
        {
            loaded = true;
            Manager.Load();
            Manager.GetCloudValues();
            Manager.Save();
            Manager.SetCloudValues();
        }
        void OnSave(bool ok) => saved = true;
        cloud.InitializeCompleted += OnInit;
        cloud.LoadCompleted += OnLoad;
        cloud.SaveCompleted += OnSave;
        cloud.Initialize(true, true, true);
        cloud.CloudSaveEnabled = CloudOn;
        Host.Until(() => saved, 20, "boot's first cloud save");
        Assert.True(loaded);
        cloud.InitializeCompleted -= OnInit;
        cloud.LoadCompleted -= OnLoad;
        cloud.SaveCompleted -= OnSave;
    }

    /// <summary>Runs frames until every cloud request made so far has been answered.</summary>
    public void Settle() => Host.Until(() => Cloud.PendingRequests == 0, 20, "cloud requests");

    /// <summary>Plays the furthest level up to the given level and stage, saving as the game does.</summary>
    public void ReachStage(int level, int stage)
    {
        var m = Manager;
        while (m.maxLevelIndex < level)
        {
            m.currentLevelIndex = m.maxLevelIndex;
            m.IncreaseLevelStage(LevelStarts.ElementAtOrDefault(m.maxLevelIndex) - LevelStarts[m.maxLevelIndex - 1]);
            m.LoadNextLevel();
            Host.Frames(1);
        }
        m.currentLevelIndex = level;
        if (stage > 0)
        {
            m.IncreaseLevelStage(stage);
        }
        Settle();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolders)
        {
            try
            {
                Directory.Delete(DataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
