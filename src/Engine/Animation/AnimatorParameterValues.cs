namespace Saltlight.Engine.Animation;

/// <summary>
/// The parameter values of one animator, by the controller's parameter index: what the game sets,
/// what transitions test and what speeds and cycle offsets read. A value of the wrong type or an
/// unknown name is reported once and read as zero.
/// </summary>
internal sealed class AnimatorParameterValues(Animator owner)
{
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];

    /// <summary>Every parameter back at its default value (no controller: none at all).</summary>
    public void Reset(AnimatorController? controller)
    {
        if (controller is null)
        {
            floats = [];
            ints = [];
            bools = [];
            return;
        }
        var ps = controller.Parameters;
        floats = new float[ps.Count];
        ints = new int[ps.Count];
        bools = new bool[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].defaultFloat;
            ints[i] = ps[i].defaultInt;
            bools[i] = ps[i].defaultBool;
        }
    }

    public float Float(int index) => floats[index];
    public void SetFloat(int index, float value) => floats[index] = value;
    public int Int(int index) => ints[index];
    public void SetInt(int index, int value) => ints[index] = value;
    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool Bool(int index) => bools[index];
    public void SetBool(int index, bool value) => bools[index] = value;

    /// <summary>The index of a parameter of this type, or −1 (reported once) when there is none.</summary>
    public int Index(string name, AnimatorParameterType type, bool alsoTrigger = false)
    {
        var controller = owner.controller;
        if (controller is null)
        {
            if (owner.FirstReport("noctl", name))
            {
                owner.Log.Error($"Animator on {owner.Object.Path} has no controller (parameter '{name}')");
            }
            return -1;
        }
        var i = controller.IndexOfParameter(name);
        if (i < 0)
        {
            if (owner.FirstReport("param", name))
            {
                owner.Log.Error($"Animator on {owner.Object.Path} has no parameter '{name}'");
            }
            return -1;
        }
        var actual = controller.Parameters[i].type;
        if (actual != type && !(alsoTrigger && actual == AnimatorParameterType.Trigger))
        {
            if (owner.FirstReport("type", name))
            {
                owner.Log.Error($"Parameter '{name}' of the animator on {owner.Object.Path} is a {actual}, not a {type}");
            }
            return -1;
        }
        return i;
    }

    /// <summary>How much faster than its own speed a state plays: its speed parameter, else 1.</summary>
    public float SpeedMultiplier(AnimatorState state)
    {
        if (state.speedParameter is null)
        {
            return 1f;
        }
        var controller = owner.controller!;
        var i = controller.IndexOfParameter(state.speedParameter);
        if (i < 0 || controller.Parameters[i].type != AnimatorParameterType.Float)
        {
            if (owner.FirstReport("speed", state.speedParameter))
            {
                owner.Log.Error($"State '{state.name}' of the animator on {owner.Object.Path} takes its speed from '{state.speedParameter}', which is no float parameter");
            }
            return 1f;
        }
        return floats[i];
    }

    /// <summary>Where in its clip a state starts, in clip lengths: its parameter, else its own value.</summary>
    public float CycleOffset(AnimatorState state)
    {
        if (state.cycleOffsetParameter is { } name)
        {
            var controller = owner.controller!;
            var i = controller.IndexOfParameter(name);
            if (i >= 0 && controller.Parameters[i].type == AnimatorParameterType.Float)
            {
                return floats[i];
            }
        }
        return state.cycleOffset;
    }

    /// <summary>Whether a transition's condition holds now; one on an unknown name never does.</summary>
    public bool Holds(in AnimatorCondition c)
    {
        var controller = owner.controller!;
        var i = controller.IndexOfParameter(c.parameter);
        if (i < 0)
        {
            if (owner.FirstReport("cond", c.parameter))
            {
                owner.Log.Error($"A transition of the animator on {owner.Object.Path} tests '{c.parameter}', which is no parameter");
            }
            return false;
        }
        var type = controller.Parameters[i].type;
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

    /// <summary>A transition taken uses up the triggers its conditions test.</summary>
    public void ConsumeTriggers(AnimatorTransition t)
    {
        var controller = owner.controller!;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var p = controller.IndexOfParameter(conditions[i].parameter);
            if (p >= 0 && controller.Parameters[p].type == AnimatorParameterType.Trigger)
            {
                bools[p] = false;
            }
        }
    }
}
