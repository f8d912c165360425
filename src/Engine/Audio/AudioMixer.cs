namespace Saltlight.Engine.Audio;

/// <summary>
/// A mixer asset: a tree of groups with volumes in dB, exposed parameters (names bound to group
/// volumes, such as "MusicMasterVolume") and snapshots. The game thread sets and reads parameters
/// here; the audio thread applies the changes at its next block and measures snapshot blends on the
/// audio clock.
/// </summary>
/// <remarks>
/// A parameter set with <see cref="SetFloat"/> holds its value (snapshots no longer move it) until
/// <see cref="ClearFloat"/>. Snapshot blends are weighted means of the snapshots' values in dB, and
/// a transition moves each value linearly in dB from where it stands to the blend over the given
/// seconds of audio time. The groups are fixed once the mixer is attached to an engine.
/// </remarks>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groupList = new();
    private readonly List<AudioMixerSnapshot> snapshotList = new();
    private readonly Dictionary<string, int> exposed = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedNames = new(StringComparer.Ordinal);
    private readonly Stack<float[]> freeTargets = new();
    private float[] overrides = [float.NaN];
    // Second parameters on a group ("trims"): their group, and their level in dB on each thread.
    private readonly List<int> trimGroups = new();
    private float[] trimValues = [];
    private float[] audioTrim = [];
    private float[] groupTrim = [];
    // Snapshot-driven values (dB) as of the end of the last block; written by the audio thread once attached.
    private float[] published;
    private AudioMixerGroup? output;
    private bool moved; // a blend was applied before the mixer played, so it no longer starts in its first snapshot

    // Audio-thread state, valid once attached.
    private float[] audioOverride = [];
    private float[] audioSnap = [];
    private float[] fromValues = [];
    private float[] toValues = [];
    private long transitionStart;
    private long transitionFrames;
    private bool transitioning;
    private float[] localGain = [];
    internal float[] finalGain = [];

    public AudioMixer(string name)
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null, 0f, 0);
        groupList.Add(master);
        published = [0f];
    }

    public string name { get; }
    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => groupList;
    public IReadOnlyList<AudioMixerSnapshot> snapshots => snapshotList;
    public IEnumerable<string> exposedParameters => exposed.Keys;
    /// <summary>The engine this mixer plays in (set on attach; one engine per mixer).</summary>
    public AudioEngine? engine { get; private set; }

    /// <summary>Routes this mixer's master into a group of another mixer (so a master "fxVolume" scales it too).</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => output;
        set
        {
            ThrowIfAttached("routing");
            for (var g = value; g is not null; g = g.audioMixer.output)
            {
                if (g.audioMixer == this)
                {
                    throw new ArgumentException($"routing mixer '{name}' into {value} would make a loop");
                }
            }
            output = value;
        }
    }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        ThrowIfAttached("adding groups");
        parent ??= master;
        if (parent.audioMixer != this)
        {
            throw new ArgumentException($"group {parent} belongs to another mixer", nameof(parent));
        }
        var g = new AudioMixerGroup(this, groupName, parent, volumeDb, groupList.Count);
        groupList.Add(g);
        Array.Resize(ref overrides, groupList.Count);
        overrides[^1] = float.NaN;
        Array.Resize(ref published, groupList.Count);
        published[^1] = g.volume;
        foreach (var s in snapshotList)
        {
            s.Grow(g.volume);
        }
        return g;
    }

    /// <summary>
    /// Binds a parameter name to a group's volume. A second name on a group that already has one is a
    /// level of its own on top: it starts at 0 dB, snapshots never move it and it adds to the group's
    /// level in dB, so a player's volume choice and the game's own fades of the group never overwrite
    /// each other.
    /// </summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this)
        {
            throw new ArgumentException($"group {group} belongs to another mixer", nameof(group));
        }
        var taken = false;
        foreach (var (other, index) in exposed)
        {
            taken |= index == group.index && other != parameter;
        }
        if (!taken)
        {
            exposed[parameter] = group.index;
            return;
        }
        ThrowIfAttached("adding a second parameter to a group");
        trimGroups.Add(group.index);
        Array.Resize(ref trimValues, trimGroups.Count);
        exposed[parameter] = TrimIndex(trimGroups.Count - 1);
    }

    // Trims are numbered below −1 so that no group lookup ever takes one for a group.
    private static int TrimIndex(int k) => -2 - k;
    private static int TrimSlot(int index) => -2 - index;

    /// <summary>Adds a snapshot holding the groups' current default levels; the first one is where the mixer starts.</summary>
    public AudioMixerSnapshot AddSnapshot(string snapshotName)
    {
        var values = new float[groupList.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = groupList[i].volume;
        }
        var s = new AudioMixerSnapshot(this, snapshotName, values);
        snapshotList.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapshotName)
    {
        foreach (var s in snapshotList)
        {
            if (s.name == snapshotName)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Groups whose path ends with <paramref name="subPath"/> ("Music", "Master/Music", or "" for
    /// all), compared whole name by whole name.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        var wanted = subPath.Trim('/');
        foreach (var g in groupList)
        {
            var p = g.path;
            if (wanted.Length == 0 || p == wanted || p.EndsWith("/" + wanted, StringComparison.Ordinal))
            {
                found.Add(g);
            }
        }
        return found.ToArray();
    }

    /// <summary>Sets an exposed parameter in dB (clamped to −80..20) and holds it there; false for an unknown name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!Exposed(parameter, out var i))
        {
            return false;
        }
        db = Decibels.Clamp(db);
        if (i < 0)
        {
            trimValues[TrimSlot(i)] = db;
            engine?.Enqueue(AudioCommand.MixerSet(this, i, db));
            return true;
        }
        overrides[i] = db;
        engine?.Enqueue(AudioCommand.MixerSet(this, i, db));
        return true;
    }

    /// <summary>The parameter's current value in dB: the held value, or where the snapshots have it now.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (!Exposed(parameter, out var i))
        {
            value = 0f;
            return false;
        }
        if (i < 0)
        {
            value = trimValues[TrimSlot(i)];
            return true;
        }
        var o = overrides[i];
        value = !float.IsNaN(o) ? o : engine is null && !moved && snapshotList.Count > 0 ? snapshotList[0].values[i] : Volatile.Read(ref published[i]);
        return true;
    }

    /// <summary>Lets snapshots drive the parameter again.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!Exposed(parameter, out var i))
        {
            return false;
        }
        if (i < 0)
        {
            return SetFloat(parameter, 0f);
        }
        overrides[i] = float.NaN;
        engine?.Enqueue(AudioCommand.MixerSet(this, i, float.NaN));
        return true;
    }

    /// <summary>
    /// Moves every group to the weighted blend of the snapshots (in dB) over <paramref name="timeToReach"/>
    /// seconds of audio time, from wherever the values stand. Weights are normalised; all-zero weights
    /// change nothing. Before the mixer plays in an engine there is no audio clock and the blend applies at once.
    /// </summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshotsToBlend, float[] weights, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(snapshotsToBlend);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshotsToBlend.Length != weights.Length)
        {
            Report($"TransitionToSnapshots on mixer '{name}' got {snapshotsToBlend.Length} snapshots and {weights.Length} weights");
            return;
        }
        var total = 0f;
        for (var s = 0; s < snapshotsToBlend.Length; s++)
        {
            if (snapshotsToBlend[s] is null || snapshotsToBlend[s].audioMixer != this)
            {
                Report($"TransitionToSnapshots on mixer '{name}' got a snapshot of another mixer (or none) at {s}");
                return;
            }
            total += Math.Max(0f, weights[s]);
        }
        if (!(total > 0f))
        {
            return;
        }
        var target = RentTarget();
        for (var i = 0; i < target.Length; i++)
        {
            var v = 0f;
            for (var s = 0; s < snapshotsToBlend.Length; s++)
            {
                v += snapshotsToBlend[s].values[i] * Math.Max(0f, weights[s]);
            }
            target[i] = v / total;
        }
        if (engine is null)
        {
            moved = true;
            Array.Copy(target, published, target.Length);
            ReturnTarget(target);
            return;
        }
        var frames = (long)Math.Round(Math.Max(0f, timeToReach) * (double)engine.sampleRate);
        engine.Enqueue(AudioCommand.MixerTransition(this, target, frames));
    }

    internal int ParameterIndex(string groupOrParameter)
    {
        if (exposed.TryGetValue(groupOrParameter, out var i))
        {
            return i;
        }
        foreach (var g in groupList)
        {
            if (g.name == groupOrParameter || g.path == groupOrParameter)
            {
                return g.index;
            }
        }
        return -1;
    }

    private bool Exposed(string parameter, out int index)
    {
        if (exposed.TryGetValue(parameter, out index))
        {
            return true;
        }
        Report($"Mixer '{name}' has no exposed parameter \"{parameter}\"");
        return false;
    }

    private void Report(string line)
    {
        // Once per text: a tween that sets a mistyped name every frame must not flood the log.
        if (reportedNames.Add(line))
        {
            engine?.log?.Error(line);
        }
    }

    private void ThrowIfAttached(string what)
    {
        if (engine is not null)
        {
            throw new InvalidOperationException($"mixer '{name}' already plays; {what} must happen before that");
        }
    }

    private float[] RentTarget()
    {
        if (engine is null)
        {
            return new float[groupList.Count];
        }
        lock (engine.gate)
        {
            return freeTargets.Count > 0 ? freeTargets.Pop() : new float[groupList.Count];
        }
    }

    // Called under the engine's gate.
    private void ReturnTarget(float[] target)
    {
        if (engine is not null)
        {
            freeTargets.Push(target);
        }
    }

    /// <summary>Called by the engine on the game thread; the audio side starts from the values the game has set.</summary>
    internal void AttachTo(AudioEngine e)
    {
        if (engine == e)
        {
            return;
        }
        if (engine is not null)
        {
            throw new InvalidOperationException($"mixer '{name}' already plays in another engine");
        }
        var n = groupList.Count;
        audioOverride = (float[])overrides.Clone();
        if (!moved && snapshotList.Count > 0)
        {
            Array.Copy(snapshotList[0].values, published, published.Length); // the mixer starts in its first snapshot
        }
        audioSnap = (float[])published.Clone();
        fromValues = new float[n];
        toValues = new float[n];
        localGain = new float[n];
        finalGain = new float[n];
        audioTrim = (float[])trimValues.Clone();
        groupTrim = new float[n];
        for (var i = 0; i < 4; i++)
        {
            freeTargets.Push(new float[n]);
        }
        engine = e;
        UpdateGains(0);
    }

    // ---- audio thread ----

    internal void ApplySet(int index, float value)
    {
        if (index < 0)
        {
            audioTrim[TrimSlot(index)] = value;
        }
        else
        {
            audioOverride[index] = value;
        }
    }

    internal void ApplyTransition(float[] target, long frames, long now)
    {
        Array.Copy(audioSnap, fromValues, audioSnap.Length);
        Array.Copy(target, toValues, target.Length);
        transitionStart = now;
        transitionFrames = frames;
        transitioning = true;
        ReturnTarget(target);
    }

    /// <summary>Works out the snapshot values and the groups' gains at audio frame <paramref name="at"/>.</summary>
    internal void UpdateGains(long at)
    {
        if (transitioning)
        {
            var t = transitionFrames <= 0 ? 1.0 : Math.Clamp((at - transitionStart) / (double)transitionFrames, 0.0, 1.0);
            for (var i = 0; i < audioSnap.Length; i++)
            {
                audioSnap[i] = t >= 1.0 ? toValues[i] : (float)(fromValues[i] + (toValues[i] - fromValues[i]) * t);
            }
            transitioning = t < 1.0;
        }
        Array.Clear(groupTrim);
        for (var k = 0; k < audioTrim.Length; k++)
        {
            groupTrim[trimGroups[k]] += audioTrim[k];
        }
        for (var i = 0; i < groupList.Count; i++)
        {
            var o = audioOverride[i];
            var db = (float.IsNaN(o) ? audioSnap[i] : o) + groupTrim[i];
            var parent = groupList[i].parent;
            // Groups are created after their parents, so a parent's gain is already known here.
            localGain[i] = Decibels.ToGain(db) * (parent is null ? 1f : localGain[parent.index]);
            Volatile.Write(ref published[i], audioSnap[i]);
        }
        var route = output is null ? 1f : output.audioMixer.finalGain[output.index];
        for (var i = 0; i < groupList.Count; i++)
        {
            finalGain[i] = localGain[i] * route;
        }
    }

    public override string ToString() => name;
}
