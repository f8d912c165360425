/*
 * Holds a parameter's fixed name and type with one starting value per kind; a reset copies all
 * three, and the type decides which is read.
 */
namespace Saltlight.Engine.Animation;

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        this.name = name;
        this.type = type;
    }

    public string name { get; }
    public AnimatorParameterType type { get; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    /// <summary>
    /// Also the starting state of a trigger.
    /// </summary>
    public bool defaultBool { get; set; }

    public override string ToString() => $"{name} ({type})";
}
