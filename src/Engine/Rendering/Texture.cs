namespace Saltlight.Engine.Rendering;

/// <summary>
/// A texture known by name. The engine never holds pixels: the host loads the image the name points
/// at (an atlas page, a background) the first time a draw item uses it.
/// </summary>
public class Texture
{
    public Texture(string name, int width = 0, int height = 0)
    {
        this.name = name;
        this.width = width;
        this.height = height;
    }

    /// <summary>The name of the checker texture that hosts make themselves for missing art.</summary>
    public const string PlaceholderName = "builtin/placeholder";

    public string name { get; }
    /// <summary>Size in pixels when the content knows it (atlas pages do); 0 when the host decides.</summary>
    public int width { get; set; }
    public int height { get; set; }

    public override string ToString() => name;
}
