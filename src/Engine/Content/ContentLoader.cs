using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Content;

/// <summary>
/// Builds scenes and templates from the content folder's files (JSON with comments; the format is
/// described in content/README.md). Loading is strict: an unknown component, field, tag, layer,
/// asset or object path stops the load with the file, line and object path, so a scene that loads has
/// every reference resolved.
/// </summary>
public sealed partial class ContentLoader : ISceneSource
{
    private readonly Runtime runtime;
    private readonly Dictionary<Type, Func<ContentNode, string, object?>> converters = new();
    private readonly Dictionary<string, ContentNode> templateCache = new(StringComparer.Ordinal);
    private BuildState? state;
    private readonly List<string> instantiating = new();
    private readonly Dictionary<string, int> templateObjects = new(StringComparer.Ordinal);
    private readonly HashSet<string> counting = new(StringComparer.Ordinal);

    public ContentLoader(Runtime runtime, string contentFolder, ComponentTypes types, AssetStore? assets = null)
    {
        this.runtime = runtime;
        ContentFolder = contentFolder;
        Types = types;
        Assets = assets ?? new AssetStore();
        foreach (var t in BuiltInTags)
        {
            Tags.Add(t);
        }
        foreach (var (name, number) in BuiltInLayers)
        {
            Layers[name] = number;
        }
    }

    public static readonly string[] BuiltInTags = [SceneObject.Untagged, "MainCamera", "Player"];
    public static readonly (string, int)[] BuiltInLayers = [("Default", 0), ("TransparentFX", 1), ("IgnoreRaycast", 2), ("Water", 4), ("UI", 5)];

