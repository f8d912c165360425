namespace Saltlight.Engine.Scenes;

/// <summary>Fills a freshly made scene with its objects. Content files and code-built scenes both implement it.</summary>
public interface ISceneSource
{
    bool CanBuild(string sceneName);
    void Build(string sceneName, Runtime runtime);
}

/// <summary>Scenes built by code, for tests, the sandbox and the host's built-in scenes.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Runtime>> builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Runtime> build)
    {
        builders[name] = build;
        return this;
    }

    public bool CanBuild(string sceneName) => builders.ContainsKey(sceneName);
    public void Build(string sceneName, Runtime runtime) => builders[sceneName](runtime);
}
