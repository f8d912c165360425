/*
 * Owns the active scene, the survivors' scene and the list of scene names, and carries out the
 * changes to what they hold. LoadScene and Destroy only record a request; EndOfFrame then carries
 * out due delayed destroys, component destroys, object destroys and finally a load, in that order.
 * LoadNow and Instantiate raise a shared counter while they put objects together, so that awake
 * and enable moments wait until the tree is complete, and then call ActivateBuilt on it. Searches
 * by name, path or tag look in the active scene first and in the survivors after it.
 */
using System.Numerics;

namespace Saltlight.Engine.Scenes;

/// <summary>
/// The scene list, the loaded scenes and everything that changes their structure: loads, copies
/// of templates and destroys. Loads and destroys asked for during a frame happen at its end.
/// </summary>
public sealed class SceneManager
{
    public const string SurvivorsSceneName = "Survivors";

    private readonly Runtime runtime;
    private readonly List<string> sceneList = new();
    private readonly List<ISceneSource> sources = new();
    /// <summary>
    /// An object enters once, guarded by its destroyPending flag, and stays usable until EndOfFrame
    /// drains the queue.
    /// </summary>
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    /// <summary>
    /// The time is absolute: a delay of 2 asked for at 10 is stored as 12.
    /// </summary>
    private readonly List<(SceneObject obj, float at)> delayedDestroys = new();
    private readonly List<SceneLoadOperation> backgroundLoads = new();
    /// <summary>
    /// One slot, so the last request of a frame wins; null means no load is waiting.
    /// </summary>
    private string? pendingLoad;
    /// <summary>
    /// A counter rather than a flag, because builds nest: LoadNow raises it to 1, an Instantiate
    /// inside the source's Build to 2 and back to 1, and moments stay held until LoadNow itself
    /// lowers it to 0.
    /// </summary>
    private int buildSuspended;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        // An active scene has to exist before the first load, because an object made without a
        // scene is put in this one.
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        Survivors = new Scene(SurvivorsSceneName, -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds objects marked to survive scene loads (the game manager, a handed-over music player).</summary>
    public Scene Survivors { get; }
    public IReadOnlyList<string> SceneList => sceneList;
    /// <summary>Where a scene that fails to build sends the game instead (the title screen).</summary>
    public string? FallbackScene { get; set; }
    /// <summary>Where the game goes when the fallback itself cannot be built (an error screen made in code).</summary>
    public string? LastResortScene { get; set; }
    /// <summary>Why the last scene that could not be built failed; null while every load worked.</summary>
    public string? LastFailure { get; private set; }
    public int SceneCount => sceneList.Count;
    internal bool BuildSuspended => buildSuspended > 0;

    /// <summary>Raised after a loaded scene's objects have had their awake and enable moments.</summary>
    public event Action<Scene>? SceneLoaded;

    public void SetSceneList(IEnumerable<string> names)
    {
        sceneList.Clear();
        sceneList.AddRange(names);
    }

    /// <summary>
    /// Goes to the front because LoadNow takes the first source that can build a name, so a source
    /// added later overrides earlier ones.
    /// </summary>
    public void AddSource(ISceneSource source) => sources.Insert(0, source);

    /// <summary>
    /// Gives −1 for a name outside the list, and the first position if a name is listed twice.
    /// </summary>
    public int BuildIndexOf(string name) => sceneList.IndexOf(name);

    /// <summary>
    /// The name is not checked here; LoadNow finds out at the end of the frame whether a source can
    /// build it.
    /// </summary>
    public void LoadScene(string name) => pendingLoad = name;

    /// <summary>
    /// An index out of range is logged and leaves any load already waiting in place.
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= sceneList.Count)
        {
            runtime.Log.Error($"Scene with build index {buildIndex} is not in the scene list");
            return;
        }
        pendingLoad = sceneList[buildIndex];
    }

    /// <summary>
    /// Nothing starts until EndOfFrame reaches the operation, so the caller still has time to set
    /// AllowActivation to false or subscribe to Completed.
    /// </summary>
    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        var op = new SceneLoadOperation(name);
        backgroundLoads.Add(op);
        return op;
    }

    /// <summary>
    /// An index outside the list, say 7, becomes the name "#7", which LoadNow later looks up among
    /// the sources like any other.
    /// </summary>
    public SceneLoadOperation LoadSceneInBackground(int buildIndex) =>
        LoadSceneInBackground(buildIndex >= 0 && buildIndex < sceneList.Count ? sceneList[buildIndex] : $"#{buildIndex}");

    /// <summary>
    /// Moves the whole tree that holds the object, since only roots are listed in a scene; asking
    /// for a child therefore keeps its root and siblings too.
    /// </summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene == Survivors)
        {
            return;
        }
        // Must come before MoveToScene, after which root.Scene is already the survivors' scene and
        // the old list would keep the root.
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Survivors);
        Survivors.AddRoot(root);
    }

    /// <summary>Builds a scene immediately, replacing the active one. Hosts and tests call this outside frames.</summary>
    public bool LoadNow(string name)
    {
        // The source is looked up before anything is destroyed, so a name without one leaves the
        // active scene as it was.
        var source = sources.FirstOrDefault(s => s.CanBuild(name));
        if (source is null)
        {
            runtime.Log.Error($"Scene '{name}' has no source (not in the content and not built in)");
            // Only when there is no other fallback to name: none is set, or the missing scene is
            // the fallback itself. The last check stops the last resort from requesting itself.
            if ((FallbackScene is null || FallbackScene == name) && LastResortScene is { } lastResort && lastResort != name)
            {
                LastFailure = $"Scene '{name}' is not in the content";
                pendingLoad = lastResort;
            }
            return false;
        }
        // Objects of the old scene go first, so their destroy moments never see the new scene.
        var old = ActiveScene;
        // Walks a copy, because DestroyNow removes each root from the list.
        foreach (var root in old.Roots.ToArray())
        {
            DestroyNow(root);
        }
        old.IsLoaded = false;
        var scene = new Scene(name, sceneList.IndexOf(name));
        // Set before the build, so that objects the source makes without naming a scene land in
        // the new one.
        ActiveScene = scene;
        // Held during the build, so that no component wakes while the objects it may look for are
        // still missing.
        buildSuspended++;
        try
        {
            source.Build(name, runtime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"Scene '{name}' failed to build: {e.Message}");
            LastFailure = $"Scene '{name}' failed to build: {e.Message}";
            // Clears what was built before the failure. Components that never awoke get no
            // OnDestroy, because DestroyMoments tests awoken.
            foreach (var root in scene.Roots.ToArray())
            {
                DestroyNow(root);
            }
            buildSuspended--;
            scene.IsLoaded = true;
            runtime.Time.OnSceneLoaded();
            // A broken scene must not leave the player in an empty world: go to the fallback
            // (the title screen) at the end of this frame, unless the fallback itself is broken.
            if (FallbackScene is { } fallback && fallback != name)
            {
                runtime.Log.Error($"Going to {fallback} instead");
                // When LoadNow was called from EndOfFrame, this request waits for the next
                // EndOfFrame, as the current one has already passed its pending load.
                pendingLoad = fallback;
            }
            else if (LastResortScene is { } lastResort && lastResort != name)
            {
                runtime.Log.Error($"Going to {lastResort} instead");
                pendingLoad = lastResort;
            }
            return false;
        }
        // Lowered before the roots are activated, since ActivateBuilt asks for moments that would
        // still be held back.
        buildSuspended--;
        scene.IsLoaded = true;
        runtime.Time.OnSceneLoaded();
        // Walks a copy, because awake code may add or remove roots.
        foreach (var root in scene.Roots.ToArray())
        {
            root.ActivateBuilt();
        }
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>Holds back awake and enable moments while a tree of objects is put together.</summary>
    public IDisposable HoldMoments()
    {
        // Each call needs its own Dispose. Disposing only lowers the counter; it does not call
        // ActivateBuilt on what was built.
        buildSuspended++;
        return new Release(this);
    }

    private sealed class Release(SceneManager owner) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            // A second Dispose must not lower the counter again, or it would cancel the hold of
            // another build still in progress.
            if (done)
            {
                return;
            }
            done = true;
            owner.buildSuspended--;
        }
    }

    // ---- finding ----

    public SceneObject? Find(string name)
    {
        SceneObject? found = null;
        bool Visit(Scene s)
        {
            foreach (var root in s.Roots)
            {
                found = FindActive(root.Transform, name);
                if (found != null)
                {
                    return true;
                }
            }
            return false;
        }
        // The survivors are searched only when the active scene has no match, so a name in both
        // gives the active scene's object.
        if (!Visit(ActiveScene))
        {
            Visit(Survivors);
        }
        return found;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        // Ends the whole branch, because nothing below an inactive object is active in the
        // hierarchy.
        if (!t.Object.ActiveInHierarchy)
        {
            return null;
        }
        if (t.Object.Name == name)
        {
            return t.Object;
        }
        foreach (var c in t.Children)
        {
            var f = FindActive(c, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Finds by a path from a root, "Canvas/HUD/Salt"; inactive objects count.</summary>
    public SceneObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        // For "Canvas/HUD/Salt" the slash is at 6, so the root name is "Canvas" and "HUD/Salt" is
        // looked up below it; a path without a slash names the root itself.
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in new[] { ActiveScene, Survivors })
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName)
                {
                    continue;
                }
                if (slash < 0)
                {
                    return root;
                }
                var t = root.Transform.Find(path[(slash + 1)..]);
                // A miss does not end the search, as another root may have the same name and hold
                // the rest of the path.
                if (t != null)
                {
                    return t.Object;
                }
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag) => ActiveScene.FindActiveWithTag(tag) ?? Survivors.FindActiveWithTag(tag);

    /// <summary>
    /// Covers both scenes, active objects only, the active scene's matches first.
    /// </summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ForEachObject(o =>
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag))
            {
                list.Add(o);
            }
        });
        return list.ToArray();
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        ForEachObject(o =>
        {
            // The walk cannot be stopped early, so once something is found the remaining visits do
            // nothing and the first match stands.
            if (found is null && (includeInactive || o.ActiveInHierarchy))
            {
                found = o.GetComponent<T>();
            }
        });
        return found;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components; a caller that keeps its list allocates nothing.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var state = (into, includeInactive);
        ActiveScene.ForEach(state, Add);
        Survivors.ForEach(state, Add);

        static void Add(SceneObject o, (List<T> into, bool includeInactive) s)
        {
            if (s.includeInactive || o.ActiveInHierarchy)
            {
                o.GetComponents(s.into);
            }
        }
    }

    public void ForEachObject(Action<SceneObject> visit)
    {
        ActiveScene.ForEach(visit);
        Survivors.ForEach(visit);
    }

    /// <summary>
    /// Counts both scenes, inactive objects included.
    /// </summary>
    public int CountObjects()
    {
        var n = 0;
        ForEachObject(_ => n++);
        return n;
    }

    // ---- copies ----

    /// <summary>
    /// Copies a template object with its children and components. References between the template's
    /// own objects and components point into the copy; references outside it stay as they are.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, Vector3? position = null, float? angle = null)
    {
        // Leads from each template object, transform and component to its copy. Keys compare by
        // reference, so a type with its own Equals cannot make two different components share an
        // entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        // Held so that the copy wakes only after its references, position and angle are final.
        buildSuspended++;
        try
        {
            copy = CopyTree(template, parent, map);
            // A second pass, because a component may refer to an object or component copied after
            // it; only now is the map complete. Transforms are left out, as CopyTree sets their
            // values and parent itself.
            foreach (var pair in map)
            {
                if (pair.Value is Component c and not Transform)
                {
                    FieldCopier.Remap(c, map);
                }
            }
            if (position.HasValue)
            {
                copy.Transform.Position = position.Value;
            }
            if (angle.HasValue)
            {
                copy.Transform.Angle = angle.Value;
            }
        }
        finally
        {
            buildSuspended--;
        }
        // If an outer build still holds moments, the copy is not woken here; a copy made during a
        // scene's build wakes with that scene's roots.
        if (!BuildSuspended)
        {
            copy.ActivateBuilt();
        }
        return copy;
    }

    /// <summary>
    /// Copies one object, then recurs into its children with the new transform as parent, adding
    /// every copy to the map for the later Remap.
    /// </summary>
    private SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        // Without a parent the copy goes to the active scene, even when the template lives among
        // the survivors.
        var scene = parent?.Object.Scene ?? ActiveScene;
        var copy = new SceneObject(runtime, source.Name, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalEulerAngles = source.Transform.LocalEulerAngles;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent != null)
        {
            copy.Transform.SetParent(parent, false);
        }
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        foreach (var c in source.Components)
        {
            // The new object already has its own transform from the constructor, and a destroyed
            // component must not come back in the copy.
            if (c is Transform || c.destroyed)
            {
                continue;
            }
            var clone = FieldCopier.Clone(c);
            map[c] = clone;
            copy.AddComponent(clone);
        }
        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.Object, copy.Transform, map);
        }
        return copy;
    }

    // ---- destroying ----

    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            // destroyPending stays unset, so a plain Destroy can still take the object sooner; the
            // delayed entry then comes to nothing, because Destroy ignores destroyed objects.
            delayedDestroys.Add((obj, runtime.Time.time + delay));
            return;
        }
        if (!obj.destroyPending)
        {
            obj.destroyPending = true;
            destroyQueue.Add(obj);
        }
    }

    /// <summary>
    /// A transform cannot be destroyed apart from its object. A component may be queued twice;
    /// DestroyComponentNow skips the second entry by its destroyed flag.
    /// </summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed || component is Transform)
        {
            return;
        }
        componentDestroyQueue.Add(component);
    }

    /// <summary>End of frame: due delayed destroys, then every destroy asked for during the frame, then a pending load.</summary>
    internal void EndOfFrame()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Due objects
        // join destroyQueue and go in this same pass.
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at <= runtime.Time.time)
            {
                Destroy(delayedDestroys[i].obj);
                delayedDestroys.RemoveAt(i);
            }
        }
        // Count is read again on each turn, so components queued by an OnDestroy during this loop
        // are handled too; the object loop below works the same way. A component queued during
        // that later loop waits for the next frame.
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(componentDestroyQueue[i]);
        }
        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }
        destroyQueue.Clear();

        for (var i = 0; i < backgroundLoads.Count; i++)
        {
            var op = backgroundLoads[i];
            op.FramesLoading++;
            // Gives 0.3, 0.6 and 0.9 on the first three frames, so a load can activate on its
            // third at the earliest.
            op.Progress = Math.Min(0.9f, op.FramesLoading * 0.3f);
            // A waiting LoadScene request goes first, and this operation tries again at the next
            // end of frame.
            if (op.Progress >= 0.9f && op.AllowActivation && pendingLoad is null)
            {
                backgroundLoads.RemoveAt(i);
                LoadNow(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                // Leaves after one activation, so that a load requested while this scene woke or
                // by a Completed handler does not replace it in the same frame.
                return;
            }
        }
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            // Cleared before the load, because LoadNow and the awake code it runs may store a new
            // request, which clearing afterwards would lose.
            pendingLoad = null;
            LoadNow(name);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed || c.owner is null)
        {
            return;
        }
        // Set before any handler runs, so that GetComponent no longer returns the component and a
        // repeated call ends at the check above.
        c.destroyed = true;
        runtime.Moments.RefreshEnabled(c);
        // A component that never awoke gets no OnDestroy.
        if (c.awoken)
        {
            runtime.Moments.Guard(c, static x => x.OnDestroy());
        }
        runtime.Routines.StopAll(c);
        runtime.Routines.CancelInvoke(c, null);
        c.owner.RemoveComponent(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Disable the whole tree first (children see their parent still attached), then destroy moments.
        obj.IsDestroyed = true;
        // With IsDestroyed set, the object counts as inactive whatever its own flag says, and that
        // spreads to all its children.
        obj.RefreshHierarchy();
        DestroyMoments(obj.Transform);
        // Unlinked only after the moments, so that OnDestroy code can still read the parent.
        // Children stay linked to their destroyed parent.
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChildForDestroy(obj.Transform);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
    }

    /// <summary>
    /// Goes parents first and marks every object below as destroyed, so a child that is also in the
    /// destroy queue is skipped when its turn comes.
    /// </summary>
    private void DestroyMoments(Transform t)
    {
        var o = t.Object;
        o.IsDestroyed = true;
        foreach (var c in o.Components)
        {
            // Skips components already destroyed on their own, which have had their OnDestroy.
            if (c.awoken && !c.destroyed && c is not Transform)
            {
                runtime.Moments.Guard(c, static x => x.OnDestroy());
            }
            c.destroyed = true;
            runtime.Routines.StopAll(c);
            runtime.Routines.CancelInvoke(c, null);
        }
        foreach (var child in t.Children)
        {
            DestroyMoments(child);
        }
    }
}
