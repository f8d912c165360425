using Saltlight.Engine.Platform;
using Saltlight.Engine.UI;

namespace Saltlight.Game;

/// <summary>
/// A copy of the game's font compiled into the game itself: text stays readable when the font file
/// in the content folder is missing or damaged, and the error screen can always speak.
/// </summary>
public static class BuiltInFont
{
    public const string ResourceName = "Saltlight.BuiltInFont.ttf";
    private static Font? font;

    public static Font? Get(Log log)
    {
        if (font != null)
        {
            return font;
        }
        using var stream = typeof(BuiltInFont).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            log.Error($"The built-in font {ResourceName} is not in the game's build");
            return null;
        }
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return Font.TryLoad(ms.ToArray(), "built-in", log, out font) ? font : null;
    }
}
