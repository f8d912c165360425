using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Stepped by <see cref="AnimationSystem"/>
/// in the animation stage of every frame. Its four jobs live in their own classes: the parameter
/// values (<see cref="AnimatorParameterValues"/>), the layers' states and transitions
/// (<see cref="AnimatorStateMachine"/>), clip events (<see cref="AnimatorEvents"/>) and writing the
/// clips' curves (<see cref="AnimatorPose"/>); this component holds them and answers the game.
/// </summary>
/// <remarks>
/// Within a frame, per layer: the state (and a state being faded to) advances by frame time ×
/// <see cref="speed"/> × the state's speed; events passed on the way fire, each once per time it is
/// passed (also over a loop's wrap), and none fire while the effective speed is 0; a finished
/// cross-fade ends; then at most one transition is taken. Curves are written after all layers.
/// Disabling the object or the animator restarts it at the default states with the default
/// parameter values when it is enabled again, unless <see cref="keepStateOnDisable"/> is set.
/// </remarks>
public sealed class Animator : Component, ISlotted
{
    private AnimatorController? controllerAsset;
    private bool initFlag;
    // Play state belongs to the animator that made it; a copy made from a template starts afresh.
    private OwnerToken? token;
    private bool resetOnEnable;
    private AnimatorParameterValues? values;
    private AnimatorStateMachine? machine;
    private AnimatorPose? pose;
    private HashSet<(string, string, int)>? reported;

    public float speed = 1f;
    public AnimatorUpdateMode updateMode;
    /// <summary>Keep states, times and parameters while the object is disabled.</summary>
    public bool keepStateOnDisable;

    int ISlotted.Slot { get; set; } = -1;

    private bool initialized
    {
        get => initFlag && token is { } t && ReferenceEquals(t.animator, this);
        set => initFlag = value;
    }

    /// <summary>False once something (a new controller, a rebind, a template copy) calls for a fresh start.</summary>
    internal bool IsInitialized => initialized;

    public AnimatorController? controller
    {
        get => controllerAsset;
        set
        {
            if (ReferenceEquals(controllerAsset, value))
            {
                return;
            }
            controllerAsset = value;
            initialized = false;
            pose = null;
        }
    }

    public IReadOnlyList<AnimatorParameter> parameters => controllerAsset?.Parameters ?? [];
    public int parameterCount => controllerAsset?.Parameters.Count ?? 0;
    public AnimatorParameter GetParameter(int index) => parameters[index];
    public int layerCount => controllerAsset?.Layers.Count ?? 0;
    public bool hasBoundPlayables => controllerAsset != null;

    protected internal override void OnEnable()
    {
        Runtime.Statics.GetOrCreate<AnimatorRegistry>().Animators.Add(this);
        if (resetOnEnable)
        {
            resetOnEnable = false;
            initialized = false;
        }
    }

    protected internal override void OnDisable()
    {
        Runtime.Statics.GetOrCreate<AnimatorRegistry>().Animators.Remove(this);
        if (!keepStateOnDisable)
        {
            resetOnEnable = true;
        }
    }

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        var i = Index(name, AnimatorParameterType.Float);
        if (i >= 0)
        {
            values!.SetFloat(i, value);
        }
    }

    public float GetFloat(string name)
    {
        var i = Index(name, AnimatorParameterType.Float);
        return i >= 0 ? values!.Float(i) : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Index(name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            values!.SetInt(i, value);
        }
    }

    public int GetInteger(string name)
    {
        var i = Index(name, AnimatorParameterType.Int);
        return i >= 0 ? values!.Int(i) : 0;
    }

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            values!.SetBool(i, value);
        }
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        var i = Index(name, AnimatorParameterType.Bool, alsoTrigger: true);
        return i >= 0 && values!.Bool(i);
    }

    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            values!.SetBool(i, true);
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            values!.SetBool(i, false);
        }
    }

    public bool HasParameter(string name) => controllerAsset?.IndexOfParameter(name) >= 0;

    internal float GetFloatAt(int index)
    {
        EnsureInitialized();
        return values!.Float(index);
    }

    internal void SetFloatAt(int index, float value) => values!.SetFloat(index, value);

    private int Index(string name, AnimatorParameterType type, bool alsoTrigger = false)
    {
        EnsureInitialized();
        return values!.Index(name, type, alsoTrigger);
    }

    // ---- layers ----

    public string GetLayerName(int layer) => controllerAsset is { } c && (uint)layer < (uint)c.Layers.Count ? c.Layers[layer].name : "";

    public int GetLayerIndex(string layerName) => controllerAsset?.IndexOfLayer(layerName) ?? -1;

    /// <summary>Weight of a layer above the first; the first layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureInitialized();
        machine!.SetLayerWeight(layer, weight);
    }

    public float GetLayerWeight(int layer)
    {
        EnsureInitialized();
        return machine!.CheckLayer(layer) ? machine.WeightOf(layer) : 0f;
    }

    // ---- states ----

    public bool HasState(int layer, string stateName) =>
        controllerAsset is { } c && (uint)layer < (uint)c.Layers.Count && c.Layers[layer].FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureInitialized();
        return machine!.CurrentInfo(layer);
    }

    /// <summary>The state being faded to, or an empty info outside a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureInitialized();
        return machine!.NextInfo(layer);
    }

    public bool IsInTransition(int layer)
    {
        EnsureInitialized();
        return machine!.IsInTransition(layer);
    }

    /// <summary>How far the running cross-fade of a layer is (0–1), 0 outside one.</summary>
    public float GetTransitionProgress(int layer)
    {
        EnsureInitialized();
        return machine!.TransitionProgress(layer);
    }

    /// <summary>
    /// Switches a layer to a state at once, starting at a normalised time (negative infinity keeps
    /// the time when it is the state already playing). Layer −1 picks the first layer with the state.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialized();
        machine!.Play(stateName, layer, normalizedTime);
    }

    /// <summary>Fades a layer to a state over seconds of animator time.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        EnsureInitialized();
        machine!.CrossFade(stateName, duration, layer, normalizedTime);
    }

    /// <summary>Restarts every layer at its default state with the default parameter values.</summary>
    public void Rebind()
    {
        initialized = false;
        EnsureInitialized();
    }

    // ---- stepping ----

    /// <summary>Advances the animator by seconds now (the animation system calls this once per frame).</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureInitialized();
        if (controllerAsset is null || machine!.LayerCount == 0)
        {
            return;
        }
        if (!machine.Step(deltaTime * speed))
        {
            return; // an event switched the animator off or replaced its controller
        }
        pose ??= new AnimatorPose(this);
        pose.Write(machine);
    }

    // ---- set-up ----

    private void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }
        if (token is null || !ReferenceEquals(token.animator, this) || machine is null)
        {
            token = new OwnerToken(this);
            pose = null;
            reported = null;
            values = new AnimatorParameterValues(this);
            machine = new AnimatorStateMachine(this, values, new AnimatorEvents(this, values));
        }
        initialized = true;
        values!.Reset(controllerAsset);
        machine.Reset(controllerAsset);
    }

    /// <summary>True the first time a fault of this kind and name is met (callers then write the error).</summary>
    internal bool FirstReport(string kind, string name, int number = 0)
    {
        reported ??= new HashSet<(string, string, int)>();
        return reported.Add((kind, name, number));
    }

    private sealed class OwnerToken(Animator animator)
    {
        public readonly Animator animator = animator;
    }
}
