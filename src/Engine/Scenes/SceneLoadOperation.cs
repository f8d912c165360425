namespace Saltlight.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 over a few frames and stays there while
/// <see cref="AllowActivation"/> is false; once allowed, the scene replaces the current one at the end
/// of a frame and progress becomes 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal int FramesLoading;

    /// <summary>Raised on the frame thread once the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
