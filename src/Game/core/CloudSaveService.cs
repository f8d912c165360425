using Saltlight.Engine;
using Saltlight.Engine.Platform;

namespace Saltlight.Game.Core;

/// <summary>
/// The cloud save: named values with merge rules, kept on the device (a file in the data folder)
/// and, while cloud saving is on, shared through a cloud folder that every device of the player can
/// reach (a synced folder, a network share). A load combines the shared copy into the device's; a
/// save combines the device's copy into the shared one, so no device lowers another's progress.
/// </summary>
/// <remarks>
/// Every initialisation, load and save is answered by its completion event one frame or more
/// later, on the frame thread, also while cloud saving is off. The events are delivered by
/// <see cref="Pump"/>, which the game manager (or a <see cref="CloudSaveDriver"/>) calls each frame.
/// </remarks>
public sealed class CloudSaveService
{
    /// <summary>The settings-store integer that holds the player's cloud switch (1 = on).</summary>
    public const string SwitchSetting = "cloudSave";
    public const string DeviceFileName = "cloud-device.json";
    public const string CloudFileName = "saltlight-cloud.json";
    /// <summary>A file in the data folder whose first line names the cloud folder.</summary>
    public const string CloudFolderSettingFile = "cloud-folder.txt";
    public const string DefaultCloudFolderName = "cloud";

    private enum Request { Initialize, Load, Save }

    private readonly Runtime runtime;
    private readonly List<CloudValue> values = new();
    private readonly Dictionary<string, CloudValue> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CloudRecord> deviceRecords;
    private readonly List<(Request request, int dueFrame)> queue = new();
    private bool autoLoad;
    private long lastStamp;
    private bool cloudDamaged; // the last read of the cloud file met a damaged or unreadable file
    private byte[]? deviceOnDisk; // the device copy as this service last read or wrote it

    private CloudSaveService(Runtime runtime)
    {
        this.runtime = runtime;
        DevicePath = runtime.Folders.DataPath(DeviceFileName);
        CloudFolder = ReadCloudFolderSetting(runtime);
        var device = ReadFile(DevicePath, "device cloud copy");
        deviceOnDisk = device is null ? null : CloudValueFile.Encode(device.Values);
        deviceRecords = device ?? new(StringComparer.Ordinal);
        foreach (var r in deviceRecords.Values)
        {
            See(r);
        }
    }

    /// <summary>The service of a runtime, made on first use.</summary>
    public static CloudSaveService For(Runtime runtime)
    {
        var s = runtime.GetService<CloudSaveService>();
        if (s is null)
        {
            s = new CloudSaveService(runtime);
            runtime.SetService(s);
        }
        return s;
    }

    public static bool ReadSwitch(Settings settings) => settings.GetInt(SwitchSetting) == 1;
    public static void WriteSwitch(Settings settings, bool on) => settings.SetInt(SwitchSetting, on ? 1 : 0);

    public string DevicePath { get; }
    public string CloudFolder { get; set; }
    public string CloudPath => Path.Combine(CloudFolder, CloudFileName);
    public bool IsInitialized { get; private set; }
    public bool CloudSaveActivated { get; private set; }
    /// <summary>The player's switch; off keeps the values on this device only.</summary>
    public bool CloudSaveEnabled { get; set; }
    public IReadOnlyList<CloudValue> Values => values;
    public int PendingRequests => queue.Count;

    /// <summary>Source of the write stamps in milliseconds; tests set it. Stamps never go backwards.</summary>
    public Func<long> WallClock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public event Action? InitializeCompleted;
    public event Action<bool>? LoadCompleted;
    public event Action<bool>? SaveCompleted;

    // ---- values ----

    public CloudValue<int> Int(string name, CloudMergeRule rule, int initial) => Add(name, CloudValueKind.Int, rule, initial);
    public CloudValue<float> Float(string name, CloudMergeRule rule, float initial) => Add(name, CloudValueKind.Float, rule, initial);
    public CloudValue<bool> Bool(string name, CloudMergeRule rule, bool initial) => Add(name, CloudValueKind.Bool, rule, initial);
    public CloudValue<string?> Text(string name, CloudMergeRule rule, string? initial) => Add(name, CloudValueKind.Text, rule, initial);

    public CloudValue? Find(string name) => byName.GetValueOrDefault(name);

