/*
 * Turns asset names from content files into engine objects by looking in per-kind dictionaries
 * and, on a miss, reading a file below the content folder. The constructor indexes the atlases at
 * once, so sprite lookups touch no disk later. Register hands the lookup methods to a
 * ContentLoader and must run before that loader builds anything with fields of these types. Clip
 * and Controller pass the library itself to AnimationFiles, so reading one animation file can call
 * back in for further assets. Faults in atlas and mixer files are logged here, while faults in
 * animation and curve data go up to the caller.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Content;

/// <summary>
/// The game's assets by name, as content files refer to them: sprites "atlas/region" from the built
/// atlases, sounds by file name from the built audio, fonts by file name, animator controllers and
/// clips from content/animation, mixers and their snapshots ("Mixer/Snapshot") from content/audio/mixers.json,
/// and shared materials by shader name. Everything but the atlas index loads on first use and is kept.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value records that the file was looked for and not found, so the disk is not asked
    /// again for that name.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController?> controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixer> mixers = new(StringComparer.Ordinal);
    private bool mixersRead;

    /// <summary>
    /// LoadAtlases reads both the folder and the runtime's log, so they are set before it is
    /// called.
    /// </summary>
    public ContentLibrary(Runtime runtime, string contentFolder)
    {
        this.runtime = runtime;
        ContentFolder = contentFolder;
        LoadAtlases();
    }

    public string ContentFolder { get; }

    /// <summary>
    /// State behaviours a controller file may name in a state's "behaviours" list, by name; the game
    /// registers its own before any controller is read.
    /// </summary>
    public Dictionary<string, Func<StateMachineBehaviour>> BehaviourTypes { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// A live view of the dictionary, not a copy.
    /// </summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;
    private Log Log => runtime.Log;

    /// <summary>Makes the assets known to content files and the curve format readable.</summary>
    public void Register(ContentLoader loader)
    {
        // Only sprites, sounds and fonts get a placeholder. A missing controller, clip, mixer,
        // snapshot or group therefore fails the file that names it.
        var store = loader.Assets;
        store.Register<Sprite>(Sprite);
        store.Register<AudioClip>(Sound);
        store.Register<Font>(Font);
        store.Register<AnimatorController>(Controller);
        store.Register<AnimationClip>(Clip);
        store.Register<Material>(SharedMaterial);
        store.Register<AudioMixer>(Mixer);
        store.Register<AudioMixerSnapshot>(Snapshot);
        store.Register<AudioMixerGroup>(Group);
        store.RegisterPlaceholder<Sprite>(PlaceholderSprite);
        store.RegisterPlaceholder<AudioClip>(SilentClip);
        // The lambda reads BuiltInFont when a font turns out to be missing, so the game may set
        // that property after calling Register.
        store.RegisterPlaceholder<Font>(_ => BuiltInFont);
        // Curve is not looked up by name: its keys are written inline in the content file, so it
        // needs a converter instead of a resolver.
        loader.RegisterConverter<Curve>((node, path) => ReadCurve(node, path));
    }

    /// <summary>The font that stands in for a missing or damaged font file; set by the game.</summary>
    public Font? BuiltInFont { get; set; }

    /// <summary>A 64×64 checker the host draws in loud colours, so missing art shows where it belongs.</summary>
    public static Sprite PlaceholderSprite(string name) =>
        new("placeholder:" + name, new Texture(Texture.PlaceholderName, 64, 64), new Rect(0f, 0f, 64f, 64f));

    /// <summary>A short clip of silence: a missing sound plays as nothing and the rest of the scene stays.</summary>
    public static AudioClip SilentClip(string name) => AudioClip.FromMono("silent:" + name, new float[256], 44100);

    /// <summary>
    /// Null for an unknown name is what makes the loader fall back to the placeholder sprite. Names
    /// match by case.
    /// </summary>
    public Sprite? Sprite(string name) => sprites.GetValueOrDefault(name);

    public AudioClip? Sound(string name)
    {
        // TryGetValue tells a name remembered as missing (found, with null) from one not asked for
        // yet; testing the clip for null would look on disk each time.
        if (!sounds.TryGetValue(name, out var clip))
        {
            var path = Path.Combine(ContentFolder, "audio", name + ".wav");
            clip = File.Exists(path) ? AudioClip.LoadWav(path, Log) : null;
            sounds[name] = clip;
        }
        return clip;
    }

    public Font? Font(string name)
    {
        if (!fonts.TryGetValue(name, out var font))
        {
            var path = Path.Combine(ContentFolder, "fonts", name + ".ttf");
            // The type is written UI.Font because plain Font would mean this method here.
            font = File.Exists(path) ? UI.Font.LoadFile(path, Log) : null;
            fonts[name] = font;
        }
        return font;
    }

    /// <summary>A material shared by everything that names it; its name is its shader's.</summary>
    public Material SharedMaterial(string shader)
    {
        // Any shader name gives a material, so this lookup never returns null and a misspelt
        // shader is not noticed here.
        if (!materials.TryGetValue(shader, out var m))
        {
            m = new Material(shader);
            materials[shader] = m;
        }
        return m;
    }

    // ---- atlases ----

    private void LoadAtlases()
    {
        var folder = Path.Combine(ContentFolder, "atlases");
        if (!Directory.Exists(folder))
        {
            Log.Error($"No built art in {folder}: build the game (the content step makes the atlases)");
            return;
        }
        // Ordinal order makes the result the same on each machine: if two indexes give the same
        // sprite key, the later file wins.
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(file).Contains('@'))
            {
                continue; // larger copies of the same atlas; the host picks the page size
            }
            // One damaged index costs only its own remaining regions. Those read before the fault
            // stay in the dictionary, and the loop goes on with the next file.
            try
            {
                ReadAtlas(file);
            }
            catch (ContentException e)
            {
                Log.Error(e.Message);
            }
        }
    }

    private void ReadAtlas(string file)
    {
        var node = ContentNode.Parse(Path.GetRelativePath(ContentFolder, file), File.ReadAllBytes(file));
        // Both names have defaults: an index file props.json without "atlas" and "image" gives
        // sprites "props/..." and the image props.png.
        var atlas = node["atlas"]?.AsString() ?? Path.GetFileNameWithoutExtension(file);
        var image = node["image"]?.AsString() ?? atlas + ".png";
        var width = node["width"]?.AsInt() ?? 0;
        // The height also turns the regions over below: in an image 256 high, a region at y 10
        // with h 32 gets a rect starting at 256 - 10 - 32 = 214.
        var height = node["height"]?.AsInt() ?? 0;
        var texture = new Texture("atlases/" + image, width, height);
        var regions = node["regions"] ?? throw node.Fail(null, "an atlas index needs \"regions\"");
        foreach (var (name, r) in regions.Members)
        {
            var x = r["x"]!.AsFloat();
            var y = r["y"]!.AsFloat();
            var w = r["w"]!.AsFloat();
            var h = r["h"]!.AsFloat();
            // Without a pivot the sprite turns about its centre. A given pivot may be a list or an
            // object; its z is dropped when the sprite is made.
            var pivot = r["pivot"] is { } p ? ContentLoader.ReadVector3(p, null, 0f) : new Vector3(0.5f, 0.5f, 0f);
            // The region's own value wins, then the atlas's, then 100.
            var ppu = r["pixelsPerUnit"]?.AsFloat() ?? node["pixelsPerUnit"]?.AsFloat() ?? 100f;
            // A border counts only with exactly four items; with any other number the sprite gets
            // a zero border.
            var border = r["border"] is { } b && b.Items.Count == 4
                ? new Vector4(b.Items[0].AsFloat(), b.Items[1].AsFloat(), b.Items[2].AsFloat(), b.Items[3].AsFloat())
                : default;
            // The index counts rows from the image's top; sprites count from its bottom.
            var rect = new Rect(x, height - y - h, w, h);
            var key = atlas + "/" + name;
            sprites[key] = new Sprite(key, texture, rect, new Vector2(pivot.X, pivot.Y), ppu, border);
        }
    }

    // ---- animation files ----

    public AnimationClip? Clip(string name)
    {
        // A null found here is also an answer: the file is missing, its read failed earlier, or
        // the clip is being read further up the call stack.
        if (clips.TryGetValue(name, out var clip))
        {
            return clip;
        }
        clips[name] = null; // a clip that names itself does not loop forever
        var file = Path.Combine(ContentFolder, "animation", name + ".clip.json");
        if (!File.Exists(file))
        {
            return null;
        }
        clip = AnimationFiles.ReadClip(name, ContentNode.Parse(Path.GetRelativePath(ContentFolder, file), File.ReadAllBytes(file)), this);
        // Replaces the null put in before the read. If ReadClip throws, that null stays and later
        // requests return it without reading the file again.
        clips[name] = clip;
        return clip;
    }

    public AnimatorController? Controller(string name)
    {
        if (controllers.TryGetValue(name, out var c))
        {
            return c;
        }
        // Unlike Clip, nothing is stored until the read is done, so a controller whose file is
        // faulty is read again, and throws again, at the next request.
        var file = Path.Combine(ContentFolder, "animation", name + ".controller.json");
        if (!File.Exists(file))
        {
            controllers[name] = null;
            return null;
        }
        c = AnimationFiles.ReadController(name, ContentNode.Parse(Path.GetRelativePath(ContentFolder, file), File.ReadAllBytes(file)), this);
        controllers[name] = c;
        return c;
    }

    // ---- mixers ----

    public AudioMixer? Mixer(string name)
    {
        // Each mixer lookup, including those by Snapshot and Group, comes through here, so the
        // mixers file is read only when the first one is asked for.
        ReadMixers();
        return mixers.GetValueOrDefault(name);
    }

    public AudioMixerSnapshot? Snapshot(string name)
    {
        // Split at the first slash: "Music/Quiet" is snapshot "Quiet" of mixer "Music". A name
        // without a slash names no snapshot and gives null.
        var slash = name.IndexOf('/');
        return slash < 0 ? null : Mixer(name[..slash])?.FindSnapshot(name[(slash + 1)..]);
    }

    public AudioMixerGroup? Group(string name)
    {
        var slash = name.IndexOf('/');
        // A bare mixer name stands for its master group: "Music" gives the master, "Music/Drums"
        // the group named "Drums", or null if there is none.
        var mixer = Mixer(slash < 0 ? name : name[..slash]);
        if (mixer is null)
        {
            return null;
        }
        if (slash < 0)
        {
            return mixer.master;
        }
        var groupName = name[(slash + 1)..];
        return mixer.groups.FirstOrDefault(g => g.name == groupName);
    }

    private void ReadMixers()
    {
        if (mixersRead)
        {
            return;
        }
        // Set before the file is looked for, so a missing or faulty file is tried once and logged
        // at most once.
        mixersRead = true;
        var file = Path.Combine(ContentFolder, "audio", "mixers.json");
        // The audio folder is tried first, then the content folder itself. With neither file there
        // are simply no mixers.
        if (!File.Exists(file))
        {
            file = Path.Combine(ContentFolder, "mixers.json");
            if (!File.Exists(file))
            {
                return;
            }
        }
        try
        {
            var root = ContentNode.Parse(Path.GetRelativePath(ContentFolder, file), File.ReadAllBytes(file));
            foreach (var m in root["mixers"]?.Items ?? [])
            {
                var mixer = new AudioMixer(m["name"]!.AsString());
                // Holds the groups of this mixer read so far. Master is there from the start as
                // the default parent, and a group must be listed after its parent, or the parent
                // counts as unknown.
                var groups = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal) { ["Master"] = mixer.master };
                foreach (var g in m["groups"]?.Items ?? [])
                {
                    var parentName = g["parent"]?.AsString() ?? "Master";
                    if (!groups.TryGetValue(parentName, out var parent))
                    {
                        throw g.Fail(mixer.name, $"unknown parent group {parentName}");
                    }
                    var gname = g["name"]!.AsString();
                    groups[gname] = mixer.AddGroup(gname, parent, g["volume"]?.AsFloat() ?? 0f);
                }
                // Maps parameter names to group names. This comes before the snapshots because
                // their volumes may be set by group or by exposed parameter.
                foreach (var (parameter, groupNode) in m["exposed"]?.Members ?? [])
                {
                    var gname = groupNode.AsString();
                    mixer.ExposeParameter(parameter, groups.TryGetValue(gname, out var grp) ? grp : throw groupNode.Fail(mixer.name, $"unknown group {gname}"));
                }
                foreach (var s in m["snapshots"]?.Items ?? [])
                {
                    var snapshot = mixer.AddSnapshot(s["name"]!.AsString());
                    foreach (var (target, db) in s["volumes"]?.Members ?? [])
                    {
                        if (!snapshot.SetVolume(target, db.AsFloat()))
                        {
                            throw db.Fail(mixer.name, $"snapshot {snapshot.name}: unknown group or parameter {target}");
                        }
                    }
                }
                // Stored only when complete, so a faulty mixer is never handed out. The try
                // encloses the whole loop: mixers before the faulty one stay usable and those
                // after it are not read.
                mixers[mixer.name] = mixer;
            }
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Curves are lists of keys: [time, value] keys join with straight lines; [time, value, inTangent,
    /// outTangent] keys give the slopes. An object form adds wrap modes:
    /// { "keys": [...], "preWrap": "Clamp", "postWrap": "Loop" }.
    /// </summary>
    public static Curve ReadCurve(ContentNode node, string? path)
    {
        // Both forms come down to one list of keys; the object form is looked at again at the end
        // for its wrap modes.
        var keysNode = node.Kind == NodeKind.Object ? node["keys"] ?? throw node.Fail(path, "a curve needs \"keys\"") : node;
        if (keysNode.Kind != NodeKind.Array)
        {
            throw keysNode.Fail(path, "a curve is a list of [time, value] keys");
        }
        var keys = keysNode.Items;
        Curve curve;
        // Only a list made wholly of pairs becomes straight lines. A single four-number key sends
        // the whole list to the other branch, where each pair is then a fault, so the two kinds
        // cannot be mixed.
        if (keys.All(k => k.Kind == NodeKind.Array && k.Items.Count == 2))
        {
            var points = keys.Select(k => (k.Items[0].AsFloat(path), k.Items[1].AsFloat(path))).ToArray();
            // One point makes no line, so it becomes a constant: the key [2, 5] gives Constant(2,
            // 2, 5).
            curve = points.Length == 1 ? Curve.Constant(points[0].Item1, points[0].Item1, points[0].Item2) : Curve.Polyline(points);
        }
        else
        {
            var frames = new Keyframe[keys.Count];
            for (var i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                if (k.Kind != NodeKind.Array || k.Items.Count != 4)
                {
                    throw k.Fail(path, "a curve key is [time, value] or [time, value, inTangent, outTangent]");
                }
                frames[i] = new Keyframe(k.Items[0].AsFloat(path), k.Items[1].AsFloat(path), k.Items[2].AsFloat(path), k.Items[3].AsFloat(path));
            }
            curve = new Curve(frames);
        }
        // A plain list has nowhere to put wrap modes and keeps the ones a new Curve has. The names
        // are matched by case.
        if (node.Kind == NodeKind.Object)
        {
            if (node["preWrap"] is { } pre)
            {
                curve.preWrapMode = Enum.Parse<CurveWrapMode>(pre.AsString(path));
            }
            if (node["postWrap"] is { } post)
            {
                curve.postWrapMode = Enum.Parse<CurveWrapMode>(post.AsString(path));
            }
        }
        return curve;
    }
}
