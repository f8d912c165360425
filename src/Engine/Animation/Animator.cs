using System.Reflection;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values, advances
/// each layer's state, takes transitions, fires clip events and writes the clips' curves. Stepped by
/// <see cref="AnimationSystem"/> in the animation stage of every frame.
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
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private float[] layerWeights = [];
    private LayerPlay[] layers = [];
    private StateMachineBehaviour[][][] behaviours = [];
    private AnimatorPose? pose;
    private HashSet<(string, string, int)>? reported;
    private int playSerial;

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
            floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        var i = Index(name, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Index(name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Index(name, AnimatorParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            bools[i] = value;
        }
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        var i = Index(name, AnimatorParameterType.Bool, alsoTrigger: true);
        return i >= 0 && bools[i];
    }

    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            bools[i] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            bools[i] = false;
        }
    }

    public bool HasParameter(string name) => controllerAsset?.IndexOfParameter(name) >= 0;

    internal float GetFloatAt(int index)
    {
        EnsureInitialized();
        return floats[index];
    }

    internal void SetFloatAt(int index, float value) => floats[index] = value;

    private int Index(string name, AnimatorParameterType type, bool alsoTrigger = false)
    {
        EnsureInitialized();
        if (controllerAsset is null)
        {
            if (FirstReport("noctl", name))
            {
                Log.Error($"Animator on {Object.Path} has no controller (parameter '{name}')");
            }
            return -1;
        }
        var i = controllerAsset.IndexOfParameter(name);
        if (i < 0)
        {
            if (FirstReport("param", name))
            {
                Log.Error($"Animator on {Object.Path} has no parameter '{name}'");
            }
            return -1;
        }
        var actual = controllerAsset.Parameters[i].type;
        if (actual != type && !(alsoTrigger && actual == AnimatorParameterType.Trigger))
        {
            if (FirstReport("type", name))
            {
                Log.Error($"Parameter '{name}' of the animator on {Object.Path} is a {actual}, not a {type}");
            }
            return -1;
        }
        return i;
    }

    // ---- layers ----

    public string GetLayerName(int layer) => controllerAsset is { } c && (uint)layer < (uint)c.Layers.Count ? c.Layers[layer].name : "";

    public int GetLayerIndex(string layerName) => controllerAsset?.IndexOfLayer(layerName) ?? -1;

    /// <summary>Weight of a layer above the first; the first layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureInitialized();
        if (!CheckLayer(layer))
        {
            return;
        }
        if (layer > 0)
        {
            layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
        }
    }

    public float GetLayerWeight(int layer)
    {
        EnsureInitialized();
        if (!CheckLayer(layer))
        {
            return 0f;
        }
        return layer == 0 ? 1f : layerWeights[layer];
    }

    private bool CheckLayer(int layer)
    {
        if ((uint)layer < (uint)layers.Length)
        {
            return true;
        }
        if (FirstReport("layer", "", layer))
        {
            Log.Error($"Animator on {Object.Path} has no layer {layer}");
        }
        return false;
    }

    // ---- states ----

    public bool HasState(int layer, string stateName) =>
        controllerAsset is { } c && (uint)layer < (uint)c.Layers.Count && c.Layers[layer].FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureInitialized();
        return (uint)layer < (uint)layers.Length ? Info(layer, layers[layer].current) : default;
    }

    /// <summary>The state being faded to, or an empty info outside a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureInitialized();
        return (uint)layer < (uint)layers.Length && layers[layer].inTransition ? Info(layer, layers[layer].next) : default;
    }

    public bool IsInTransition(int layer)
    {
        EnsureInitialized();
        return (uint)layer < (uint)layers.Length && layers[layer].inTransition;
    }

    /// <summary>How far the running cross-fade of a layer is (0–1), 0 outside one.</summary>
    public float GetTransitionProgress(int layer)
    {
        EnsureInitialized();
        if ((uint)layer >= (uint)layers.Length || !layers[layer].inTransition)
        {
            return 0f;
        }
        var l = layers[layer];
        return l.fadeDuration <= 0f ? 1f : Math.Clamp(l.fadeElapsed / l.fadeDuration, 0f, 1f);
    }

    /// <summary>
    /// Switches a layer to a state at once, starting at a normalised time (negative infinity keeps
    /// the time when it is the state already playing). Layer −1 picks the first layer with the state.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialized();
        if (!FindState(stateName, ref layer, out var state))
        {
            return;
        }
        var l = layers[layer];
        var keep = float.IsNegativeInfinity(normalizedTime) && l.current.state == state && !l.inTransition;
        var time = keep ? l.current.time : (float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime) * LengthOf(state);
        if (l.inTransition)
        {
            ExitState(layer, l.next);
            l.inTransition = false;
        }
        ExitState(layer, l.current);
        l.current = Begin(state, time);
        EnterState(layer, l.current);
    }

    /// <summary>Fades a layer to a state over seconds of animator time.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        EnsureInitialized();
        if (!FindState(stateName, ref layer, out var state))
        {
            return;
        }
        if (duration <= 0f)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        var l = layers[layer];
        if (l.inTransition)
        {
            ExitState(layer, l.current);
            l.current = l.next;
        }
        l.next = Begin(state, normalizedTime * LengthOf(state));
        l.inTransition = true;
        l.fadeElapsed = 0f;
        l.fadeDuration = duration;
        EnterState(layer, l.next);
    }

    private bool FindState(string stateName, ref int layer, out AnimatorState state)
    {
        state = null!;
        if (controllerAsset is null)
        {
            if (FirstReport("noctl-play", stateName))
            {
                Log.Error($"Animator on {Object.Path} has no controller to play '{stateName}'");
            }
            return false;
        }
        var ls = controllerAsset.Layers;
        if (layer < 0)
        {
            for (var i = 0; i < ls.Count; i++)
            {
                if (ls[i].FindState(stateName) is { } s)
                {
                    layer = i;
                    state = s;
                    return true;
                }
            }
        }
        else if (layer < ls.Count && ls[layer].FindState(stateName) is { } s)
        {
            state = s;
            return true;
        }
        if (FirstReport("state", stateName, layer))
        {
            Log.Error($"Animator on {Object.Path} has no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}");
        }
        return false;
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
        if (controllerAsset is null || layers.Length == 0)
        {
            return;
        }
        var dt = deltaTime * speed;
        for (var i = 0; i < layers.Length; i++)
        {
            StepLayer(i, dt);
            if (!IsActiveAndEnabled || !initialized)
            {
                return; // an event switched the animator off or replaced its controller
            }
        }
        WritePose();
    }

    private void StepLayer(int index, float dt)
    {
        var l = layers[index];
        var weight = index == 0 ? 1f : layerWeights[index];
        Advance(ref l.current, dt);
        if (l.inTransition)
        {
            Advance(ref l.next, dt);
            l.fadeElapsed += MathF.Abs(dt);
        }
        if (weight > 0f)
        {
            FireEvents(l, index, next: false);
            if (l.inTransition)
            {
                FireEvents(l, index, next: true);
            }
        }
        if (!initialized || layers.Length <= index || layers[index] != l)
        {
            return;
        }
        UpdateBehaviours(index, l.current);
        if (l.inTransition && l.fadeElapsed >= l.fadeDuration)
        {
            ExitState(index, l.current);
            l.current = l.next;
            l.inTransition = false;
        }
        if (!l.inTransition)
        {
            TryTransitions(index, l);
        }
    }

    private void Advance(ref StatePlay s, float dt)
    {
        s.prevTime = s.time;
        s.wasFresh = s.fresh;
        if (s.state is null)
        {
            return;
        }
        var effective = dt * StateSpeed(s.state);
        s.time += effective;
        s.moved = effective != 0f;
        if (s.moved)
        {
            s.fresh = false;
        }
    }

    private float StateSpeed(AnimatorState state) => state.speed * SpeedMultiplier(state);

    private float SpeedMultiplier(AnimatorState state)
    {
        if (state.speedParameter is null)
        {
            return 1f;
        }
        var i = controllerAsset!.IndexOfParameter(state.speedParameter);
        if (i < 0 || controllerAsset.Parameters[i].type != AnimatorParameterType.Float)
        {
            if (FirstReport("speed", state.speedParameter))
            {
                Log.Error($"State '{state.name}' of the animator on {Object.Path} takes its speed from '{state.speedParameter}', which is no float parameter");
            }
            return 1f;
        }
        return floats[i];
    }

    private float CycleOffset(AnimatorState state)
    {
        if (state.cycleOffsetParameter is { } name)
        {
            var i = controllerAsset!.IndexOfParameter(name);
            if (i >= 0 && controllerAsset.Parameters[i].type == AnimatorParameterType.Float)
            {
                return floats[i];
            }
        }
        return state.cycleOffset;
    }

    private static float LengthOf(AnimatorState state) => state.clip is { length: > 0f } c ? c.length : 1f;

    /// <summary>Clip time for a state time: looped, or held at the ends.</summary>
    private float ClipTime(AnimatorState state, float time)
    {
        var clip = state.clip!;
        var len = clip.length;
        var t = time + CycleOffset(state) * len;
        if (len <= 0f)
        {
            return 0f;
        }
        return clip.loop ? t - MathF.Floor(t / len) * len : Math.Clamp(t, 0f, len);
    }

    /// <summary>
    /// How much earlier than its keyed time an event counts as passed when a clip plays forward.
    /// State time is summed from frame times in single precision, so an event keyed on a frame
    /// boundary (0.9 s at 60 frames a second) would otherwise fire a frame late now and then.
    /// </summary>
    public const float EventLead = 1e-4f;

    private static float Early(float time) => MathF.Max(0f, time - EventLead);

    private void FireEvents(LayerPlay l, int layer, bool next)
    {
        var s = next ? l.next : l.current;
        if (!s.moved || s.state?.clip is not { } clip || clip.Events.Count == 0)
        {
            return;
        }
        var serial = s.serial;
        var len = clip.length;
        var offset = CycleOffset(s.state) * len;
        var a = s.prevTime + offset;
        var b = s.time + offset;
        var events = clip.Events;
        if (!clip.loop || len <= 0f)
        {
            // A held clip passes each event at most once, in the direction it plays.
            for (var i = 0; i < events.Count; i++)
            {
                var at = b >= a ? Early(events[i].time) : events[i].time;
                var passed = b >= a
                    ? (at > a || (s.wasFresh && at >= a)) && at <= b
                    : (at < a || (s.wasFresh && at <= a)) && at >= b;
                if (passed && !Fire(clip, events[i], l, next, serial))
                {
                    return;
                }
            }
            return;
        }
        if (b >= a)
        {
            var first = (int)MathF.Floor(a / len);
            var last = (int)MathF.Floor(b / len);
            for (var k = first; k <= last && k - first < 64; k++)
            {
                for (var i = 0; i < events.Count; i++)
                {
                    var at = k * len + Early(events[i].time);
                    if ((at > a || (s.wasFresh && at >= a)) && at <= b && !Fire(clip, events[i], l, next, serial))
                    {
                        return;
                    }
                }
            }
        }
        else
        {
            var first = (int)MathF.Floor(a / len);
            var last = (int)MathF.Floor(b / len);
            for (var k = first; k >= last && first - k < 64; k--)
            {
                for (var i = events.Count - 1; i >= 0; i--)
                {
                    var at = k * len + events[i].time;
                    if ((at < a || (s.wasFresh && at <= a)) && at >= b && !Fire(clip, events[i], l, next, serial))
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Fires one event; false when the event changed what the layer plays (stop firing its clip).</summary>
    private bool Fire(AnimationClip clip, AnimationEvent e, LayerPlay l, bool next, int serial)
    {
        CallEvent(clip, e);
        if (!initialized || !IsActiveAndEnabled)
        {
            return false;
        }
        var s = next ? l.next : l.current;
        return s.serial == serial && (!next || l.inTransition);
    }

    private void CallEvent(AnimationClip clip, AnimationEvent e)
    {
        var components = Object.Components;
        var any = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var method = NamedCalls.Find(c.GetType(), e.functionName);
            if (method is null)
            {
                continue;
            }
            any = true;
            try
            {
                NamedCalls.Call(method, c, ArgumentFor(method, e));
            }
            catch (TargetInvocationException ex) when (ex.InnerException is { } inner and not OutOfMemoryException)
            {
                Log.Error($"{inner.GetType().Name} in animation event '{e.functionName}' of {c.GetType().Name} on {Object.Path}: {inner.Message}\n{inner.StackTrace}");
            }
        }
        if (!any)
        {
            if (FirstReport("event", e.functionName))
            {
                Log.Error($"Animation event '{e.functionName}' of clip '{clip.name}' has no receiver on {Object.Path}");
            }
        }
    }

    private static object? ArgumentFor(MethodInfo method, AnimationEvent e)
    {
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            return null;
        }
        var t = ps[0].ParameterType;
        if (t == typeof(AnimationEvent))
        {
            return e;
        }
        if (t == typeof(int) || t.IsEnum)
        {
            return e.intParameter;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            return e.floatParameter;
        }
        if (t == typeof(string))
        {
            return e.stringParameter;
        }
        if (t == typeof(bool))
        {
            return e.intParameter != 0;
        }
        return e.objectReferenceParameter;
    }

    private void TryTransitions(int index, LayerPlay l)
    {
        var layer = controllerAsset!.Layers[index];
        var any = layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.destination == l.current.state)
            {
                continue;
            }
            if (Ready(t, l.current))
            {
                Take(index, l, t);
                return;
            }
        }
        if (l.current.state is null)
        {
            return;
        }
        var own = l.current.state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Ready(own[i], l.current))
            {
                Take(index, l, own[i]);
                return;
            }
        }
    }

    private bool Ready(AnimatorTransition t, in StatePlay s)
    {
        if (t.hasExitTime)
        {
            if (s.state is null)
            {
                return false;
            }
            var len = LengthOf(s.state);
            var prev = s.prevTime / len;
            var now = s.time / len;
            var e = t.exitTime;
            var reached = e >= 1f
                ? now >= e
                : MathF.Floor(now - e) != MathF.Floor(prev - e) || (s.wasFresh && s.moved && prev <= e && now >= e);
            if (!reached)
            {
                return false;
            }
        }
        else if (t.Conditions.Count == 0)
        {
            return false; // a transition without exit time needs a condition
        }
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i]))
            {
                return false;
            }
        }
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        var i = controllerAsset!.IndexOfParameter(c.parameter);
        if (i < 0)
        {
            if (FirstReport("cond", c.parameter))
            {
                Log.Error($"A transition of the animator on {Object.Path} tests '{c.parameter}', which is no parameter");
            }
            return false;
        }
        var type = controllerAsset.Parameters[i].type;
        float v = type switch
        {
            AnimatorParameterType.Float => floats[i],
            AnimatorParameterType.Int => ints[i],
            _ => bools[i] ? 1f : 0f,
        };
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    private void Take(int index, LayerPlay l, AnimatorTransition t)
    {
        var dest = t.isExit ? controllerAsset!.Layers[index].defaultState : t.destination;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var p = controllerAsset!.IndexOfParameter(conditions[i].parameter);
            if (p >= 0 && controllerAsset.Parameters[p].type == AnimatorParameterType.Trigger)
            {
                bools[p] = false;
            }
        }
        if (dest is null)
        {
            return;
        }
        var start = Begin(dest, t.offset * LengthOf(dest));
        if (t.duration <= 0f)
        {
            ExitState(index, l.current);
            l.current = start;
            EnterState(index, l.current);
            return;
        }
        l.next = start;
        l.inTransition = true;
        l.fadeElapsed = 0f;
        l.fadeDuration = t.duration;
        EnterState(index, l.next);
    }

    private StatePlay Begin(AnimatorState state, float time) => new()
    {
        state = state,
        time = time,
        prevTime = time,
        fresh = true,
        serial = ++playSerial,
    };

    private void WritePose()
    {
        pose ??= new AnimatorPose(this);
        pose.BeginFrame();
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            var w = i == 0 ? 1f : layerWeights[i];
            if (i > 0 && w <= 0f)
            {
                continue;
            }
            pose.BeginLayer();
            var f = l.inTransition ? (l.fadeDuration <= 0f ? 1f : Math.Clamp(l.fadeElapsed / l.fadeDuration, 0f, 1f)) : 0f;
            if (l.current.state?.clip is { } a)
            {
                pose.Sample(a, ClipTime(l.current.state, l.current.time), 1f - f);
            }
            if (l.inTransition && l.next.state?.clip is { } b)
            {
                pose.Sample(b, ClipTime(l.next.state, l.next.time), f);
            }
            pose.EndLayer(w, i == 0);
        }
        pose.Apply();
    }

    // ---- set-up and behaviours ----

    private void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }
        if (token is null || !ReferenceEquals(token.animator, this))
        {
            token = new OwnerToken(this);
            pose = null;
            behaviours = [];
            reported = null;
        }
        initialized = true;
        var c = controllerAsset;
        if (c is null)
        {
            floats = [];
            ints = [];
            bools = [];
            layers = [];
            layerWeights = [];
            return;
        }
        var ps = c.Parameters;
        floats = new float[ps.Count];
        ints = new int[ps.Count];
        bools = new bool[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].defaultFloat;
            ints[i] = ps[i].defaultInt;
            bools[i] = ps[i].defaultBool;
        }
        var ls = c.Layers;
        layers = new LayerPlay[ls.Count];
        layerWeights = new float[ls.Count];
        if (behaviours.Length != ls.Count)
        {
            behaviours = new StateMachineBehaviour[ls.Count][][];
        }
        for (var i = 0; i < ls.Count; i++)
        {
            layerWeights[i] = i == 0 ? 1f : Math.Clamp(ls[i].defaultWeight, 0f, 1f);
            var states = ls[i].States;
            if (behaviours[i] is null || behaviours[i].Length != states.Count)
            {
                behaviours[i] = new StateMachineBehaviour[states.Count][];
                for (var s = 0; s < states.Count; s++)
                {
                    var src = states[s].Behaviours;
                    var copies = new StateMachineBehaviour[src.Count];
                    for (var k = 0; k < src.Count; k++)
                    {
                        copies[k] = src[k].CreateInstance();
                    }
                    behaviours[i][s] = copies;
                }
            }
            layers[i] = new LayerPlay();
            if (ls[i].defaultState is { } d)
            {
                layers[i].current = Begin(d, 0f);
            }
        }
        for (var i = 0; i < layers.Length; i++)
        {
            EnterState(i, layers[i].current);
        }
    }

    private AnimatorStateInfo Info(int layer, in StatePlay s)
    {
        if (s.state is null)
        {
            return default;
        }
        var len = LengthOf(s.state);
        return new AnimatorStateInfo(s.state, controllerAsset!.Layers[layer].name, s.time / len, s.state.clip?.length ?? 0f, s.state.speed, SpeedMultiplier(s.state));
    }

    private StateMachineBehaviour[] BehavioursOf(int layer, AnimatorState state)
    {
        var byState = layer < behaviours.Length ? behaviours[layer] : null;
        return byState != null && state.index < byState.Length ? byState[state.index] : [];
    }

    private enum BehaviourMoment { Enter, Exit, Update }

    private void EnterState(int layer, in StatePlay s) => TellBehaviours(layer, s, BehaviourMoment.Enter);

    private void ExitState(int layer, in StatePlay s) => TellBehaviours(layer, s, BehaviourMoment.Exit);

    private void UpdateBehaviours(int layer, in StatePlay s) => TellBehaviours(layer, s, BehaviourMoment.Update);

    /// <summary>Tells the state's behaviours of a moment; one that throws is logged and the others still hear.</summary>
    private void TellBehaviours(int layer, in StatePlay s, BehaviourMoment moment)
    {
        if (s.state is null)
        {
            return;
        }
        var list = BehavioursOf(layer, s.state);
        if (list.Length == 0)
        {
            return;
        }
        var info = Info(layer, s);
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                switch (moment)
                {
                    case BehaviourMoment.Enter:
                        list[i].OnStateEnter(this, info, layer);
                        break;
                    case BehaviourMoment.Exit:
                        list[i].OnStateExit(this, info, layer);
                        break;
                    default:
                        list[i].OnStateUpdate(this, info, layer);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var where = moment switch { BehaviourMoment.Enter => "entering", BehaviourMoment.Exit => "leaving", _ => "in" };
                Log.Error($"{e.GetType().Name} in {list[i].GetType().Name} {where} '{s.state.name}' on {Object.Path}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>True the first time a fault of this kind and name is met (callers then write the error).</summary>
    private bool FirstReport(string kind, string name, int number = 0)
    {
        reported ??= new HashSet<(string, string, int)>();
        return reported.Add((kind, name, number));
    }

    private sealed class OwnerToken(Animator animator)
    {
        public readonly Animator animator = animator;
    }

    private sealed class LayerPlay
    {
        public StatePlay current;
        public StatePlay next;
        public bool inTransition;
        public float fadeElapsed;
        public float fadeDuration;
    }

    private struct StatePlay
    {
        public AnimatorState? state;
        /// <summary>Seconds of clip time played since the state began (unwrapped).</summary>
        public float time;
        public float prevTime;
        /// <summary>Not yet moved since it began: an event at the start time still fires.</summary>
        public bool fresh;
        public bool wasFresh;
        public bool moved;
        public int serial;
    }
}