    private CloudValue<T> Add<T>(string name, CloudValueKind kind, CloudMergeRule rule, T initial)
    {
        if (byName.TryGetValue(name, out var existing))
        {
            return existing as CloudValue<T> ?? throw new InvalidOperationException($"cloud value {name} exists as {existing.Kind}");
        }
        var v = new CloudValue<T>(this, name, kind, rule, initial);
        if (deviceRecords.TryGetValue(name, out var stored))
        {
            if (Fits(v, stored))
            {
                v.Apply(stored);
            }
            else
            {
                runtime.Log.Error($"Cloud value {name} on this device is a {stored.Kind}, not a {kind}; it starts over");
            }
        }
        values.Add(v);
        byName[name] = v;
        return v;
    }

    internal long NextStamp()
    {
        lastStamp = Math.Max(lastStamp + 1, WallClock());
        return lastStamp;
    }

    private void See(CloudRecord r) => lastStamp = Math.Max(lastStamp, Math.Max(r.Written, r.ResetAt));

    private static bool Fits(CloudValue v, CloudRecord r) =>
        r.Kind == v.Kind && (r.Value is not null || v.Kind == CloudValueKind.Text);

    // ---- requests ----

    /// <param name="activateCloudSave">Use the cloud folder at all.</param>
    /// <param name="autoSignIn">Kept for the callers' sake: a folder needs no account.</param>
    /// <param name="autoLoadAfterSignIn">With cloud saving on, load by itself after initialising and report that load.</param>
    public void Initialize(bool activateCloudSave, bool autoSignIn, bool autoLoadAfterSignIn)
    {
        CloudSaveActivated = activateCloudSave;
        autoLoad = autoLoadAfterSignIn;
        Enqueue(Request.Initialize);
    }

    public void Load() => Enqueue(Request.Load);
    public void Save() => Enqueue(Request.Save);

    private void Enqueue(Request r) => queue.Add((r, runtime.Time.frameCount + 1));

    private bool UsingCloud => IsInitialized && CloudSaveActivated && CloudSaveEnabled;

    /// <summary>Carries out the requests that are due and raises their events. Call once per frame.</summary>
    public void Pump()
    {
        var frame = runtime.Time.frameCount;
        var n = queue.Count;
        var i = 0;
        while (i < n && i < queue.Count)
        {
            if (queue[i].dueFrame > frame)
            {
                i++;
                continue;
            }
            var request = queue[i].request;
            queue.RemoveAt(i);
            n--;
            switch (request)
            {
                case Request.Initialize:
                    IsInitialized = true;
                    InitializeCompleted?.Invoke();
                    if (UsingCloud && autoLoad)
                    {
                        Load();
                    }
                    break;
                case Request.Load:
                    // The work is done even when nobody listens, so it is not an argument of ?.Invoke.
                    var loaded = Guarded(DoLoad, "load");
                    LoadCompleted?.Invoke(loaded);
                    break;
                case Request.Save:
                    var saved = Guarded(DoSave, "save");
                    SaveCompleted?.Invoke(saved);
                    break;
            }
        }
    }

