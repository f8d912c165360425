namespace Saltlight.Engine.Physics2D;

/// <summary>
/// Names of the 32 object layers of one runtime. Code asks for layers by name only where the scene
/// data fixes the name ("UI", "IgnoreCutscene"); the content loader registers the names a game's
/// scenes define. Built in: 0 "Default", 5 "UI", 16 "IgnoreCutscene".
/// </summary>
public sealed class LayerNames
{
    public const int Default = 0;
    public const int UI = 5;
    public const int IgnoreCutscene = 16;

    private readonly string?[] names = new string?[32];

    public LayerNames()
    {
        names[Default] = "Default";
        names[UI] = "UI";
        names[IgnoreCutscene] = "IgnoreCutscene";
    }

    /// <summary>The runtime's registry, created on first use.</summary>
    public static LayerNames Of(Runtime runtime)
    {
        var names = runtime.GetService<LayerNames>();
        if (names is null)
        {
            names = new LayerNames();
            runtime.SetService(names);
        }
        return names;
    }

    /// <summary>Names a layer; a later name replaces an earlier one for the same layer.</summary>
    public void Register(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (var i = 0; i < names.Length; i++)
        {
            if (i != layer && string.Equals(names[i], name, StringComparison.Ordinal))
            {
                names[i] = null;
            }
        }
        names[layer] = name;
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
}
