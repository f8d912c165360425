using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Level;

/// <summary>
/// A small level built in code: a level manager with its layouts, a player, lanterns with their
/// circles, an optional navigation grid and notices. Build what a test needs, then <see cref="Begin"/>.
/// </summary>
public sealed class LevelManagerFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject ManagerObject;
    public readonly LevelManager Manager;
    public readonly SceneObject PlayerObject;
    public readonly PlayerMove Player;
    public readonly List<Lantern> Lanterns = new();
    public readonly AudioMixer MasterMixer = new("Master");
    public GridGen? Grid;

    /// <param name="dataFolder">a folder for the settings and the save, for tests that write them</param>
    public LevelManagerFixture(TimeOfDay timeOfDay = TimeOfDay.Day, int layouts = 2, int goal = 1, string? dataFolder = null)
    {
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false, DataFolder = dataFolder }));
        GameSetup.Install(Runtime);
        MasterMixer.ExposeParameter("fxVolume", MasterMixer.master);

        var layoutRoot = new SceneObject(Runtime, "LevelLayout") { Tag = "LevelLayout" };
        for (var i = 0; i < layouts; i++)
        {
            new SceneObject(Runtime, "Stage" + i).Transform.SetParent(layoutRoot.Transform);
        }

        PlayerObject = new SceneObject(Runtime, "Player") { Tag = "Player" };
        PlayerObject.Transform.Position = new Vector3(-20f, -20f, 0f);
        var body = PlayerObject.AddComponent<Rigidbody2D>();
        var collider = PlayerObject.AddComponent<CircleCollider2D>();
        collider.radius = 0.25f;
        Player = PlayerObject.AddComponent<PlayerMove>();
        Player.playerRigidbody = body;
        Player.playerCollider = collider;
        var stick = new SceneObject(Runtime, "Stick");
        stick.Transform.SetParent(PlayerObject.Transform);
        stick.SetActive(false);

        ManagerObject = new SceneObject(Runtime, "LevelManager");
        Manager = new LevelManager
        {
            timeOfDay = timeOfDay,
            lanternGoal = Enumerable.Repeat(goal, layouts).ToArray(),
            masterMixer = MasterMixer,
            dayColor = new Color(1f, 0.9f, 0.8f, 1f),
            nightColor = new Color(0.1f, 0.1f, 0.3f, 1f),
        };
        ManagerObject.AddComponent(Manager);
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>A navigation grid 40 × 40 units around the origin whose light layers include the lit lantern's.</summary>
    public GridGen AddGrid()
    {
        var obj = new SceneObject(Runtime, "Pathfinding") { Tag = GridGen.PathfindingTag };
        Grid = new GridGen
        {
            gridWorldSize = new Vector2(40f, 40f),
            nodeRadius = 0.5f,
            lightMask = LayerMask.GetMask(Lantern.LitLanternLayer),
        };
        obj.AddComponent(Grid);
        return Grid;
    }

    /// <summary>
    /// A lantern as the scenes arrange it: flame (with a glow under it), wood, sprite, shadow, the
    /// region with the lantern and its circle as child 4, then three rings.
    /// </summary>
    public Lantern AddLantern(Vector2 at, float radius = 2f, int stagesToActive = 0, string name = "Lantern") =>
        AddLantern<Lantern>(at, radius, stagesToActive, name);

    /// <summary>A lantern of a special kind, arranged as <see cref="AddLantern(Vector2, float, int, string)"/> arranges a plain one.</summary>
    public T AddLantern<T>(Vector2 at, float radius = 2f, int stagesToActive = 0, string name = "Lantern")
        where T : Lantern, new()
    {
        var lantern = new SceneObject(Runtime, name) { Tag = "Lantern" };
        lantern.Transform.Position = new Vector3(at, 0f);
        lantern.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        lantern.AddComponent<AudioSource>();
        lantern.AddComponent<SpriteRenderer>();

        var flame = Child(lantern, "Flame", withSprite: true);
        Child(flame, "Glow", withSprite: true);
        flame.SetActive(false);
        Child(lantern, "Wood", withSprite: true);
        Child(lantern, "Sprite", withSprite: true);
        Child(lantern, "Shadow", withSprite: true);

        // The region wakes once the whole lantern is built, as it does when a scene file loads.
        var region = new SceneObject(Runtime, "Region");
        region.SetActive(false);
        region.Transform.SetParent(lantern.Transform, worldPositionStays: false);
        var circle = region.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = radius;
        var script = new T { stagesToActive = stagesToActive };
        region.AddComponent(script);

        for (var i = 0; i < 3; i++)
        {
            var ring = Child(lantern, "Ring" + i, withSprite: true);
            ring.Tag = Lantern.RingTag;
            ring.SetActive(false);
        }
        region.SetActive(true);
        Lanterns.Add(script);
        return script;
    }

    private SceneObject Child(SceneObject parent, string name, bool withSprite)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (withSprite)
        {
            o.AddComponent<SpriteRenderer>().color = new Color(0.3f, 0.6f, 0.9f, 1f);
        }
        return o;
    }

    /// <summary>A notice with a canvas group, kept inactive until shown.</summary>
    public SceneObject AddNotice(string name)
    {
        var o = new SceneObject(Runtime, name);
        o.AddComponent<UIRect>();
        o.AddComponent<CanvasGroup>();
        o.SetActive(false);
        return o;
    }

    /// <summary>Runs the first frames: every start moment, and the physics steps that file the colliders.</summary>
    public void Begin() => Host.Frames(5);

    /// <summary>Walks the player along a circle around <paramref name="centre"/>, one step per frame.</summary>
    public void WalkArc(Vector2 centre, float radius, float fromDegrees, float toDegrees, float degreesPerFrame = 6f)
    {
        var steps = (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / degreesPerFrame);
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            Player.playerRigidbody!.position = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            Host.Frame();
        }
        Host.Frames(2); // the last position is stepped too
    }

    public void Dispose() => Host.Dispose();
}
