namespace Saltlight.ContentBuilder;

/// <summary>
/// One builder at a time per output folder: the desktop and test projects build in parallel and both
/// run this tool on the same folder. The second waits, then finds everything up to date.
/// </summary>
internal sealed class OutputLock : IDisposable
{
    private readonly FileStream stream;

    private OutputLock(FileStream stream) => this.stream = stream;

    public static OutputLock Take(string outDir, TimeSpan timeout)
    {
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, ".lock");
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            try
            {
                return new OutputLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                Task.Delay(100).Wait();
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