    public string ContentFolder { get; }
    public ComponentTypes Types { get; }
    public AssetStore Assets { get; }
    public HashSet<string> Tags { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Layers { get; } = new(StringComparer.Ordinal);
    public List<string> SceneList { get; } = new();
    public List<string> SortingLayers { get; } = new();

    public string ScenesFolder => Path.Combine(ContentFolder, "scenes");
    public string TemplatesFolder => Path.Combine(ContentFolder, "templates");

    /// <summary>Reads "scenes/scenes.json": the scene list, the tags, the named layers and the sorting layers.</summary>
    public void LoadProject()
    {
        var file = Path.Combine(ScenesFolder, "scenes.json");
        var root = Parse(file);
        Expect(root, null, NodeKind.Object);
        foreach (var (key, value) in root.Members)
        {
            switch (key)
            {
                case "scenes":
                    SceneList.Clear();
                    foreach (var item in Items(value, null))
                    {
                        SceneList.Add(item.AsString());
                    }
                    break;
                case "tags":
                    foreach (var item in Items(value, null))
                    {
                        Tags.Add(item.AsString());
                    }
                    break;
                case "layers":
                    Expect(value, null, NodeKind.Object);
                    foreach (var (name, number) in value.Members)
                    {
                        var n = number.AsInt();
                        if (n is < 0 or > 31)
                        {
                            throw number.Fail(null, $"layer {name} must be 0 to 31");
                        }
                        Layers[name] = n;
                    }
                    break;
                case "sortingLayers":
                    SortingLayers.Clear();
                    foreach (var item in Items(value, null))
                    {
                        SortingLayers.Add(item.AsString());
                    }
                    break;
                default:
                    throw value.Fail(null, $"unknown key \"{key}\" in the project file");
            }
        }
    }

    /// <summary>Forgets the templates read so far, so the next build reads them from disk again (a reload after edits).</summary>
    public void ForgetCachedFiles()
    {
        templateCache.Clear();
        templateObjects.Clear();
    }

    public void RegisterConverter<T>(Func<ContentNode, string, T?> read) => converters[typeof(T)] = (n, p) => read(n, p);

    public bool CanBuild(string sceneName) => File.Exists(ScenePath(sceneName));

    /// <summary>
    /// The most objects one build may make. A line naming a large template makes all its objects,
    /// so a small damaged file could otherwise ask for millions and hold the loading screen for
    /// minutes; the largest level today makes about 2,300.
    /// </summary>
    public const int MaxObjects = 20_000;

    public string ScenePath(string sceneName) => Path.Combine(ScenesFolder, sceneName + ".json");

    /// <summary>
    /// The scene's file as read, lines and file named as its faults name them (a scene built from a
    /// level source names the source), for tools that check content beyond what loading checks.
    /// </summary>
    public ContentNode ReadSceneFile(string sceneName) => Parse(ScenePath(sceneName));

    /// <summary>Builds the scene's objects into the runtime's active scene (called by the scene manager).</summary>
    public void Build(string sceneName, Runtime rt)
    {
        var file = ScenePath(sceneName);
        var root = Parse(file);
        Expect(root, null, NodeKind.Object);
        // Counted before anything is made, so an oversized file is refused at once, not after
        // thousands of objects were built and woken.
        if (root["objects"] is { Kind: NodeKind.Array } listed && listed.Items.Aggregate(0, (n, o) => Add(n, CountObjects(o))) > MaxObjects)
        {
            throw listed.Fail(null, $"the file builds more than {MaxObjects} objects (templates counted with all their objects)");
        }
        state = new BuildState();
        try
        {
            foreach (var (key, value) in root.Members)
            {
                switch (key)
                {
                    case "objects":
                        foreach (var item in Items(value, null))
                        {
                            var o = BuildObject(item, null, null);
                            state.SceneRoots.Add(o);
                        }
                        break;
                    case "comment":
                        break;
                    default:
                        throw value.Fail(null, $"unknown key \"{key}\" in a scene file (expected \"objects\")");
                }
            }
            foreach (var fix in state.Fixups)
            {
                fix();
            }
        }
        finally
        {
            state = null;
            scopeRoots.Clear();
        }
    }

    /// <summary>Builds a template as a standalone object (for tools and tests), moments held back until it is activated.</summary>
    public SceneObject BuildTemplate(string name)
    {
        var outer = state;
        state = new BuildState();
        SceneObject o;
        using (runtime.Scenes.HoldMoments())
        {
            try
            {
                o = InstantiateTemplate(name, null, null, null);
                foreach (var fix in state.Fixups)
                {
                    fix();
                }
            }
            finally
            {
                state = outer;
            }
        }
        // Built on its own, the copy wakes now (inside a scene build the scene's activation does it).
        o.ActivateBuilt();
        return o;
    }

    private ContentNode Parse(string file)
    {
        var rel = Path.GetRelativePath(ContentFolder, file);
        if (!File.Exists(file))
        {
            throw new ContentException(rel, 0, null, "file not found");
        }
        var map = file + ".lines";
        if (File.Exists(map))
        {
            // A scene built from a level source: its faults name the source's file and line.
            var lines = File.ReadAllLines(map);
            if (lines.Length > 1 && lines[0].StartsWith("source ", StringComparison.Ordinal))
            {
                var numbers = new List<int>(lines.Length - 1);
                foreach (var l in lines.AsSpan(1))
                {
                    numbers.Add(int.TryParse(l, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0);
                }
                return ContentNode.Parse(lines[0]["source ".Length..], File.ReadAllBytes(file), numbers);
            }
        }
        return ContentNode.Parse(rel, File.ReadAllBytes(file));
    }

    private sealed class BuildState
    {
        public readonly List<SceneObject> SceneRoots = new();
        public readonly List<Action> Fixups = new();
        public readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
        public SceneObject? TemplateHolder;
        public int Objects;
        /// <summary>The stand-ins of missing assets, by kind and name: each is reported once a build and shared by all that name it.</summary>
        public readonly Dictionary<(Type type, string name), object> StandIns = new();
    }

    /// <summary>Where references in a file resolve: the scene's roots, or one template instance's root.</summary>
    private sealed class Scope(SceneObject? templateRoot)
    {
        public SceneObject? TemplateRoot { get; } = templateRoot;
    }

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides", "comment",
    };

    private SceneObject BuildObject(ContentNode node, SceneObject? parent, Scope? scope)
    {
        Expect(node, parent?.Path, NodeKind.Object);
        if (state != null && ++state.Objects > MaxObjects)
        {
            throw node.Fail(PathFor(node, parent), $"the file builds more than {MaxObjects} objects (templates counted with all their objects)");
        }
        foreach (var (key, value) in node.Members)
        {
            if (!ObjectKeys.Contains(key))
            {
                throw value.Fail(PathFor(node, parent), $"unknown key \"{key}\" on an object");
            }
        }
        var templateName = node["template"];
        SceneObject obj;
        if (templateName != null)
        {
            obj = InstantiateTemplate(templateName.AsString(PathFor(node, parent)), parent, node, scope);
        }
        else
        {
            var nameNode = node["name"] ?? throw node.Fail(parent?.Path, "an object needs a \"name\"");
            obj = new SceneObject(runtime, ObjectName(nameNode, parent?.Path));
            if (parent != null)
            {
                obj.Transform.SetParent(parent.Transform, false);
            }
            ApplyObjectFields(obj, node, scope ?? new Scope(null));
            var comps = node["components"];
            if (comps != null)
            {
                foreach (var c in Items(comps, obj.Path))
                {
                    AddComponent(obj, c, scope ?? new Scope(null));
                }
            }
        }
        var children = node["children"];
        if (children != null)
        {
            foreach (var c in Items(children, obj.Path))
            {
                BuildObject(c, obj, scope);
            }
        }
        return obj;
    }

    private static int Add(int a, int b) => (int)Math.Min((long)a + b, MaxObjects + 1L);

    /// <summary>The objects a node of a file makes, with its children and templates; malformed parts count one, the build reports them.</summary>
    private int CountObjects(ContentNode node)
    {
        if (node.Kind != NodeKind.Object)
        {
            return 1;
        }
        var n = node["template"] is { Kind: NodeKind.String } t ? TemplateObjects(t.Text) : 1;
        if (node["children"] is { Kind: NodeKind.Array } children)
        {
            foreach (var c in children.Items)
            {
                n = Add(n, CountObjects(c));
            }
        }
        return n;
    }

    private int TemplateObjects(string name)
    {
        if (templateObjects.TryGetValue(name, out var known))
        {
            return known;
        }
        var file = Path.Combine(TemplatesFolder, name + ".json");
        if (!counting.Add(name) || (!templateCache.ContainsKey(name) && !File.Exists(file)))
        {
            return 1; // a template that holds itself, or none of that name: the build says which
        }
        try
        {
            if (!templateCache.TryGetValue(name, out var tnode))
            {
                tnode = Parse(file);
                templateCache[name] = tnode;
            }
            var n = tnode.Kind == NodeKind.Object && tnode["object"] is { } root ? CountObjects(root) : 1;
            templateObjects[name] = n;
            return n;
        }
        finally
        {
            counting.Remove(name);
        }
    }

    /// <summary>
    /// The longest object name a file may give. Every object's path, and every fault's message,
    /// holds the names of all its parents, so a name megabytes long (a damaged file) made each of
    /// them megabytes long and held a build for seconds; the game's longest name has 28 characters.
    /// </summary>
    public const int MaxNameLength = 256;

    private static string ObjectName(ContentNode node, string? path)
    {
        var name = node.AsString(path);
        return name.Length <= MaxNameLength
            ? name
            : throw node.Fail(path, $"an object's name is {name.Length} characters long, more than {MaxNameLength} (\"{name[..ContentNode.QuotedLength]}…\")");
    }

    private static string? PathFor(ContentNode node, SceneObject? parent)
    {
        var name = node["name"]?.Kind == NodeKind.String ? node["name"]!.Text : node["template"]?.Text ?? "?";
        return parent is null ? name : parent.Path + "/" + name;
    }

    private SceneObject InstantiateTemplate(string name, SceneObject? parent, ContentNode? instance, Scope? outerScope)
    {
        // A template that holds itself, directly or through others, would be built for ever.
        if (instantiating.Contains(name))
        {
            var loop = string.Join(" → ", instantiating.SkipWhile(n => n != name).Append(name));
            var file = Path.GetRelativePath(ContentFolder, Path.Combine(TemplatesFolder, instantiating[^1] + ".json"));
            throw instance?["template"] is { } at ? at.Fail(PathFor(instance, parent), $"template {name} holds itself ({loop})") : new ContentException(file, 0, null, $"template {name} holds itself ({loop})");
        }
        instantiating.Add(name);
        try
        {
            return InstantiateTemplateOnce(name, parent, instance, outerScope);
        }
        finally
        {
            instantiating.RemoveAt(instantiating.Count - 1);
        }
    }

    private SceneObject InstantiateTemplateOnce(string name, SceneObject? parent, ContentNode? instance, Scope? outerScope)
    {
        if (!templateCache.TryGetValue(name, out var tnode))
        {
            var file = Path.Combine(TemplatesFolder, name + ".json");
            if (!File.Exists(file))
            {
                var where = instance?["template"];
                throw where != null ? where.Fail(PathFor(instance!, parent), $"unknown template {name}") : new ContentException(Path.GetRelativePath(ContentFolder, file), 0, null, $"unknown template {name}");
            }
            tnode = Parse(file);
            templateCache[name] = tnode;
        }
        Expect(tnode, null, NodeKind.Object);
        var rootNode = tnode["object"] ?? throw tnode.Fail(null, "a template file needs an \"object\"");
        foreach (var (key, value) in tnode.Members)
        {
            if (key is not ("object" or "comment"))
            {
                throw value.Fail(null, $"unknown key \"{key}\" in a template file");
            }
        }
        // The template's own references resolve inside the copy made here.
        var holder = new SceneObject(runtime, "__building");
        holder.SetActive(false);
        var scope = new Scope(null);
        var obj = BuildObject(rootNode, holder, scope);
        ReScope(scope, obj);
        // The instance's fields, overrides and extra components go onto the copy while it is still
        // inactive under the holder, so that no component of it has woken before it is complete.
        if (instance != null)
        {
            var objectScope = outerScope ?? new Scope(null);
            ApplyObjectFields(obj, instance, objectScope);
            var overrides = instance["overrides"];
            if (overrides != null)
            {
                Expect(overrides, obj.Path, NodeKind.Object);
                foreach (var (path, comps) in overrides.Members)
                {
                    var target = path.Length == 0 ? obj : obj.Transform.Find(path)?.Object
                        ?? throw comps.Fail(obj.Path, $"override names {path}, which the template {name} does not have");
                    Expect(comps, target.Path, NodeKind.Object);
                    foreach (var (typeName, fields) in comps.Members)
                    {
                        // "-Type": null takes the template's component of that type off the copy (a kind of
                        // lantern or ghost built on the same parts puts its own in with "+Type").
                        if (typeName.StartsWith('-'))
                        {
                            var removed = Types.Find(typeName[1..], out var removeProblem) ?? throw fields.Fail(target.Path, removeProblem!);
                            var own = target.GetComponent(removed) ?? throw fields.Fail(target.Path, $"{typeName[1..]} is not on this object of template {name}");
                            target.RemoveComponent(own);
                            continue;
                        }
                        // "+Type" adds a component to that part of the copy (a level script beside a lantern's own).
                        if (typeName.StartsWith('+'))
                        {
                            var added = Types.Find(typeName[1..], out var addProblem) ?? throw fields.Fail(target.Path, addProblem!);
                            Expect(fields, target.Path, NodeKind.Object);
                            var addedComponent = (Component)Activator.CreateInstance(added)!;
                            SetFields(addedComponent, fields, target, objectScope, skipType: false);
                            target.AddComponent(addedComponent);
                            continue;
                        }
                        var type = Types.Find(typeName, out var problem) ?? throw fields.Fail(target.Path, problem!);
                        var component = target.GetComponent(type) ?? throw fields.Fail(target.Path, $"{typeName} is not on this object of template {name}");
                        SetFields(component, fields, target, objectScope, skipType: false);
                    }
                }
            }
            var comps2 = instance["components"];
            if (comps2 != null)
            {
                foreach (var c in Items(comps2, obj.Path))
                {
                    AddComponent(obj, c, objectScope);
                }
            }
        }
        obj.Transform.SetParent(parent?.Transform, false);
        runtime.Scenes.DestroyNow(holder);
        return obj;
    }

    private void ReScope(Scope scope, SceneObject root)
    {
        // Fix-ups recorded with a template scope learn their root now that it exists.
        scopeRoots[scope] = root;
    }

    private readonly Dictionary<Scope, SceneObject> scopeRoots = new();

    private void ApplyObjectFields(SceneObject obj, ContentNode node, Scope scope)
    {
        var path = obj.Path;
        if (node["name"] is { } n)
        {
            obj.Name = ObjectName(n, path);
        }
        if (node["tag"] is { } tag)
        {
            var t = tag.AsString(path);
            if (!Tags.Contains(t))
            {
                throw tag.Fail(path, $"unknown tag {t} (tags are listed in scenes/scenes.json)");
            }
            obj.Tag = t;
        }
        if (node["layer"] is { } layer)
        {
            obj.Layer = ReadLayer(layer, path);
        }
        if (node["position"] is { } pos)
        {
            obj.Transform.LocalPosition = ReadVector3(pos, path, 0f);
        }
        if (node["rotation"] is { } rot)
        {
            obj.Transform.LocalEulerAngles = rot.Kind == NodeKind.Number ? new Vector3(0, 0, rot.AsFloat(path)) : ReadVector3(rot, path, 0f);
        }
        if (node["scale"] is { } scale)
        {
            obj.Transform.LocalScale = scale.Kind == NodeKind.Number ? new Vector3(scale.AsFloat(path)) : ReadVector3(scale, path, 1f);
        }
        if (node["active"] is { } active)
        {
            obj.SetActive(active.AsBool(path));
        }
        _ = scope;
    }

    private void AddComponent(SceneObject obj, ContentNode node, Scope scope)
    {
        Expect(node, obj.Path, NodeKind.Object);
        var typeNode = node["type"] ?? throw node.Fail(obj.Path, "a component needs a \"type\"");
        var type = Types.Find(typeNode.AsString(obj.Path), out var problem) ?? throw typeNode.Fail(obj.Path, problem!);
        var component = (Component)Activator.CreateInstance(type)!;
        SetFields(component, node, obj, scope, skipType: true);
        obj.AddComponent(component);
    }

    private void Defer(Action fix)
    {
        if (state is null)
        {
            fix();
        }
        else
        {
            state.Fixups.Add(fix);
        }
    }

    private SceneObject TemplateFor(string name, ContentNode where)
    {
        var st = state ?? throw where.Fail(null, "templates can only be referred to while a file is built");
        if (st.Templates.TryGetValue(name, out var existing))
        {
            return existing;
        }
        if (st.TemplateHolder is null)
        {
            st.TemplateHolder = new SceneObject(runtime, "Templates");
            st.TemplateHolder.SetActive(false);
        }
        var t = InstantiateTemplate(name, st.TemplateHolder, null, null);
        st.Templates[name] = t;
        return t;
    }

    /// <summary>
    /// Object paths: "." is the object itself, "./A/B" is below it, "../X" starts at its parent, and any
    /// other path starts with a root name — a root of the scene, or inside a template, the template's root.
    /// </summary>
    private SceneObject ResolvePath(string refPath, ContentNode node, SceneObject from, Scope scope)
    {
        SceneObject? found = null;
        if (refPath == ".")
        {
            found = from;
        }
        else if (refPath.StartsWith("./", StringComparison.Ordinal))
        {
            found = from.Transform.Find(refPath[2..])?.Object;
        }
        else if (refPath.StartsWith("../", StringComparison.Ordinal))
        {
            var t = from.Transform.Parent;
            var rest = refPath;
            while (rest.StartsWith("../", StringComparison.Ordinal) && t != null)
            {
                rest = rest[3..];
                if (rest.StartsWith("../", StringComparison.Ordinal))
                {
                    t = t.Parent;
                }
            }
            found = t?.Find(rest)?.Object;
        }
        else
        {
            var slash = refPath.IndexOf('/');
            var rootName = slash < 0 ? refPath : refPath[..slash];
            var rest = slash < 0 ? "" : refPath[(slash + 1)..];
            var inTemplate = scopeRoots.TryGetValue(scope, out var troot);
            IEnumerable<SceneObject> roots = inTemplate ? [troot!] : state?.SceneRoots ?? [];
            foreach (var r in roots)
            {
                // Inside a template the first part names the template's root, whatever the instance is called.
                if (!inTemplate && r.Name != rootName)
                {
                    continue;
                }
                found = rest.Length == 0 ? r : r.Transform.Find(rest)?.Object;
                if (found != null)
                {
                    break;
                }
            }
        }
        return found ?? throw node.Fail(from.Path, $"no object at path {refPath}");
    }
}
