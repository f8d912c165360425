namespace Saltlight.Engine.UI;

/// <summary>A font file that is not a TrueType/OpenType font or is damaged; the message says where.</summary>
public sealed class FontFormatException : Exception
{
    public FontFormatException(string message)
        : base(message)
    {
    }

    public FontFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public FontFormatException()
    {
    }
}
