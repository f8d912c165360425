/*
 * Compiles each shader the first time its name is asked for and keeps the result, so later
 * requests cost one dictionary lookup. Get answers null when a material should draw plainly; a
 * real shader goes to Apply with its material to have its uniforms filled. Apply finds uniforms
 * through Location, which remembers them per shader. ResolveTexture has to be set before material
 * textures can reach a shader, and DesktopHost does that once the world renderer exists.
 */
using System.Numerics;
using Raylib_cs;
using Saltlight.Desktop.Shaders;
using Saltlight.Engine.Platform;

namespace Saltlight.Desktop.Drawing;

/// <summary>The shaders behind the materials' shader names, and the setting of their named properties.</summary>
internal sealed class ShaderCache(Log log) : IDisposable
{
    /// <summary>
    /// A null value is a remembered answer too: the name is plain, unknown or failed to compile.
    /// </summary>
    private readonly Dictionary<string, Shader?> shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// The shader id is part of the key because the same property name can sit at a different
    /// location in each shader.
    /// </summary>
    private readonly Dictionary<(uint, string), int> locations = new();
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    public Shader? Get(string name)
    {
        if (shaders.TryGetValue(name, out var s))
        {
            return s;
        }
        var fragment = name switch
        {
            "Flash" => ShaderSources.Flash,
            "Tint" => ShaderSources.Tint,
            "SoftLight" => ShaderSources.SoftLight,
            "ScreenTint" => ShaderSources.ScreenTint,
            "Reflection" => ShaderSources.Reflection,
            "Vignette" => ShaderSources.Vignette,
            "Afterimage" => ShaderSources.Afterimage,
            "BrightnessFlip" => ShaderSources.BrightnessFlip,
            "CrossFade" => ShaderSources.CrossFade,
            "BlackAndWhite" => ShaderSources.BlackAndWhite,
            "LightRing" => ShaderSources.LightRing,
            "Silhouette" => ShaderSources.Silhouette,
            "Sprite" or "Default" or "" => null,
            _ => null,
        };
        Shader? shader = null;
        if (fragment != null)
        {
            var loaded = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
            // An id of 0 leaves the result null, and that null is stored below, so a broken shader
            // is neither compiled nor logged again on the next request.
            if (loaded.Id == 0)
            {
                log.Error($"Shader {name} failed to compile; its materials draw plainly");
            }
            else
            {
                shader = loaded;
            }
        }
        else if (name is not ("Sprite" or "Default" or "") && unknown.Add(name))
        {
            log.Error($"No shader named {name}; its materials draw plainly");
        }
        shaders[name] = shader;
        return shader;
    }

    /// <summary>Finds the picture behind a material's texture property (an atlas, or a camera's off-screen image).</summary>
    public Func<Saltlight.Engine.Rendering.Texture, Texture2D?>? ResolveTexture { get; set; }

    /// <summary>Hands the material's floats, colours, vectors and textures to the shader's uniforms of the same names.</summary>
    public void Apply(Shader shader, Saltlight.Engine.Rendering.Material material)
    {
        foreach (var (key, value) in material.Textures)
        {
            var loc = Location(shader, key);
            // The location is tested first, so the resolver does not run for a property the shader
            // lacks. If no picture is found, the uniform is left untouched.
            if (loc >= 0 && value != null && ResolveTexture?.Invoke(value) is { } texture)
            {
                Raylib.SetShaderValueTexture(shader, loc, texture);
            }
        }
        foreach (var (key, value) in material.Floats)
        {
            var loc = Location(shader, key);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
            }
        }
        foreach (var (key, value) in material.Colors)
        {
            var loc = Location(shader, key);
            if (loc >= 0)
            {
                // The colour goes over as unclamped floats, r in x through a in w.
                Raylib.SetShaderValue(shader, loc, new Vector4(value.r, value.g, value.b, value.a), ShaderUniformDataType.Vec4);
            }
        }
        foreach (var (key, value) in material.Vectors)
        {
            var loc = Location(shader, key);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
            }
        }
    }

    /// <summary>
    /// Raylib answers -1 for a uniform the shader does not have or does not use. That is stored as
    /// well, so a miss is looked up once, and Apply skips it.
    /// </summary>
    private int Location(Shader shader, string name)
    {
        if (!locations.TryGetValue((shader.Id, name), out var loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            locations[(shader.Id, name)] = loc;
        }
        return loc;
    }

    public void Dispose()
    {
        // Unloading needs the graphics context, so this has to run before the window closes, as
        // DesktopHost.Dispose does.
        foreach (var s in shaders.Values)
        {
            if (s is { } shader)
            {
                Raylib.UnloadShader(shader);
            }
        }
        shaders.Clear();
    }
}
