using Raylib_cs;
using Saltlight.Engine.Platform;

namespace Saltlight.Desktop.Drawing;

/// <summary>Textures by the engine's texture names, loaded from the assets folder on first use.</summary>
internal sealed class TextureCache(string assetsFolder, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private Texture2D white;
    private bool whiteMade;

    public Texture2D White
    {
        get
        {
            if (!whiteMade)
            {
                var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
                white = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                whiteMade = true;
            }
            return white;
        }
    }

    public Texture2D? Get(string name)
    {
        if (textures.TryGetValue(name, out var t))
        {
            return t;
        }
        if (name == Saltlight.Engine.Rendering.Texture.PlaceholderName)
        {
            textures[name] = Checker();
            return textures[name];
        }
        var path = Path.Combine(assetsFolder, name);
        if (!File.Exists(path))
        {
            log.Error($"Texture {name} is missing ({path}); its sprites are drawn as a checker");
            textures[name] = Checker();
            return textures[name];
        }
        var tex = Raylib.LoadTexture(path);
        if (tex.Id == 0)
        {
            log.Error($"Texture {name} could not be read");
            textures[name] = null;
            return null;
        }
        // Atlas regions sit two pixels apart: mipmaps would blend neighbours into tile edges, so plain
        // bilinear filtering it is (the atlas is drawn at or a little below its size).
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[name] = tex;
        return tex;
    }

    /// <summary>Magenta and black squares: missing art that nobody can mistake for the real thing.</summary>
    private static Texture2D Checker()
    {
        var image = Raylib.GenImageChecked(64, 64, 16, 16, new Raylib_cs.Color(255, 0, 200, 255), new Raylib_cs.Color(20, 0, 20, 255));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        textures.Clear();
        if (whiteMade)
        {
            Raylib.UnloadTexture(white);
            whiteMade = false;
        }
    }
}
