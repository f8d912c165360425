namespace Saltlight.Game.Core;

/// <summary>
/// How the game manager finds the main camera of a runtime. The host registers the lookup once;
/// it is asked again at every fitting because the main camera changes with the scene.
/// </summary>
public static class MainViewport
{
    private sealed class Lookup(Func<IViewportTarget?>? find)
    {
        public Func<IViewportTarget?>? Find { get; } = find;
    }

    public static void SetLookup(Engine.Runtime runtime, Func<IViewportTarget?>? find) => runtime.SetService(new Lookup(find));

    public static IViewportTarget? Find(Engine.Runtime runtime) => runtime.GetService<Lookup>()?.Find?.Invoke();
}
