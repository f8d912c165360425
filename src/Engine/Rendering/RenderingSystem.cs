/*
 * Prepares one frame's drawing from the renderers and cameras in RenderRegistry. Install registers
 * the services once and hooks the system into the BeforeDraw stage; from then on Run advances the
 * moving renderers, builds the main list and then fills one pooled list for each other camera that
 * has a target texture. Run relies on the DrawList that Install registered.
 */
namespace Saltlight.Engine.Rendering;

/// <summary>
/// Before drawing: moves particles and trails by the frame's game time, then builds the main
/// camera's <see cref="DrawList"/> and the lists of cameras that draw into textures.
/// </summary>
public sealed class RenderingSystem : IFrameSystem
{
    private readonly List<Camera> cameras = new();

    /// <summary>Registers <see cref="SortingLayers"/>, <see cref="DrawList"/> and this system with a runtime (once).</summary>
    public static DrawList Install(Runtime runtime)
    {
        if (runtime.GetService<RenderingSystem>() is not null)
        {
            return runtime.Service<DrawList>();
        }
        if (runtime.GetService<SortingLayers>() is null)
        {
            runtime.SetService(runtime.Statics.GetOrCreate<SortingLayers>());
        }
        var list = new DrawList();
        var system = new RenderingSystem();
        runtime.SetService(list);
        runtime.SetService(system);
        runtime.AddSystem(FrameStage.BeforeDraw, system);
        return list;
    }

    public void Run(Runtime runtime)
    {
        var registry = runtime.Statics.GetOrCreate<RenderRegistry>();
        var dt = runtime.Time.deltaTime;
        var now = runtime.Time.time;
        var renderers = registry.Renderers;
        // Simulation comes before any Build, so the lists are built from this frame's particles
        // and trail points.
        for (var i = 0; i < renderers.Count; i++)
        {
            switch (renderers[i])
            {
                case ParticleEmitter p:
                    p.Simulate(dt, runtime.Random);
                    break;
                case TrailRenderer t:
                    t.Record(now);
                    break;
            }
        }
        var list = runtime.Service<DrawList>();
        var main = Camera.Main(runtime);
        list.Build(runtime, main);

        var pool = list.OffscreenPool;
        var used = 0;
        var cams = registry.Cameras;
        cameras.Clear();
        for (var i = 0; i < cams.Count; i++)
        {
            if (cams[i] != main && cams[i].targetTexture != null)
            {
                cameras.Add(cams[i]);
            }
        }
        if (cameras.Count > 1)
        {
            // List.Sort is unstable and the registry's order shifts when a camera is removed, so
            // serial settles equal depths: depth 0 with serial 3 goes before depth 0 with serial
            // 7.
            cameras.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.serial.CompareTo(b.serial));
        }
        for (var i = 0; i < cameras.Count; i++)
        {
            if (used == pool.Count)
            {
                pool.Add(new DrawList());
            }
            pool[used++].Build(runtime, cameras[i]);
        }
        // Lists left from a frame with more cameras are dropped, so the pool holds exactly this
        // frame's lists: with 3 pooled and 1 used, 2 are removed.
        if (pool.Count > used)
        {
            pool.RemoveRange(used, pool.Count - used);
        }
    }
}
