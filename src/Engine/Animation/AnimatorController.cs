/*
 * Describes an animation set-up as data: parameters and layers are appended here, and nothing
 * plays in this class. Lookups turn names into list positions, and AnimatorParameterValues uses a
 * parameter's position to address its own value arrays. Those arrays are sized when an animator
 * resets, so add parameters before animators start on the controller, or rebind them afterwards.
 */
namespace Saltlight.Engine.Animation;

/// <summary>
/// An animation controller asset: parameters with their starting values and layers of states.
/// Many animators may share one controller; each keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();
    /// <summary>
    /// Name to position in parameters, built on the first lookup and null when stale; names are
    /// read-only, so only adding a parameter outdates it.
    /// </summary>
    private Dictionary<string, int>? parameterIndex;

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
        // Layer 0 exists from the start, so BaseLayer always has an element to return and the
        // first AddLayer call makes layer 1.
        layers.Add(new AnimatorLayer("Base Layer", 1f));
    }

    public string name { get; set; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorParameter AddParameter(string parameterName, AnimatorParameterType type)
    {
        if (IndexOfParameter(parameterName) >= 0)
        {
            throw new ArgumentException($"controller '{name}' already has a parameter '{parameterName}'", nameof(parameterName));
        }
        var p = new AnimatorParameter(parameterName, type);
        parameters.Add(p);
        // The duplicate check above left an index without p; unless it is dropped, p would not be
        // found.
        parameterIndex = null;
        return p;
    }

    public AnimatorParameter AddFloat(string parameterName, float value = 0f)
    {
        var p = AddParameter(parameterName, AnimatorParameterType.Float);
        p.defaultFloat = value;
        return p;
    }

    public AnimatorParameter AddInt(string parameterName, int value = 0)
    {
        var p = AddParameter(parameterName, AnimatorParameterType.Int);
        p.defaultInt = value;
        return p;
    }

    public AnimatorParameter AddBool(string parameterName, bool value = false)
    {
        var p = AddParameter(parameterName, AnimatorParameterType.Bool);
        p.defaultBool = value;
        return p;
    }

    /// <summary>
    /// Starts unset, since defaultBool stays false unless the caller changes it.
    /// </summary>
    public AnimatorParameter AddTrigger(string parameterName) => AddParameter(parameterName, AnimatorParameterType.Trigger);

    /// <summary>
    /// Layer names are not checked for duplicates; IndexOfLayer returns the lowest match.
    /// </summary>
    public AnimatorLayer AddLayer(string layerName, float defaultWeight = 0f)
    {
        var l = new AnimatorLayer(layerName, defaultWeight);
        layers.Add(l);
        return l;
    }

    public int IndexOfParameter(string parameterName)
    {
        if (parameterIndex is null)
        {
            var d = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < parameters.Count; i++)
            {
                d[parameters[i].name] = i;
            }
            parameterIndex = d;
        }
        return parameterIndex.TryGetValue(parameterName, out var index) ? index : -1;
    }

    public int IndexOfLayer(string layerName)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i].name == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    public override string ToString() => name;
}
