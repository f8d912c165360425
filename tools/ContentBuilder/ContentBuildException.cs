namespace Saltlight.ContentBuilder;

/// <summary>A content source could not be built. The message always starts with the source file.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
    }

    public ContentBuildException()
    {
        File = "";
    }

    public ContentBuildException(string message) : base(message)
    {
        File = "";
    }

    public ContentBuildException(string message, Exception innerException) : base(message, innerException)
    {
        File = "";
    }

    /// <summary>The source file at fault.</summary>
    public string File { get; }
}
