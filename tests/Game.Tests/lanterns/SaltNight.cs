/*
 * Sets up a night for the salt tests: a GhostScene with open ground, a physics world, a player
 * with salt, and an inactive ring object for the player to make its pool from. The grid asks both
 * the drawn map and the physics colliders, which is how a ring thrown during a test can light
 * cells. Tests act through Player and read Level and Lit, and disposing the night disposes the
 * scene.
 */
using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Ghosts;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Lanterns;

/// <summary>
/// A night over an open map whose grid also sees the physics world's colliders (so a thrown ring's
/// circle is light), with a player that carries a pool of salt rings.
/// </summary>
public sealed class SaltNight : IDisposable
{
    public const float RingRadius = 1.5f;

    public SaltNight()
    {
        Scene = new GhostScene(
            "......................",
            "......................",
            "......................",
            "......................",
            "......................");
        var world = PhysicsWorld.Install(Scene.Runtime);
        // The sampler has to be in place before CreateGrid, which builds the cells from it.
        Scene.Grid.Sampler = new Both(Scene.Map, new PhysicsGridSampler(world));
        Scene.Grid.CreateGrid();
        Scene.Level.timeOfDay = TimeOfDay.Night;

        // The layer matters here: it is the one the grid reads as light, so an active ring's
        // trigger circle makes the cells below it lit.
        Ring = new SceneObject(Scene.Runtime, "SaltRing") { Layer = MapSampler.LightLayer, Tag = "Ring" };
        Ring.SetActive(false);
        Ring.AddComponent(new CircleCollider2D { radius = RingRadius, isTrigger = true });
        Ring.AddComponent<SaltRing>();

        Scene.PutPlayer(Scene.At(4, 2));
        // The ring is set in the initializer, before the component is added, so it is there when
        // the player's set-up runs.
        Player = Scene.Player.AddComponent(new PlayerMove { saltRing = Ring }) as PlayerMove ?? throw new InvalidOperationException();
        Scene.Host.Frame(); // the player's set-up makes the pool
    }

    public GhostScene Scene { get; }
    public SceneObject Ring { get; }
    public PlayerMove Player { get; }
    public LevelManager Level => Scene.Level;

    /// <summary>
    /// Reads the flag the grid holds now and does not sample again, so it also shows whether the
    /// grid was updated after a ring came or went.
    /// </summary>
    public bool Lit(Vector2 p) => Scene.Grid.NodeFromWorldPoint(p).light;

    public void Dispose() => Scene.Dispose();

    private sealed class Both(IGridSampler a, IGridSampler b) : IGridSampler
    {
        public bool OverlapCircle(Vector2 centre, float radius, int layerMask) =>
            a.OverlapCircle(centre, radius, layerMask) || b.OverlapCircle(centre, radius, layerMask);

        /// <summary>
        /// The first sampler wins where both have something at the point. A negative layer means it
        /// found nothing, and only then is the second asked.
        /// </summary>
        public int OverlapPointLayer(Vector2 point, int layerMask)
        {
            var layer = a.OverlapPointLayer(point, layerMask);
            return layer >= 0 ? layer : b.OverlapPointLayer(point, layerMask);
        }
    }
}
