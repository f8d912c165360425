using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Timing;

/// <summary>A running timed routine; keep it to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator<Wait>> stack = new();
    internal Wait current;
    internal float resumeAt;
    internal int waitFrame; // frame in which the current wait began

    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;
}
