namespace Saltlight.Game.Core;

/// <summary>A save file that is not a readable PlayerData record; the message is the reason.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException()
    {
    }

    public SaveFormatException(string reason)
        : base(reason)
    {
    }

    public SaveFormatException(string reason, Exception inner)
        : base(reason, inner)
    {
    }
}
