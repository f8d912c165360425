using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Ghosts;

/// <summary>
/// A headless night over an ASCII map: the grid, a player object, a level manager, wander nodes and
/// ghosts, with a count of every log line written (the log's own tail is short).
/// </summary>
public sealed class GhostScene : IDisposable
{
    private readonly NavigationScene nav;

    public GhostScene(params string[] rows)
    {
        nav = new NavigationScene(MapSampler.FromAscii(rows));
        Runtime.MakeCurrent(); // class-level state set up before the first frame belongs to this runtime
        Level = new SceneObject(Runtime, "LevelManager").AddComponent<LevelManager>();
        Runtime.Log.Written += e => Lines.Add(e.Text);
    }

    public HeadlessHost Host => nav.Host;
    public Engine.Runtime Runtime => nav.Host.Runtime;
    public MapSampler Map => nav.Map;
    public GridGen Grid => nav.Grid;
    public SceneObject Player => nav.Player;
    public LevelManager Level { get; }
    public List<string> Lines { get; } = new();

    public Vector2 At(int x, int y) => nav.At(x, y);

    public int Count(string line) => Lines.Count(l => l == line);

    public SceneObject WanderNode(int x, int y, int group = 0)
    {
        var node = new SceneObject(Runtime, $"wander {x},{y}") { Tag = WanderNodeActivation.WanderNodeTag };
        node.AddComponent(new WanderNodeActivation { treeGroup = group });
        node.Transform.Position2D = At(x, y);
        return node;
    }

    public Ghost Ghost(int x, int y, int treeGroup = -1) => Ghost(x, y, new Ghost { treeGroup = treeGroup });

    /// <summary>A ghost of any kind, with the body, shadow and afterimage children every ghost has.</summary>
    public T Ghost<T>(int x, int y, T ghost) where T : Ghost
    {
        var obj = new SceneObject(Runtime, "Ghost") { Tag = Game.Ghosts.Ghost.GhostTag };
        obj.Transform.Position2D = At(x, y);
        var body = new SceneObject(Runtime, "Sprite");
        body.Transform.SetParent(obj.Transform, false);
        body.AddComponent(new SpriteRenderer { material = new Material("Sprites/Flash") });
        body.SetActive(false);
        new SceneObject(Runtime, "Shadow").Transform.SetParent(obj.Transform, false);
        var afterimage = new SceneObject(Runtime, "Afterimage");
        afterimage.Transform.SetParent(obj.Transform, false);
        afterimage.SetActive(false);
        obj.AddComponent(ghost);
        Level.activeGhosts.Add(obj);
        return ghost;
    }

    public void PutPlayer(Vector2 p) => Player.Transform.Position2D = p;

    /// <summary>Lights a circle the way a lantern or a salt ring does.</summary>
    public void Light(Vector2 centre, float radius)
    {
        Map.AddLight(centre, radius);
        Grid.RecalculateLightArea(centre, radius);
    }

    /// <summary>Runs until the ghost has faded in (1 s asleep, 2 s fading).</summary>
    public void UntilAwake(Ghost ghost) => Host.Until(() => ghost.awake, 300, "the ghost wakes");

    public void Dispose() => nav.Dispose();
}
