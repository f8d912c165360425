using Saltlight.Engine.Platform;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine;

/// <summary>Where an engine system takes part in the frame (see <see cref="Runtime.Step"/>).</summary>
public enum FrameStage
{
    Input,
    PhysicsStep,
    Animation,
    Tweens,
    BeforeDraw,
}

/// <summary>An engine area that runs at a fixed point of every frame.</summary>
public interface IFrameSystem
{
    void Run(Runtime runtime);
}

public sealed class RuntimeOptions
{
    /// <summary>Who the program is: its title and data folder name (the engine names none itself).</summary>
    public AppIdentity App { get; init; } = AppIdentity.Unnamed;
    public string? DataFolder { get; init; }
    public string? AssetsFolder { get; init; }
    public int Seed { get; init; } = 1;
    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; }
}

/// <summary>
/// One game instance: its clock, scenes, systems, settings, log and random numbers. Nothing in the
/// engine reads a process-wide clock; two runtimes side by side never see each other.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;
    private readonly List<IFrameSystem>[] systems;
    private readonly Dictionary<Type, object> services = new();
    /// <summary>Goes up with every transform change in this runtime; unchanged, nothing has moved.</summary>
    internal int transformChanges;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        systems = new List<IFrameSystem>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i] = new List<IFrameSystem>();
        }
        Log = new Log { WriteToConsole = options.LogToConsole };
        App = options.App;
        Folders = new Folders(options.DataFolder, options.AssetsFolder, options.App);
        if (options.LogToFile)
        {
            Log.AttachFile(Path.Combine(Folders.DataFolder, "logs"), App.FolderName + ".log");
        }
        // A runtime that names neither its program nor a data folder (a test, a tool) keeps its
        // settings in memory: it must not read or change the settings of whoever runs it.
        var anonymous = options.DataFolder is null && ReferenceEquals(options.App, AppIdentity.Unnamed);
        Settings = new Settings(anonymous ? null : Path.Combine(Folders.DataFolder, "settings.txt"), Log);
        Random = new Rng(options.Seed);
        Time = new Clock();
        Screen = new Screen();
        Statics = new StaticRefs();
        Moments = new Moments(this);
        Routines = new Routines(this);
        MakeCurrent();
        Scenes = new SceneManager(this);
    }

    /// <summary>The runtime whose frame is running on this thread (the last one made current).</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime is current on this thread");
    public static Runtime? CurrentOrNull => current;

    public Clock Time { get; }
    public Log Log { get; }
    public AppIdentity App { get; }
    public Folders Folders { get; }
    public Settings Settings { get; }
    public Rng Random { get; }
    public Screen Screen { get; }
    public StaticRefs Statics { get; }
    public SceneManager Scenes { get; }
    public Moments Moments { get; }
    public Routines Routines { get; }
    public bool Quitting { get; private set; }

    public void MakeCurrent() => current = this;

    public void AddSystem(FrameStage stage, IFrameSystem system) => systems[(int)stage].Add(system);

    /// <summary>Puts a system in a stage just before another one (or last when that one is not there).</summary>
    public void AddSystemBefore(FrameStage stage, IFrameSystem system, IFrameSystem before)
    {
        var list = systems[(int)stage];
        var i = list.IndexOf(before);
        list.Insert(i < 0 ? list.Count : i, system);
    }

    /// <summary>Engine services (physics world, input, mixer, drawing list) registered by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not set up in this runtime");

    /// <summary>
    /// Runs one frame of <paramref name="hostDelta"/> seconds. The order is fixed:
    /// <list type="number">
    /// <item>input systems turn the host's raw events into this frame's state;</item>
    /// <item>start moments of components enabled since the last frame;</item>
    /// <item>physics: for each fixed step due, every physics-step moment, then the physics systems
    /// (which move bodies and deliver trigger and contact moments);</item>
    /// <item>start moments of components enabled during physics;</item>
    /// <item>every-frame moments (in every pass of moments: by the type's
    /// <see cref="Scenes.UpdateOrderAttribute"/>, lowest first, then in the order enabled);</item>
    /// <item>timed routines, then delayed calls;</item>
    /// <item>animation systems (and their events);</item>
    /// <item>after-every-frame moments;</item>
    /// <item>tween systems;</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>destroys asked for during the frame, then a pending scene load;</item>
    /// <item>before-draw systems build the drawing list; the host draws it after this call.</item>
    /// </list>
    /// </summary>
    public void Step(float hostDelta)
    {
        MakeCurrent();
        Time.BeginFrame(hostDelta);
        RunSystems(FrameStage.Input);
        Moments.RunStarts();
        var steps = Time.TakePhysicsSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            Moments.RunFixedUpdate();
            RunSystems(FrameStage.PhysicsStep);
            Time.LeaveFixedStep();
        }
        Moments.RunStarts();
        Moments.RunUpdate();
        Routines.RunFrame();
        RunSystems(FrameStage.Animation);
        Moments.RunLateUpdate();
        RunSystems(FrameStage.Tweens);
        Routines.RunEndOfFrame();
        Scenes.EndOfFrame();
        RunSystems(FrameStage.BeforeDraw);
        Time.EndFrame();
    }

    private void RunSystems(FrameStage stage)
    {
        var list = systems[(int)stage];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{e.GetType().Name} in {list[i].GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>Asks the host to end the process after this frame.</summary>
    public void Quit() => Quitting = true;

    public SceneObject Instantiate(SceneObject template, Scenes.Transform? parent = null) => Scenes.Instantiate(template, parent);
    public void Destroy(SceneObject? obj, float delay = 0f) => Scenes.Destroy(obj, delay);
    public void Destroy(Component? component) => Scenes.Destroy(component);

    public void Dispose()
    {
        Log.Dispose();
        if (current == this)
        {
            current = null;
        }
    }
}
