/*
 * Times encoding and decoding one hand-filled PlayerData in memory, then writing and reading it
 * through a SaveStore in a temporary folder of its own. The store's read is timed after its writes
 * because it loads the file they leave behind. The run holds no target and only reports numbers,
 * so it returns true unless something throws.
 */
using Saltlight.Game.Core;

namespace Saltlight.Benchmarks;

/// <summary>The save file's encode and decode, and a whole save to disk (temp file, flush, rename, backup).</summary>
public sealed class SaveFileBenchmark : IBenchmark
{
    public string Name => "savefile";
    public string Description => "save.dat encode, decode and atomic save with backup";

    public bool Run(string[] args)
    {
        var data = new PlayerData
        {
            currentLevelIndex = 5,
            levelIndex = 7,
            level9Lantern = "Lantern3",
            gameCompleted = false,
            levelTimes = [61f, 72f, 83f, 94f, 105f, 116f, 127f, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity],
            levelStage = 21,
            saveIndex = 1,
        };
        // Encoded once outside the timing: the decode row reads this same buffer on every call,
        // and its length is the reported file size.
        var bytes = SaveFormat.Encode(data);
        // The process id keeps two runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        using var log = new Saltlight.Engine.Platform.Log { WriteToConsole = false };
        var store = new SaveStore(folder, log);
        try
        {
            var (encUs, encB) = Measure.Run(() => SaveFormat.Encode(data), 200, 5000);
            var (decUs, decB) = Measure.Run(() => SaveFormat.Decode(bytes), 200, 5000);
            var (saveUs, saveB) = Measure.Run(() => store.Write(data), 5, 100);
            var (loadUs, loadB) = Measure.Run(() => store.Read(), 20, 1000);
            Console.WriteLine($"  file size {bytes.Length} bytes");
            Console.WriteLine(Measure.Row("encode", encUs, encB));
            Console.WriteLine(Measure.Row("decode (NrbfDecoder)", decUs, decB));
            Console.WriteLine(Measure.Row("save to disk (flush, rename, backup)", saveUs, saveB));
            Console.WriteLine(Measure.Row("load from disk", loadUs, loadB));
        }
        finally
        {
            // Removes the folder with the save and its backup even when a measurement throws.
            Directory.Delete(folder, true);
        }
        return true;
    }
}
