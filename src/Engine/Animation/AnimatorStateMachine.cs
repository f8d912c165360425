/*
 * Plays the layers of an animator: which state is current, which one it fades to and when it moves
 * on. Reset builds the layers from a controller first; Step then runs StepLayer on them, while
 * Play and CrossFade change a layer directly. A change of state goes through Begin, which makes a
 * new play record, and through EnterState and ExitState, which tell the behaviours. Events and
 * behaviours can call back into the animator, so Step and StepLayer check that their layers still
 * stand before going on.
 */
namespace Saltlight.Engine.Animation;

/// <summary>
/// The layers of one animator: which state each plays, how far, its cross-fades, the transitions it
/// takes and the state behaviours it tells of entering, leaving and every frame.
/// </summary>
/// <remarks>
/// Per layer and frame: the state (and a state being faded to) advances; events passed on the way
/// fire (on a layer with weight); the current state's behaviours hear of the frame; a finished
/// cross-fade ends; then at most one transition is taken, any-state transitions first.
/// </remarks>
internal sealed class AnimatorStateMachine(Animator owner, AnimatorParameterValues values, AnimatorEvents events)
{
    private float[] layerWeights = [];
    /// <summary>
    /// Reset makes new layer objects instead of reusing them, so one held from before no longer
    /// equals its entry; StepLayer tests for that.
    /// </summary>
    private AnimatorLayerPlay[] layers = [];
    /// <summary>
    /// Indexed by layer, then by the state's index, then by the behaviour's place in the state.
    /// </summary>
    private StateMachineBehaviour[][][] behaviours = [];
    /// <summary>
    /// Shared by the layers and not restarted by Reset, so two plays of the same state still get
    /// different serials.
    /// </summary>
    private int playSerial;

    public int LayerCount => layers.Length;
    public AnimatorLayerPlay Layer(int index) => layers[index];

    /// <summary>Weight a layer counts with: the first always fully.</summary>
    public float WeightOf(int layer) => layer == 0 ? 1f : layerWeights[layer];

    /// <summary>Drops the behaviour copies (a new owner makes its own).</summary>
    public void ForgetBehaviours() => behaviours = [];