    /// <summary>
    /// The request is already off the queue when its work runs, so whatever goes wrong in it must
    /// still end in a completion event (reported as failed), or its waiter would wait for ever.
    /// </summary>
    private bool Guarded(Func<bool> work, string what)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"The cloud {what} failed ({e.GetType().Name}: {e.Message}); it is reported as failed");
            return false;
        }
    }

    private bool DoLoad()
    {
        if (!UsingCloud)
        {
            return true; // the device's values are already the loaded ones
        }
        var stored = ReadFile(CloudPath, "cloud save");
        if (stored is null)
        {
            return !File.Exists(CloudPath) && !cloudDamaged;
        }
        foreach (var v in values)
        {
            if (stored.TryGetValue(v.Name, out var r))
            {
                See(r);
                if (Fits(v, r))
                {
                    v.Apply(CloudRecord.Combine(v.ToRecord(), r with { Rule = v.Rule }, v.BoxedInitial));
                }
                else
                {
                    runtime.Log.Error($"Cloud value {v.Name} in the cloud is a {r.Kind}, not a {v.Kind}; ignored");
                }
            }
        }
        // Only a load that changed the values rewrites the device copy: a start with nothing new in
        // the cloud reads its files and writes none.
        return WriteDevice(onlyWhenChanged: true);
    }

    private bool DoSave()
    {
        var deviceSaved = WriteDevice(onlyWhenChanged: false);
        if (!UsingCloud)
        {
            return deviceSaved;
        }
        var stored = ReadFile(CloudPath, "cloud save") ?? new(StringComparer.Ordinal);
        foreach (var v in values)
        {
            var mine = v.ToRecord();
            stored[v.Name] = stored.TryGetValue(v.Name, out var r) && Fits(v, r)
                ? CloudRecord.Combine(r with { Rule = v.Rule }, mine, v.BoxedInitial)
                : mine;
        }
        return WriteFile(CloudPath, stored.Values, "cloud save") && deviceSaved;
    }

    private IEnumerable<CloudRecord> DeviceRecords()
    {
        // Values this run never made stay in the device file, as they were.
        var all = new Dictionary<string, CloudRecord>(deviceRecords, StringComparer.Ordinal);
        foreach (var v in values)
        {
            all[v.Name] = v.ToRecord();
        }
        return all.Values;
    }

    // ---- files ----

    private Dictionary<string, CloudRecord>? ReadFile(string path, string what)
    {
        if (path == CloudPath)
        {
            cloudDamaged = false;
        }
        string reason;
        try
        {
            var bytes = BoundedFile.Read(path, CloudValueFile.MaxFileBytes);
            return bytes is null ? null : Sanitized(CloudValueFile.Decode(bytes), what);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The {what} could not be read ({e.Message}); it is left as it is");
            if (path == CloudPath)
            {
                cloudDamaged = true;
            }
            return null;
        }
        if (path == CloudPath)
        {
            cloudDamaged = true;
        }
        var moved = DamagedFiles.MoveAside(path, runtime.Log);
        runtime.Log.Error(moved is null
            ? $"The {what} {Path.GetFileName(path)} is damaged ({reason}); ignored"
            : $"The {what} {Path.GetFileName(path)} is damaged ({reason}); ignored and kept as {Path.GetFileName(moved)}");
        return null;
    }

    /// <summary>The last millisecond of the year 9999: no clock gives a later stamp, a wrapped or garbled one may.</summary>
    public const long LatestPlausibleStamp = 253_402_300_799_999;

    /// <summary>
    /// Stamps no clock could give (below 0, or past the year 9999, as a wrapped or garbled counter
    /// leaves them) would win every later merge and make every later stamp overflow; they are
    /// brought to now. A float that is not a number compares with nothing and reads as the
    /// value's initial +infinity.
    /// </summary>
    private Dictionary<string, CloudRecord> Sanitized(Dictionary<string, CloudRecord> records, string what)
    {
        var now = Math.Clamp(WallClock(), 0, LatestPlausibleStamp);
        static bool Wrong(long stamp) => stamp is < 0 or > LatestPlausibleStamp;
        foreach (var (name, r) in records.ToArray())
        {
            var fixedRecord = r;
            if (Wrong(r.Written) || Wrong(r.ResetAt))
            {
                runtime.Log.Info($"The {what}'s value {name} has a stamp out of range (written {r.Written}, reset {r.ResetAt}); it is stamped now");
                fixedRecord = fixedRecord with
                {
                    Written = Wrong(r.Written) ? now : r.Written,
                    ResetAt = Wrong(r.ResetAt) ? 0 : r.ResetAt,
                };
            }
            if (r.Value is float f && float.IsNaN(f))
            {
                runtime.Log.Info($"The {what}'s value {name} is not a number; it reads +infinity");
                fixedRecord = fixedRecord with { Value = float.PositiveInfinity };
            }
            records[name] = fixedRecord;
        }
        return records;
    }

    private bool WriteDevice(bool onlyWhenChanged)
    {
        var bytes = CloudValueFile.Encode(DeviceRecords());
        if (onlyWhenChanged && deviceOnDisk is not null && bytes.AsSpan().SequenceEqual(deviceOnDisk))
        {
            return true;
        }
        if (!WriteFile(DevicePath, bytes, "device cloud copy"))
        {
            return false;
        }
        deviceOnDisk = bytes;
        return true;
    }

    private bool WriteFile(string path, IEnumerable<CloudRecord> records, string what) => WriteFile(path, CloudValueFile.Encode(records), what);

    private bool WriteFile(string path, byte[] bytes, string what)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The {what} could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static string ReadCloudFolderSetting(Runtime runtime)
    {
        var settingFile = runtime.Folders.DataPath(CloudFolderSettingFile);
        try
        {
            var text = BoundedFile.ReadText(settingFile, 64 * 1024);
            var line = text?.Split('\n')[0].Trim();
            if (!string.IsNullOrEmpty(line))
            {
                if (line.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    runtime.Log.Error($"{CloudFolderSettingFile} names no usable folder (it holds a NUL or another character no path may hold); the cloud folder is the default one");
                    return runtime.Folders.DataPath(DefaultCloudFolderName);
                }
                return Path.IsPathRooted(line) ? line : runtime.Folders.DataPath(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            runtime.Log.Error($"{CloudFolderSettingFile} could not be read ({e.Message}); the cloud folder is the default one");
        }
        return runtime.Folders.DataPath(DefaultCloudFolderName);
    }
}
