using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the moments below; a subclass overrides
/// only those it needs, and only overridden every-frame moments cost anything per frame.
/// </summary>
/// <remarks>
/// Order for one component: <see cref="Awake"/> when its object first becomes active,
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before the
/// first frame it takes part in, then every frame <see cref="FixedUpdate"/> per physics step,
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> and finally
/// <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// </remarks>
public abstract class Component
{
    private bool enabledSelf = true;
    internal SceneObject? owner;
    internal bool awoken;
    internal bool started;
    internal bool enabledState; // OnEnable has run without a matching OnDisable
    internal bool destroyed;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal int fixedSlot = -1;
    internal bool startQueued;

    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;
    public Clock Time => Runtime.Time;
    public Log Log => Runtime.Log;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>The component's own switch; it takes part in frames only while its object is active too.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }
            enabledSelf = value;
            owner?.Runtime.Moments.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabledSelf && owner is { ActiveInHierarchy: true } && !destroyed;
    public bool IsDestroyed => destroyed || owner is null || owner.IsDestroyed;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Object.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    // Timed routines and delayed calls belong to the component; they stop with its object.
    public Routine StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine, null);
    public Routine? StartRoutine(string name, object? argument = null) => Runtime.Routines.StartByName(this, name, argument);
    public void StopRoutine(Routine? routine) => Runtime.Routines.Stop(routine);
    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
    public void Invoke(string operation, float delay) => Runtime.Routines.Invoke(this, operation, delay, -1f);
    public void InvokeRepeating(string operation, float delay, float rate) => Runtime.Routines.Invoke(this, operation, delay, rate);
    public void CancelInvoke() => Runtime.Routines.CancelInvoke(this, null);
    public void CancelInvoke(string operation) => Runtime.Routines.CancelInvoke(this, operation);
    public bool IsInvoking() => Runtime.Routines.IsInvoking(this, null);
    public bool IsInvoking(string operation) => Runtime.Routines.IsInvoking(this, operation);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }

    // Physics moments, delivered in the physics step to every component of the object.
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    protected internal virtual void OnContactBegin(Contact2D contact) { }
    protected internal virtual void OnContactStay(Contact2D contact) { }

    /// <summary>Called on a copy right after the copy's fields were taken from the template.</summary>
    internal void ResetEngineState()
    {
        owner = null;
        awoken = false;
        started = false;
        enabledState = false;
        destroyed = false;
        updateSlot = lateSlot = fixedSlot = -1;
        startQueued = false;
    }

    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name} on {owner.Path}";
}
