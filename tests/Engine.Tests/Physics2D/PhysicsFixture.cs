/*
 * Sets up a small physics scene for tests and supplies the two components they observe it with.
 * The fixture owns a headless host, installs a PhysicsWorld in its runtime, and builds objects
 * through Obj, which Box and Walker both use. Nothing moves until a test runs frames on Host; then
 * Walker pushes its body in FixedUpdate, and Recorder lists the triggers and contacts that its
 * object is told about.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Physics2D;

/// <summary>A headless runtime with physics and helpers to place colliders and walking bodies.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Host = new HeadlessHost();
        World = PhysicsWorld.Install(Host.Runtime);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World { get; }

    /// <summary>
    /// Here z does not change a shape in the plane, but point queries use it to decide which
    /// collider lies on top.
    /// </summary>
    public SceneObject Obj(string name, Vector2 position, int layer = 0, float z = 0f)
    {
        var o = new SceneObject(Runtime, name) { Layer = layer };
        o.Transform.Position = new Vector3(position, z);
        return o;
    }

    public BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer = 0, bool trigger = false, float z = 0f)
    {
        var o = Obj(name, position, layer, z);
        var b = o.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>A body with a solid collider of the given kind that walks at a speed towards a target.</summary>
    public Walker Walker(string kind, Vector2 position, Vector2 target, float speed = 5f, int layer = 0)
    {
        // Any kind other than "circle" gives a box. Both shapes reach 0.25 from the centre along
        // the axes, so tests can expect the same stopping distance for either.
        var o = Obj("Walker", position, layer);
        if (kind == "circle")
        {
            o.AddComponent<CircleCollider2D>().radius = 0.25f;
        }
        else
        {
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        }
        o.AddComponent<Rigidbody2D>();
        var w = o.AddComponent<Walker>();
        w.target = target;
        w.speed = speed;
        return w;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Walks its body straight at the target, as the player does.</summary>
public sealed class Walker : Component
{
    public Vector2 target;
    public float speed = 5f;
    public float maxX = float.MinValue;

    protected override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody2D>()!;
        var pos = body.position;
        // Taken before the move, so the result of a step is recorded at the start of the next one.
        maxX = MathF.Max(maxX, pos.X);
        var d = target - pos;
        var len = d.Length();
        // At the target the length is about zero, and dividing by it below would give a position
        // that is not a number.
        if (len < 1e-5f)
        {
            return;
        }
        // The smaller of the two lengths keeps the body from overshooting: at speed 5 and a step
        // of 0.02 seconds it moves 0.1, but only 0.03 if that is all that is left.
        body.MovePosition(pos + d / len * MathF.Min(len, speed * Time.deltaTime));
    }
}

/// <summary>Writes down every physics moment its object receives.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Entries stand in the order of arrival. Triggers go only into events, while contacts go into
    /// both lists, so contacts[0] belongs to the first "begin".
    /// </summary>
    public readonly List<string> events = new();
    public readonly List<Contact2D> contacts = new();

    protected override void OnTriggerEnter(Collider2D other) => events.Add("enter " + other.Name);
    protected override void OnTriggerStay(Collider2D other) => events.Add("stay " + other.Name);
    protected override void OnTriggerExit(Collider2D other) => events.Add("exit " + other.Name);

    protected override void OnContactBegin(Contact2D contact)
    {
        events.Add("begin " + contact.OtherCollider.Name);
        contacts.Add(contact);
    }

    protected override void OnContactStay(Contact2D contact)
    {
        events.Add("contact " + contact.OtherCollider.Name);
        contacts.Add(contact);
    }

    /// <summary>
    /// Matches the start of an entry: "begin" counts any object, "enter Area" just that one, and
    /// "contact" counts the stays without the begins.
    /// </summary>
    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