    /// <summary>Every layer at its default state and weight; the default states are entered.</summary>
    public void Reset(AnimatorController? c)
    {
        if (c is null)
        {
            layers = [];
            layerWeights = [];
            return;
        }
        var ls = c.Layers;
        layers = new AnimatorLayerPlay[ls.Count];
        layerWeights = new float[ls.Count];
        // Copies outlive a reset while the counts match, so behaviours keep what they hold. Only
        // counts are compared, so ForgetBehaviours has to run first when new copies are needed.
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
            layers[i] = new AnimatorLayerPlay();
            // Without a default state the layer's current state stays null, which the methods
            // below take as playing nothing.
            if (ls[i].defaultState is { } d)
            {
                layers[i].current = Begin(d, 0f);
            }
        }
        // A second pass, because a behaviour being entered may ask about another layer, and in the
        // first pass later entries would still be null.
        for (var i = 0; i < layers.Length; i++)
        {
            EnterState(i, layers[i].current);
        }
    }

    public bool CheckLayer(int layer)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)layer < (uint)layers.Length)
        {
            return true;
        }
        if (owner.FirstReport("layer", "", layer))
        {
            owner.Log.Error($"Animator on {owner.Object.Path} has no layer {layer}");
        }
        return false;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        // Layer 0 passes the check but is left alone, as WeightOf counts it fully whatever is
        // stored.
        if (CheckLayer(layer) && layer > 0)
        {
            layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>
    /// An index out of range gives an empty snapshot and logs nothing, unlike CheckLayer.
    /// </summary>
    public AnimatorStateInfo CurrentInfo(int layer) => (uint)layer < (uint)layers.Length ? Info(layer, layers[layer].current) : default;

    public AnimatorStateInfo NextInfo(int layer) =>
        (uint)layer < (uint)layers.Length && layers[layer].inTransition ? Info(layer, layers[layer].next) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].inTransition;

    public float TransitionProgress(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].FadeProgress : 0f;

    /// <summary>Switches a layer to a state at once (see <see cref="Animator.Play"/>).</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (!FindState(stateName, ref layer, out var state))
        {
            return;
        }
        var l = layers[layer];
        // Negative infinity stands for no time given: a state already playing without a fade
        // carries on from its time, and otherwise the state starts at 0. Other values count in
        // clip lengths, so 0.25 of a 2-second clip starts at 0.5 s.
        var keep = float.IsNegativeInfinity(normalizedTime) && l.current.state == state && !l.inTransition;
        var time = keep ? l.current.time : (float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime) * LengthOf(state);
        // Both states of a fade have been entered, so both must be told they are left.
        if (l.inTransition)
        {
            ExitState(layer, l.next);
            l.inTransition = false;
        }
        ExitState(layer, l.current);
        l.current = Begin(state, time);
        EnterState(layer, l.current);
    }

    /// <summary>Fades a layer to a state (see <see cref="Animator.CrossFade"/>).</summary>
    public void CrossFade(string stateName, float duration, int layer, float normalizedTime)
    {
        if (!FindState(stateName, ref layer, out var state))
        {
            return;
        }
        if (duration <= 0f)
        {
            // FindState has already settled the layer, so Play searches that one alone.
            Play(stateName, layer, normalizedTime);
            return;
        }
        var l = layers[layer];
        // A fade under way is cut short: its source is left, the state it was fading to becomes
        // the source, and the new fade starts from there.
        if (l.inTransition)
        {
            ExitState(layer, l.current);
            l.current = l.next;
        }
        l.next = Begin(state, normalizedTime * LengthOf(state));
        l.inTransition = true;
        l.fadeElapsed = 0f;
        l.fadeDuration = duration;
        // The source is not told of leaving yet; StepLayer does that when the fade ends.
        EnterState(layer, l.next);
    }

    private bool FindState(string stateName, ref int layer, out AnimatorState state)
    {
        state = null!;
        var controller = owner.controller;
        if (controller is null)
        {
            if (owner.FirstReport("noctl-play", stateName))
            {
                owner.Log.Error($"Animator on {owner.Object.Path} has no controller to play '{stateName}'");
            }
            return false;
        }
        var ls = controller.Layers;
        // A negative layer means any: the first layer that has the state wins and is handed back
        // through the ref.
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
        if (owner.FirstReport("state", stateName, layer))
        {
            owner.Log.Error($"Animator on {owner.Object.Path} has no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}");
        }
        return false;
    }

    /// <summary>Steps every layer; false when an event switched the animator off or replaced its controller.</summary>
    public bool Step(float dt)
    {
        for (var i = 0; i < layers.Length; i++)
        {
            StepLayer(i, dt);
            // The layers may have been replaced by now, so the remaining ones are not stepped.
            if (!owner.IsActiveAndEnabled || !owner.IsInitialized)
            {
                return false;
            }
        }
        return true;
    }

    private void StepLayer(int index, float dt)
    {
        var l = layers[index];
        var weight = WeightOf(index);
        Advance(ref l.current, dt);
        if (l.inTransition)
        {
            Advance(ref l.next, dt);
            // Fades run on the size of the step, so they also finish when time runs backwards, and
            // the states' speeds do not change them.
            l.fadeElapsed += MathF.Abs(dt);
        }
        // A layer without weight still advances and takes transitions; only its events stay
        // silent.
        if (weight > 0f)
        {
            events.Fire(l, next: false);
            if (l.inTransition)
            {
                events.Fire(l, next: true);
            }
        }
        // An event handler may have reset the animator, which leaves l detached from the layers;
        // going on would tell behaviours about a dead play.
        if (!owner.IsInitialized || layers.Length <= index || layers[index] != l)
        {
            return;
        }
        // A state being faded to gets no updates until it takes over as current.
        UpdateBehaviours(index, l.current);
        // With a duration of 0.25 and steps of 0.1 the fade ends on the third step, at 0.3. The
        // new current state may then take a transition in the same step.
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

    private void Advance(ref AnimatorStatePlay s, float dt)
    {
        s.prevTime = s.time;
        s.wasFresh = s.fresh;
        if (s.state is null)
        {
            return;
        }
        var effective = dt * (s.state.speed * values.SpeedMultiplier(s.state));
        s.time += effective;
        s.moved = effective != 0f;
        // A state held at speed 0 stays fresh until it first moves, so Ready can still recognise
        // its first real step.
        if (s.moved)
        {
            s.fresh = false;
        }
    }

    /// <summary>
    /// The fallback of 1, for no clip or one without length, keeps divisions by the result finite
    /// and makes normalised time equal to seconds.
    /// </summary>
    public static float LengthOf(AnimatorState state) => state.clip is { length: > 0f } c ? c.length : 1f;

    /// <summary>Clip time for a state time: looped, or held at the ends.</summary>
    public float ClipTime(AnimatorState state, float time)
    {
        // The caller must have checked that the state has a clip.
        var clip = state.clip!;
        var len = clip.length;
        var t = time + values.CycleOffset(state) * len;
        if (len <= 0f)
        {
            return 0f;
        }
        // Floor keeps negative times in range: -0.5 in a 2-second loop gives -0.5 + 1 * 2 = 1.5.
        return clip.loop ? t - MathF.Floor(t / len) * len : Math.Clamp(t, 0f, len);
    }

    private void TryTransitions(int index, AnimatorLayerPlay l)
    {
        var layer = owner.controller!.Layers[index];
        var any = layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Otherwise a condition that stays true would restart the state again and again.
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

    private bool Ready(AnimatorTransition t, in AnimatorStatePlay s)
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
            // From 1 up, the exit time is a point in total play time and stays reached once
            // passed. Below 1 it comes round in every loop: for 0.75, going from 1.7 to 1.8 moves
            // the floor from 0 to 1. The last clause catches a start right on the exit time, such
            // as 0 to 0.1 with exit time 0, where both floors are 0.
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
        // For an exit time below 1, the conditions have to hold in the very step that crosses it.
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!values.Holds(conditions[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void Take(int index, AnimatorLayerPlay l, AnimatorTransition t)
    {
        var dest = t.isExit ? owner.controller!.Layers[index].defaultState : t.destination;
        // Consumed once the transition is chosen and before the null check, so an exit on a layer
        // without a default state uses up its triggers too.
        values.ConsumeTriggers(t);
        if (dest is null)
        {
            return;
        }
        // The offset counts in lengths of the destination: 0.5 into a 2-second clip starts at 1 s.
        var start = Begin(dest, t.offset * LengthOf(dest));
        if (t.duration <= 0f)
        {
            ExitState(index, l.current);
            l.current = start;
            EnterState(index, l.current);
            return;
        }
        // Overwriting next is fine here, since StepLayer looks for transitions only when no fade
        // is running.
        l.next = start;
        l.inTransition = true;
        l.fadeElapsed = 0f;
        l.fadeDuration = t.duration;
        EnterState(index, l.next);
    }

    /// <summary>
    /// prevTime starts equal to time, so no stretch of the clip counts as passed before the first
    /// Advance.
    /// </summary>
    private AnimatorStatePlay Begin(AnimatorState state, float time) => new()
    {
        state = state,
        time = time,
        prevTime = time,
        fresh = true,
        serial = ++playSerial,
    };

    private AnimatorStateInfo Info(int layer, in AnimatorStatePlay s)
    {
        if (s.state is null)
        {
            return default;
        }
        // The divisor falls back to 1 but the reported length does not, so a state without a clip
        // shows length 0 and a time that still grows.
        var len = LengthOf(s.state);
        return new AnimatorStateInfo(s.state, owner.controller!.Layers[layer].name, s.time / len, s.state.clip?.length ?? 0f, s.state.speed, values.SpeedMultiplier(s.state));
    }

    private StateMachineBehaviour[] BehavioursOf(int layer, AnimatorState state)
    {
        // Relies on the state's index being its place in the layer's state list; a state beyond
        // the copies Reset made has no behaviours to tell.
        var byState = layer < behaviours.Length ? behaviours[layer] : null;
        return byState != null && state.index < byState.Length ? byState[state.index] : [];
    }

    private enum BehaviourMoment { Enter, Exit, Update }

    private void EnterState(int layer, in AnimatorStatePlay s) => TellBehaviours(layer, s, BehaviourMoment.Enter);

    private void ExitState(int layer, in AnimatorStatePlay s) => TellBehaviours(layer, s, BehaviourMoment.Exit);

    private void UpdateBehaviours(int layer, in AnimatorStatePlay s) => TellBehaviours(layer, s, BehaviourMoment.Update);

    /// <summary>Tells the state's behaviours of a moment; one that throws is logged and the others still hear.</summary>
    private void TellBehaviours(int layer, in AnimatorStatePlay s, BehaviourMoment moment)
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
        // Taken once before the loop, so each behaviour gets the same snapshot even if an earlier
        // one switches the layer.
        var info = Info(layer, s);
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                switch (moment)
                {
                    case BehaviourMoment.Enter:
                        list[i].OnStateEnter(owner, info, layer);
                        break;
                    case BehaviourMoment.Exit:
                        list[i].OnStateExit(owner, info, layer);
                        break;
                    default:
                        list[i].OnStateUpdate(owner, info, layer);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var where = moment switch { BehaviourMoment.Enter => "entering", BehaviourMoment.Exit => "leaving", _ => "in" };
                owner.Log.Error($"{e.GetType().Name} in {list[i].GetType().Name} {where} '{s.state.name}' on {owner.Object.Path}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
