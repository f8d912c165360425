using Saltlight.Engine;
using Saltlight.Game;

namespace Saltlight.Content.Tests;

/// <summary>A runtime on the built content next to the tests, with a data folder of its own.</summary>
internal static class ContentRuntime
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static Runtime New(out GameContent content)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-content-tests", Guid.NewGuid().ToString("N")),
            AssetsFolder = ContentFolder,
            LogToConsole = false,
        });
        GameSetup.Install(runtime);
        content = GameContent.Install(runtime);
        return runtime;
    }
}
