namespace Saltlight.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Index in the scene list, or −1 for scenes outside it (the survivors' scene).</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    /// <summary>A new object, which is in no list yet: no search of the roots (a scene of thousands made each new one search them all).</summary>
    internal void AddNewRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        // From the end: the object made last, given its parent next, is found at once.
        var i = roots.LastIndexOf(o);
        if (i >= 0)
        {
            roots.RemoveAt(i);
        }
    }
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    /// <summary>Visits every object of the scene, parents before children, in child order.</summary>
    public void ForEach(Action<SceneObject> visit)
    {
        static void Walk(Transform t, Action<SceneObject> visit)
        {
            visit(t.Object);
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Walk(children[i], visit);
            }
        }
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i].Transform, visit);
        }
    }

    /// <summary>
    /// The same walk with the caller's state handed to each visit, so that a caller with a static
    /// lambda allocates nothing (the searches made every frame use it).
    /// </summary>
    public void ForEach<TState>(TState state, Action<SceneObject, TState> visit)
    {
        static void Walk(Transform t, TState state, Action<SceneObject, TState> visit)
        {
            visit(t.Object, state);
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Walk(children[i], state, visit);
            }
        }
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i].Transform, state, visit);
        }
    }

    /// <summary>The first active object with the tag, parents before children; none when no object has it.</summary>
    public SceneObject? FindActiveWithTag(string tag)
    {
        static SceneObject? Walk(Transform t, string tag)
        {
            if (t.Object.ActiveInHierarchy && t.Object.CompareTag(tag))
            {
                return t.Object;
            }
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (Walk(children[i], tag) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
        for (var i = 0; i < roots.Count; i++)
        {
            if (Walk(roots[i].Transform, tag) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
