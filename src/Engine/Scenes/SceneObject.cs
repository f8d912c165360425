/*
 * Ties a named object to its scene, its transform and its components, and works out whether it is
 * active. The constructor enters the object as a root of its scene and makes its transform;
 * AddComponent then attaches the rest and asks the runtime for their awake and enable moments.
 * ActiveInHierarchy is a stored result, so RefreshHierarchy must run when the object's own flag,
 * its parent's state or IsDestroyed changes. The component searches share GetComponent and
 * GetComponents, which pass over destroyed components.
 */
using System.Text;

namespace Saltlight.Engine.Scenes;

/// <summary>An object in a scene: a name, a tag, a layer, an activity flag, a transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The transform comes first, the others in the order they were attached; GetComponent returns
    /// the first match in this order.
    /// </summary>
    private readonly List<Component> components = new();
    /// <summary>
    /// The object's own wish only; ActiveInHierarchy also takes in the parents and destruction.
    /// </summary>
    private bool activeSelf = true;
    private int layer;
    internal Scene scene;
    /// <summary>
    /// Set by SceneManager.Destroy so that the object is queued only once; IsDestroyed follows when
    /// the queue is drained.
    /// </summary>
    internal bool destroyPending;

    public SceneObject(string name, Scene? scene = null)
        : this(Runtime.Current, name, scene)
    {
    }

    public SceneObject(Runtime runtime, string name, Scene? scene = null)
    {
        Runtime = runtime;
        Name = name;
        this.scene = scene ?? runtime.Scenes.ActiveScene;
        Transform = new Transform(runtime);
        Transform.owner = this;
        // The transform does not pass through AddComponent, so its owner and awoken flag are set
        // by hand.
        Transform.awoken = true;
        components.Add(Transform);
        // Each new object starts as a root, even one that is given a parent right after.
        // AddNewRoot does not check for duplicates, which is sound only because the object is new.
        this.scene.AddNewRoot(this);
        // True from the start, before any component is attached; ActivateBuilt depends on this.
        ActiveInHierarchy = true;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene Scene => scene;
    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Layer 0–31, used by physics masks, taps (8) and camera culling.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            }
            layer = value;
        }
    }

    /// <summary>"Parent/Child/Leaf" from the scene root.</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder(Name);
            // Climbs to the root, putting each parent in front: "Leaf", then "Child/Leaf", then
            // "Parent/Child/Leaf".
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                sb.Insert(0, '/').Insert(0, p.Object.Name);
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// Case counts: "player" does not match "Player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }
        // The type needs a public constructor without parameters, or CreateInstance throws.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (used by content loaders that set fields first).</summary>
    public Component AddComponent(Component component)
    {
        // Removing a component does not clear its owner, so one that has been attached cannot be
        // attached again, even after it was destroyed.
        if (component.owner != null)
        {
            throw new InvalidOperationException("component already attached");
        }
        component.owner = this;
        components.Add(component);
        // Asks for the awake and enable moments; if a build is holding them back, ActivateBuilt
        // asks again later.
        Runtime.Moments.RefreshEnabled(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // A destroyed component can still be in the list, for instance while its own OnDestroy
            // runs, so the flag is tested too. T may be an interface.
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when nothing is found, although the type does not say so; callers must check the
        // result first.
        component = c!;
        return c != null;
    }

    /// <summary>
    /// Adds to the list without clearing it, which the searches over children and whole scenes need
    /// to gather from many objects.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                into.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ends the whole branch, since nothing below an inactive object is active in the
        // hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // Depth first: everything below the first child is searched before the second child.
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(into);
        foreach (var child in Transform.Children)
        {
            child.Object.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts with the object itself and takes no account of whether objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Activates or deactivates the object. Children follow in their active-in-hierarchy state;
    /// deactivation stops the timed routines of every component below.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>
    /// Brings ActiveInHierarchy up to date here and below. For example, a child whose own flag is
    /// on under an inactive parent is inactive; when the parent is switched on, the child becomes
    /// active with it.
    /// </summary>
    internal void RefreshHierarchy()
    {
        var parentActive = Transform.Parent?.Object.ActiveInHierarchy ?? true;
        var now = activeSelf && parentActive && !IsDestroyed;
        // Children depend on this object only through this value, so if it has not changed the
        // branch below needs no visit.
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (!now)
        {
            Runtime.Routines.StopAllOn(this);
        }
        // Awake and enable runs parent first, disable likewise; each component sees a settled object.
        for (var i = 0; i < components.Count; i++)
        {
            // Goes by index because a handler may add components, and changing the list would make
            // a foreach throw.
            Runtime.Moments.RefreshEnabled(components[i]);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Object.RefreshHierarchy();
        }
    }

    /// <summary>Runs the awake and enable moments of a tree that was built while moments were held back.</summary>
    internal void ActivateBuilt()
    {
        // Cannot rely on RefreshHierarchy: ActiveInHierarchy has been true since construction, so
        // that method would see no change and return before reaching the components.
        for (var i = 0; i < components.Count; i++)
        {
            Runtime.Moments.RefreshEnabled(components[i]);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Object.ActivateBuilt();
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Changes only the scene reference, here and below; moving the root between the scenes' lists
    /// is left to the caller, as KeepAcrossLoads does.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        scene = target;
        foreach (var child in Transform.Children)
        {
            child.Object.MoveToScene(target);
        }
    }

    /// <summary>
    /// Sets the stored value alone: no moments run, no routines stop and the children keep their
    /// state.
    /// </summary>
    internal void SetActiveInHierarchyRaw(bool v) => ActiveInHierarchy = v;

    public override string ToString() => Path;
}
