using System.Text;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Content;
using Saltlight.Engine.Platform;
using Saltlight.Engine.UI;
using Saltlight.Game;
using Saltlight.Game.Core;

namespace Saltlight.Stress.Fuzz;

/// <summary>
/// Every file reader of the game with real files to start from: the save, the settings, the cloud
/// copies, scenes, templates, animation clips and controllers, sounds and the font. The content
/// readers read through a scratch content folder of links to the real one.
/// </summary>
public sealed class FuzzTargets : IDisposable
{
    private readonly string scratch;
    private readonly string content;
    private readonly Runtime runtime;
    private readonly ContentLoader loader;
    private readonly ContentLibrary library;
    private readonly Runtime cloudRuntime;
    private readonly string cloudData;
    private readonly List<string> cloudFailures = new();
    private CloudSaveService? cloud;
    private int cloudAnswers;
    private ContentLoader? pending;
    private readonly Log quiet = new() { WriteToConsole = false };

    public FuzzTargets(string contentFolder)
    {
        scratch = Path.Combine(Path.GetTempPath(), "saltlight-fuzz", Guid.NewGuid().ToString("N"));
        content = Path.Combine(scratch, "content");
        foreach (var file in Directory.GetFiles(contentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(contentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }
        // Clips and controllers are read beside the real ones, so the names they use resolve.
        Directory.CreateDirectory(Path.Combine(scratch, "anim", "animation"));
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "animation")))
        {
            File.CreateSymbolicLink(Path.Combine(scratch, "anim", "animation", Path.GetFileName(file)), file);
        }
        runtime = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(scratch, "data"), AssetsFolder = content, LogToConsole = false });
        GameSetup.Install(runtime);
        var game = GameContent.Install(runtime, content);
        loader = game.Loader;
        library = game.Library;
        runtime.Scenes.AddSource(new Engine.Scenes.CodeSceneSource().Add("FuzzEmpty", _ => { }));
        runtime.Scenes.LoadNow("FuzzEmpty");
        // The cloud copies are read by the service itself, on a runtime of their own whose data folder
        // is emptied before each input (a damaged copy is moved aside, and would pile up). The folder
        // is in memory where the system has one: a load that changed a value writes the device copy,
        // and the disk's flush of it is the disk's time, not the reader's.
        cloudData = Path.Combine(Directory.Exists(MemoryFolder) ? MemoryFolder : scratch, "saltlight-fuzz-cloud-" + Guid.NewGuid().ToString("N"));
        cloudRuntime = new Runtime(new RuntimeOptions { DataFolder = cloudData, AssetsFolder = content, LogToConsole = false });
        cloudRuntime.Log.Written += e =>
        {
            // The service answers a request that threw with a failed completion and this line: the fault escaped its reader.
            if (e.Level == LogLevel.Error && e.Text.StartsWith("The cloud ", StringComparison.Ordinal) && e.Text.Contains(" failed (", StringComparison.Ordinal))
            {
                cloudFailures.Add(e.Text);
            }
        };
        runtime.MakeCurrent();
        File.WriteAllText(Path.Combine(content, "scenes", "FuzzTemplateScene.json"),
            "{ \"objects\": [ { \"template\": \"FuzzTemplate\", \"name\": \"Fuzzed\" } ] }");

        All =
        [
            new FuzzTarget("save.dat", SaveSeeds(), b => SaveFormat.Decode(b, _ => { }), e => e is SaveFormatException),
            // Read as the game reads it, through the file and its size limit.
            new FuzzTarget("settings", [.. new[] { "cloudSave=1\ntextSpeed=2\n", "cloudSave=0\r\nmusic=80\r\nfx=-3\r\n", "" }.Select(Encoding.UTF8.GetBytes)],
                _ => new Settings(SettingsPath, quiet), _ => false)
            {
                Place = b => File.WriteAllBytes(SettingsPath, b),
            },
            new FuzzTarget("cloud", CloudSeeds(), b => CloudValueFile.Decode(b), e => e is FormatException),
            new FuzzTarget("cloud-device.json", CloudSeeds(), _ => ReadCloudCopies(), _ => false)
            {
                Place = b => PlaceCloudCopies(device: b, shared: CloudSeeds()[0]),
                After = SaveCloudCopies,
            },
            new FuzzTarget("cloud shared", CloudSeeds(), _ => ReadCloudCopies(), _ => false)
            {
                Place = b => PlaceCloudCopies(device: CloudSeeds()[0], shared: b),
                After = SaveCloudCopies,
            },
            new FuzzTarget("scene", Files("scenes", "Boot.json", "LoadingScreen.json", "Sandbox.json"), _ => Build("FuzzScene"), e => e is ContentException)
            {
                Place = b => PlaceBuild(Path.Combine(content, "scenes", "FuzzScene.json"), b),
            },
            new FuzzTarget("template", Files("templates", "*.json"), _ => Build("FuzzTemplateScene"), e => e is ContentException)
            {
                // A fresh loader each time: a loader keeps the templates it has read.
                Place = b => PlaceBuild(Path.Combine(content, "templates", "FuzzTemplate.json"), b),
            },
            new FuzzTarget("clip", Files("animation", "*.clip.json"), _ => ReadAnimation(l => l.Clip("Fuzz")), e => e is ContentException)
            {
                Place = b => PlaceAnimation("Fuzz.clip.json", b),
            },
            new FuzzTarget("controller", Files("animation", "*.controller.json"), _ => ReadAnimation(l => l.Controller("Fuzz")), e => e is ContentException)
            {
                Place = b => PlaceAnimation("Fuzz.controller.json", b),
            },
            new FuzzTarget("NPCs.xml", NpcSeeds(), _ => Game.Dialogue.NPCContainer.Load(DialoguePath), e => e is Game.Dialogue.NPCDataException)
            {
                Place = b => File.WriteAllBytes(DialoguePath, b),
            },
            new FuzzTarget("wav", SmallFiles("audio", "*.wav", 2 << 20), b => AudioClip.FromWav("fuzz", b), e => e is InvalidDataException),
            new FuzzTarget("ttf", Files("fonts", "*.ttf"), b => Font.Load(b, "fuzz"), e => e is FontFormatException),
        ];
    }

    /// <summary>A folder held in memory (Linux's shared-memory file system).</summary>
    public const string MemoryFolder = "/dev/shm";

    public IReadOnlyList<FuzzTarget> All { get; }

    public FuzzTarget this[string name] => All.First(t => t.Name == name);

    private static List<byte[]> SaveSeeds()
    {
        var full = new PlayerData { currentLevelIndex = 2, levelIndex = 3, level9Lantern = "Lantern4", gameCompleted = true, levelTimes = [61.5f, 120f, float.PositiveInfinity, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f], levelStage = 7, saveIndex = 1 };
        var empty = new PlayerData { currentLevelIndex = 1, levelIndex = 1 };
        var encoded = SaveFormat.Encode(full);
        return [encoded, encoded[..^12], SaveFormat.Encode(empty), SaveFormat.Encode(empty)[..^12]];
    }

    private List<byte[]> NpcSeeds()
    {
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes("""
                <?xml version="1.0" encoding="utf-8"?>
                <NPCCollection>
                  <NPCs>
                    <Level index="1">
                      <Sequence index="0" name="Opening"><dialogue>Mind the <b>lanterns</b>, child.</dialogue></Sequence>
                      <NPC name="Albert"><Stage index="0"><dialogue>First light.</dialogue><dialogue>Off you go.</dialogue></Stage><Stage index="1"><dialogue>Again?</dialogue></Stage></NPC>
                      <NPC name="Maud"><Stage index="0"><dialogue>Bread's warm.</dialogue></Stage></NPC>
                    </Level>
                    <Level index="2"><NPC name="Wenna"><Stage index="0"><dialogue>The lane is long.</dialogue></Stage></NPC></Level>
                  </NPCs>
                </NPCCollection>
                """),
        };
        var real = Path.Combine(content, Game.Dialogue.NPCContainer.FileName);
        if (File.Exists(real) && Length(real) < 512 * 1024)
        {
            seeds.Add(File.ReadAllBytes(real));
        }
        return seeds;
    }

    private string DialoguePath => Path.Combine(scratch, "NPCs.xml");
    private string SettingsPath => Path.Combine(scratch, "settings.txt");

    private static List<byte[]> CloudSeeds()
    {
        CloudRecord[] records =
        [
            new("currentLevelIndex", CloudValueKind.Int, CloudMergeRule.Highest, 2, 1_700_000_000_000, 0),
            new("level9Lantern", CloudValueKind.Text, CloudMergeRule.Latest, "Lantern3", 1_700_000_000_001, 0),
            new("gameCompleted", CloudValueKind.Bool, CloudMergeRule.Highest, false, 1_700_000_000_002, 0),
            new("levelTime0", CloudValueKind.Float, CloudMergeRule.Lowest, float.PositiveInfinity, 1_700_000_000_003, 1_600_000_000_000),
            new("levelTime1", CloudValueKind.Float, CloudMergeRule.Lowest, 93.25f, 1_700_000_000_004, 0),
        ];
        return [CloudValueFile.Encode(records), CloudValueFile.Encode(records[..2])];
    }

    /// <summary>The two copies where the service looks for them, in a data folder of their own made afresh.</summary>
    private void PlaceCloudCopies(byte[] device, byte[] shared)
    {
        var data = cloudRuntime.Folders.DataFolder;
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        var cloudFolder = cloudRuntime.Folders.DataPath(CloudSaveService.DefaultCloudFolderName);
        Directory.CreateDirectory(cloudFolder);
        File.WriteAllBytes(cloudRuntime.Folders.DataPath(CloudSaveService.DeviceFileName), device);
        File.WriteAllBytes(Path.Combine(cloudFolder, CloudSaveService.CloudFileName), shared);
        cloudFailures.Clear();
        cloudRuntime.SetService<CloudSaveService>(null!);
        cloud = null;
        cloudAnswers = 0;
    }

    /// <summary>
    /// Starts the cloud service on the two copies as the game does at its start: the device's copy
    /// read, the game's values made, and a load through the shared folder. A damaged copy is the
    /// service's to handle with a log line, so nothing may leave it.
    /// </summary>
    private void ReadCloudCopies()
    {
        cloudRuntime.MakeCurrent();
        var service = cloud = CloudSaveService.For(cloudRuntime);
        service.Int("currentLevelIndex", CloudMergeRule.Highest, 1);
        service.Int("levelIndex", CloudMergeRule.Highest, 1);
        service.Text("level9Lantern", CloudMergeRule.Latest, "Lantern");
        service.Bool("gameCompleted", CloudMergeRule.Highest, false);
        for (var i = 0; i < 12; i++)
        {
            service.Float("levelTime" + i, CloudMergeRule.Lowest, float.PositiveInfinity);
        }
        service.Int("stageIndex", CloudMergeRule.Highest, 0);
        service.CloudSaveEnabled = true;
        service.LoadCompleted += _ => cloudAnswers++;
        service.SaveCompleted += _ => cloudAnswers++;
        service.Initialize(activateCloudSave: true, autoSignIn: false, autoLoadAfterSignIn: false);
        service.Load();
        Pump(service);
    }

    /// <summary>What the game does next with what was loaded: a save through both copies; then every request must have been answered.</summary>
    private void SaveCloudCopies()
    {
        var service = cloud ?? throw new InvalidOperationException("the cloud service was not started");
        service.Save();
        Pump(service);
        if (cloudFailures.Count > 0)
        {
            throw new InvalidOperationException(cloudFailures[0]);
        }
        if (cloudAnswers != 2)
        {
            throw new InvalidOperationException($"the cloud service answered {cloudAnswers} of its 2 requests");
        }
    }

    private void Pump(CloudSaveService service)
    {
        for (var frame = 0; frame < 4 && service.PendingRequests > 0; frame++)
        {
            cloudRuntime.Step(1f / 30);
            service.Pump();
        }
    }

    private List<byte[]> Files(string folder, params string[] patterns) =>
        [.. patterns.SelectMany(p => Directory.GetFiles(Path.Combine(content, folder), p)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];

    /// <summary>The first six files by name up to a size (for the sounds: three of the long ambiences, 1.1–1.3 MB, and three short ones).</summary>
    private List<byte[]> SmallFiles(string folder, string pattern, int maxBytes) =>
        [.. Directory.GetFiles(Path.Combine(content, folder), pattern).Order(StringComparer.Ordinal)
            .Where(f => Length(f) <= maxBytes).Take(6).Select(File.ReadAllBytes)];

    /// <summary>A file's length; the scratch folder's files are links, whose own length is their target's name.</summary>
    private static long Length(string file) => (File.ResolveLinkTarget(file, returnFinalTarget: true) as FileInfo ?? new FileInfo(file)).Length;

    /// <summary>The file written, the last build cleared away, and a fresh loader ready with the project read.</summary>
    private void PlaceBuild(string file, byte[] bytes)
    {
        File.WriteAllBytes(file, bytes);
        runtime.MakeCurrent();
        runtime.Scenes.LoadNow("FuzzEmpty");
        var fresh = new ContentLoader(runtime, content, loader.Types, loader.Assets);
        library.Register(fresh); // the formats the game's own loader reads (curves)
        fresh.LoadProject();
        pending = fresh;
    }

    private void Build(string scene)
    {
        var fresh = pending ?? throw new InvalidOperationException("no file was placed");
        pending = null;
        runtime.MakeCurrent();
        using (runtime.Scenes.HoldMoments())
        {
            fresh.Build(scene, runtime);
        }
    }

    private void PlaceAnimation(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(scratch, "anim", "animation", file), bytes);

    private void ReadAnimation(Action<ContentLibrary> read)
    {
        runtime.MakeCurrent();
        read(new ContentLibrary(runtime, Path.Combine(scratch, "anim")));
    }

    public void Dispose()
    {
        cloudRuntime.Dispose();
        runtime.Dispose();
        foreach (var folder in new[] { scratch, cloudData })
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
