namespace Saltlight.Engine.Platform;

/// <summary>
/// What the engine needs to know of the program it runs: the title the host shows and the name of
/// its data folder. The host hands it over in <see cref="RuntimeOptions.App"/>; the engine itself
/// names no program.
/// </summary>
/// <param name="Title">Shown in the window's title bar and the log's first line.</param>
/// <param name="FolderName">The data folder's name under the platform's data folder, and (upper-case)
/// the prefix of the environment variables that move the folders: NAME_DATA, NAME_CONTENT.</param>
public sealed record AppIdentity(string Title, string FolderName)
{
    /// <summary>A program that did not say who it is; its data goes to a folder of that name.</summary>
    public static readonly AppIdentity Unnamed = new("Untitled", "untitled");

    /// <summary>
    /// A file at the top of a source checkout ("Game.sln"): a build run from the checkout finds its
    /// content folder beside it. Null: only the content folder next to the program counts.
    /// </summary>
    public string? CheckoutMarker { get; init; }

    public string DataEnvironmentVariable => FolderName.ToUpperInvariant() + "_DATA";
    public string ContentEnvironmentVariable => FolderName.ToUpperInvariant() + "_CONTENT";
}
