/*
 * Holds what a shader needs to draw: its name, a queue number and six tables of values keyed by
 * property name. Each table setter writes its entry and then raises version, even if the value is
 * unchanged, while the getters fall back to a fixed value when the entry is missing, so callers
 * need not check first. The color, mainTexture and mainTextureOffset shorthands work on the same
 * tables under two fixed names. Renderer.material uses the copying constructor and instanceOwner
 * to give one renderer tables of its own.
 */
using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// A shader by name and the values of its named properties. Renderers share a material until one
/// asks for its own copy (<see cref="Renderer.material"/>); changing a shared material changes every
/// renderer that uses it. The host reads the property tables when it draws.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "_Color" and "_color" are separate
    /// entries. The tables don't share keys, so one name can hold a float and a texture at once.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);

    // The renderer this material was copied for, so a copied renderer makes its own copy in turn.
    internal object? instanceOwner;

    public Material(string shader)
    {
        this.shader = shader;
        name = shader;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        // The copy writes straight into its own tables, so its version stays at 0 whatever the
        // source had reached, and instanceOwner stays null until the caller sets it, as
        // Renderer.material does.
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var p in source.floats)
        {
            floats[p.Key] = p.Value;
        }
        foreach (var p in source.colors)
        {
            colors[p.Key] = p.Value;
        }
        foreach (var p in source.vectors)
        {
            vectors[p.Key] = p.Value;
        }
        // Only the reference is copied: both materials point at the same Texture object, though
        // replacing the entry in one leaves the other alone.
        foreach (var p in source.textures)
        {
            textures[p.Key] = p.Value;
        }
        foreach (var p in source.offsets)
        {
            offsets[p.Key] = p.Value;
        }
        foreach (var p in source.scales)
        {
            scales[p.Key] = p.Value;
        }
    }

    public string shader { get; set; }
    public string name { get; set; }
    public int renderQueue { get; set; }
    /// <summary>Grows on every change, so a host can keep uploaded values until it moves.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Each view is the live table rather than a snapshot, so later Set calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, Vector2> TextureOffsets => offsets;
    public IReadOnlyDictionary<string, Vector2> TextureScales => scales;

    /// <summary>The "_Color" property; white while the material has none.</summary>
    public Color color
    {
        get => colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        version++;
    }

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    /// <summary>
    /// Integers live in the float table, so GetFloat and HasProperty see them too. Above 16,777,216
    /// a float can't hold every integer: 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        version++;
    }

    /// <summary>
    /// Only "_Color" falls back to white, matching the color property; other missing names give the
    /// default Color.
    /// </summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : property == ColorProperty ? Color.White : default;

    public void SetVector(string property, Vector4 value)
    {
        vectors[property] = value;
        version++;
    }

    public Vector4 GetVector(string property) => vectors.TryGetValue(property, out var v) ? v : default;

    /// <summary>
    /// Setting null keeps the key, so GetTexture returns null just as for a missing name, but
    /// HasProperty still reports true.
    /// </summary>
    public void SetTexture(string property, Texture? value)
    {
        textures[property] = value;
        version++;
    }

    public Texture? GetTexture(string property) => textures.TryGetValue(property, out var v) ? v : null;

    public void SetTextureOffset(string property, Vector2 value)
    {
        offsets[property] = value;
        version++;
    }

    public Vector2 GetTextureOffset(string property) => offsets.TryGetValue(property, out var v) ? v : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 value)
    {
        scales[property] = value;
        version++;
    }

    /// <summary>
    /// A missing scale reads as one, the neutral factor, where a missing offset reads as zero.
    /// </summary>
    public Vector2 GetTextureScale(string property) => scales.TryGetValue(property, out var v) ? v : Vector2.One;

    public bool HasProperty(string property) =>
        floats.ContainsKey(property) || colors.ContainsKey(property) || vectors.ContainsKey(property)
        || textures.ContainsKey(property) || offsets.ContainsKey(property) || scales.ContainsKey(property);

    public override string ToString() => $"{name} ({shader})";
}
