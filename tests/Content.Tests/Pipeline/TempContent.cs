/*
 * Gives each test its own folder under the system's temp path, with sources in Content and build
 * results in Out. Tests fill Content through Write or CopyFromRepo, or build straight from
 * RepoContent, and Dispose deletes the lot.
 */
namespace Saltlight.Content.Tests.Pipeline;

/// <summary>A scratch content folder and output folder for one test, deleted afterwards.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The GUID keeps tests that run in parallel out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "saltlight-content-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        // Creates Root along with it. Out is left for the builder to create.
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }

    /// <summary>The repository's own content folder.</summary>
    public static string RepoContent
    {
        get
        {
            // Climbs from the test binaries' folder until it finds the solution file, and throws
            // if it reaches the drive's root without one.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Saltlight.sln")))
            {
                dir = dir.Parent;
            }
            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "content");
        }
    }

    /// <summary>
    /// Returns the full path, which tests compare with the path in error messages.
    /// </summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void CopyFromRepo(string relativePath)
    {
        var target = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Throws if the target already exists, so a file can be copied only once per test.
        File.Copy(Path.Combine(RepoContent, relativePath), target);
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }
}
