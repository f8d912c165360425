/*
 * Owns one headless game per test, from its runtime to its temporary data folder. The constructor
 * installs the game, builds the objects and runs one frame, so a test starts with a scene that has
 * already been updated once. The test may then add objects with Usable or Child, aims with Screen,
 * sends input through Input and moves time on through Host. Dispose must follow, since it shuts
 * the host down and deletes the folder.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Player;

/// <summary>
/// A small level built in code: the main camera at the origin (10 units high on a 1280 × 720
/// screen), the player rig with its walk-target marker, the touch manager and, on request, the level
/// manager and usable objects. One frame is one physics step (0.02 s).
/// </summary>
public sealed class WalkScene : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>
    /// Without withLevelManager, Level and LevelObject stay null. Without playerRegion the
    /// character has no tap region of its own.
    /// </summary>
    public WalkScene(Vector2? playerAt = null, bool withLevelManager = false, bool playerRegion = true)
    {
        // A data folder of its own: settings written by a test never reach the machine's own.
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataFolder = dataFolder, LogToConsole = false }), Step);
        GameSetup.Install(Runtime);
        Input = new ScriptedInput(Host);

        CameraObject = new SceneObject(Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        CameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = CameraObject.AddComponent<Camera>();

        if (withLevelManager)
        {
            LevelObject = new SceneObject(Runtime, "LevelManager");
            Level = LevelObject.AddComponent<LevelManager>();
        }

        WalkTarget = new SceneObject(Runtime, "WalkTarget");
        Arrow = Child(WalkTarget, "Arrow").AddComponent<SpriteRenderer>();
        var ring = Child(WalkTarget, "Ring");
        ring.Transform.LocalScale = new Vector3(0.6f);
        Ring = ring.AddComponent<SpriteRenderer>();

        PlayerObject = new SceneObject(Runtime, "Player") { Tag = PlayerMove.PlayerTag };
        PlayerObject.Transform.Position2D = playerAt ?? Vector2.Zero;
        var spritesRoot = Child(PlayerObject, "Sprites");
        // Child returns the object it made, so nested calls read from the inside out: this builds
        // Sprites/Body/Torso, and the head below ends in Face/Eyes/Pupils.
        var torso = Child(Child(spritesRoot, "Body"), "Torso");
        Lantern = Child(torso, "Lantern");
        Child(torso, "Stick").AddComponent<SpriteRenderer>();
        var head = Child(Child(torso, "Neck"), "Head");
        Child(Child(Child(head, "Face"), "Eyes"), "Pupils");
        Child(Child(PlayerObject, "GhostLocator"), "Arrow");
        Shadow = Child(PlayerObject, "Shadow").AddComponent<SpriteRenderer>();
        PlayerObject.AddComponent<CircleCollider2D>().radius = 0.25f;
        Body = PlayerObject.AddComponent<Rigidbody2D>();
        // The controller is passed in the initializer so that the animator has its parameters and
        // layers from the moment it is attached.
        Anim = (Animator)PlayerObject.AddComponent(new Animator { controller = PlayerController() });
        FlashMaterial = new Material("Sprites/Flash");
        Player = (PlayerMove)PlayerObject.AddComponent(new PlayerMove { walkTarget = WalkTarget, flashMaterial = FlashMaterial });
        // The character's own tap region: a press on it is tracked apart from walking.
        if (playerRegion)
        {
            var region = Child(PlayerObject, "Region");
            region.Layer = TouchManager.SelectionLayer;
            // Twice the radius of the solid circle and a trigger, so it catches presses around the
            // character without pushing against other bodies.
            region.AddComponent(new CircleCollider2D { radius = 0.5f, isTrigger = true });
        }

        var touch = new SceneObject(Runtime, "TouchManager");
        Touch = touch.AddComponent<TouchManager>();
        // This frame lets the new components run once before the test acts; objects added later
        // need a frame of their own.
        Host.Frames(1);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedInput Input { get; }
    public SceneObject CameraObject { get; }
    public Camera Camera { get; }
    public SceneObject? LevelObject { get; }
    public LevelManager? Level { get; }
    public SceneObject WalkTarget { get; }
    public SpriteRenderer Arrow { get; }
    public SpriteRenderer Ring { get; }
    public SceneObject PlayerObject { get; }
    public SceneObject Lantern { get; }
    public SpriteRenderer Shadow { get; }
    public Rigidbody2D Body { get; }
    public Animator Anim { get; }
    public Material FlashMaterial { get; }
    public PlayerMove Player { get; }
    public TouchManager Touch { get; }

    public Vector2 PlayerPos => PlayerObject.Transform.Position2D;
    public Vector2 TargetPos => WalkTarget.Transform.Position2D;

    /// <summary>The screen pixel over a world point.</summary>
    public Vector2 Screen(Vector2 world)
    {
        // The point is taken on the z = 0 plane and the depth is dropped. With 720 pixels for 10
        // units, one unit is 72 pixels, so a point 4 units right of the camera is 288 pixels right
        // of the screen's centre.
        var s = Camera.WorldToScreen(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(parent.Runtime, name);
        // Keeping the local position puts the new child at its parent's place: a child of an
        // object at (2, 3) starts at (2, 3), not at the world origin.
        c.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return c;
    }

    /// <summary>A usable object: a solid box on the object, a layer-8 tap region child and an arrow marker.</summary>
    public (SceneObject usable, SelectableRegion region, SpriteRenderer arrow) Usable(string name, string tag, Vector2 at, Vector2 size, Color arrowColor)
    {
        var o = new SceneObject(Runtime, name) { Tag = tag };
        o.Transform.Position2D = at;
        // Raising the box by half its height makes the object's position its bottom centre. At (4,
        // 1) with size (3, 2) it spans y 1 to 3 and its centre is (4, 2).
        o.AddComponent(new BoxCollider2D { size = size, offset = new Vector2(0f, size.Y / 2f) });
        var arrow = Child(o, SelectableRegion.ArrowName).AddComponent<SpriteRenderer>();
        arrow.color = arrowColor;
        arrow.Transform.LocalScale = new Vector3(0.5f);
        var regionObject = Child(o, "Region");
        regionObject.Layer = TouchManager.SelectionLayer;
        // One unit larger each way around the same centre, which leaves a margin of half a unit on
        // each side where a tap still counts.
        regionObject.AddComponent(new BoxCollider2D { size = size + Vector2.One, offset = new Vector2(0f, size.Y / 2f), isTrigger = true });
        var region = regionObject.AddComponent<SelectableRegion>();
        return (o, region, arrow);
    }

    /// <summary>A controller with the character's parameters and the twelve layers its poses use.</summary>
    public static AnimatorController PlayerController()
    {
        var c = new AnimatorController("Player");
        foreach (var b in new[] { "FacingRight", "Idle", "Running", "Lighting", "Reaching", "NearGhost", "VeryNearGhost", "Cleaning", "Scared", "Throwing", "Sprinkling" })
        {
            c.AddBool(b);
        }
        c.AddFloat("Direction");
        c.AddFloat("IdleNum");
        c.AddTrigger("Jump");
        c.BaseLayer.AddState("Idle");
        // Eleven layers here and the base layer make twelve.
        for (var i = 1; i <= 11; i++)
        {
            c.AddLayer("Layer" + i).AddState("Pose");
        }
        return c;
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time the
    /// host asks for it, although it is declared down here.
    /// </summary>
    private readonly string dataFolder = Core.Device.NewTempFolder();

    public void Dispose()
    {
        // The input goes first because it was built on the host, and the folder last because the
        // runtime works in it until the host is gone.
        Input.Dispose();
        Host.Dispose();
        Core.Device.DeleteFolder(dataFolder);
    }
}
