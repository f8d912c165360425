using System.Text;

namespace Saltlight.Engine.Platform;

/// <summary>
/// How much a log line matters, and so where it shows: every level goes to the log file and the
/// in-memory tail; the console shows <see cref="Plain"/> lines (start-up and what a player or
/// designer asked for), warnings and errors, and debug lines only when asked to.
/// </summary>
public enum LogLevel
{
    /// <summary>Internal trace (a state entered, a value on load); written to the file as it stands.</summary>
    Debug,
    Plain,
    /// <summary>Something went wrong and was recovered from (a damaged save restored, no sound device).</summary>
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The engine log: debug, plain, warning and error lines (see <see cref="LogLevel"/> for where each
/// shows). Lines go to the console, to a rotating file in the data folder when one is attached, and
/// to an in-memory tail that tests and the log viewer read.
/// </summary>
public sealed class Log : IDisposable
{
    private const int TailCapacity = 4096;
    private const long MaxFileBytes = 1 << 20;
    private const int KeptFiles = 3;
    private readonly Queue<LogEntry> tail = new(TailCapacity + 1); // full size at once: no growth in the middle of a level
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;

    public bool WriteToConsole { get; set; } = true;
    /// <summary>Debug lines go to the console too (for a developer following the trace live).</summary>
    public bool ConsoleShowsDebug { get; set; }
    /// <summary>Where console lines go instead of the process's standard output and error (tests).</summary>
    public TextWriter? ConsoleOut { get; set; }
    public TextWriter? ConsoleError { get; set; }
    public IReadOnlyCollection<LogEntry> Entries => tail;
    public event Action<LogEntry>? Written;

    /// <summary>Starts writing to the named file in the folder ("game.log"), moving older files to .1, .2 ….</summary>
    public void AttachFile(string folder, string fileName)
    {
        try
        {
            Directory.CreateDirectory(folder);
            filePath = System.IO.Path.Combine(folder, fileName);
            Rotate();
        }
        catch (IOException e)
        {
            Error($"Log file could not be opened in {folder}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Error($"Log file could not be opened in {folder}: {e.Message}");
        }
    }

    private void Rotate()
    {
        file?.Dispose();
        file = null;
        if (filePath is null)
        {
            return;
        }
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? filePath : $"{filePath}.{i - 1}";
            if (File.Exists(from))
            {
                File.Move(from, $"{filePath}.{i}", true);
            }
        }
        file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        fileBytes = 0;
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Plain, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    private readonly Lock gate = new();

    private void Write(LogLevel level, string text)
    {
        // The game writes from its frame thread; the lock only guards against a stray line from
        // another thread (the sound device's) interleaving with it.
        lock (gate)
        {
            WriteLocked(level, text);
        }
    }

    private void WriteLocked(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        tail.Enqueue(entry);
        if (tail.Count > TailCapacity)
        {
            tail.Dequeue();
        }
        var line = level switch
        {
            LogLevel.Error => "ERROR " + text,
            LogLevel.Warning => "WARNING " + text,
            _ => text,
        };
        if (WriteToConsole && (level != LogLevel.Debug || ConsoleShowsDebug))
        {
            if (level >= LogLevel.Warning)
            {
                (ConsoleError ?? Console.Error).WriteLine(line);
            }
            else
            {
                (ConsoleOut ?? Console.Out).WriteLine(line);
            }
        }
        if (file != null)
        {
            try
            {
                file.WriteLine(line);
                fileBytes += line.Length + 1;
                if (fileBytes > MaxFileBytes)
                {
                    Rotate();
                }
            }
            catch (IOException)
            {
                file = null; // a full disk must not stop the game
            }
        }
        Written?.Invoke(entry);
    }

    public bool Contains(string text) => tail.Any(e => e.Text.Contains(text, StringComparison.Ordinal));
    public IEnumerable<string> Errors => tail.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
