/*
 * Animates object transforms, component properties and plain numbers over time from one list of
 * pooled records. The public tween methods pack their end value into a Vector4 and go through
 * Start, which adds a live record; options such as includeChildren, path or a callback are then
 * set on that record, since nothing reads them before its first step. Run steps the live records:
 * Step uses up the delay, calls Begin once to fix targets and start values, then Apply writes the
 * eased value, Notify reports it and Complete runs at the end. Ending or cancelling only clears
 * alive and sets dirty. Compact recycles dead records at the start and end of Run, so indexes and
 * records stay valid while callbacks run.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tweening;

/// <summary>
/// The tweens of one runtime. Every tween call starts a tween at once and returns its
/// <see cref="TweenHandle"/>; the tween pass runs once per frame after the after-every-frame moments.
/// </summary>
/// <remarks>
/// A tween takes its start value when its delay is over (unless one was given with SetFrom), so a
/// tween queued behind another in a sequence starts from where the first one left off. Tweens of an
/// object stop quietly once the object is destroyed. Completion callbacks run inside the pass; they
/// may start and cancel tweens freely: new tweens take their first step in the next frame, and a
/// cancelled tween is only marked and leaves the list after the pass. Records are pooled, so running
/// tweens cost no allocation per frame.
/// </remarks>
public sealed class Tweens : IFrameSystem
{
    /// <summary>
    /// In seconds. Summed frame times can stop just short of a leg's end, so a leg of 1 second
    /// counts as finished at 0.9999995, and a delay with no more than this left counts as over.
    /// </summary>
    private const double EndTolerance = 1e-6;
    /// <summary>
    /// Bounds the loop in Step when a leg is tiny compared with the frame. A leg of 0.00001 s in a
    /// frame of 0.2 s would need about 20,000 rounds; past this limit the tween is put on its end
    /// value and completes, even if it was set to loop on.
    /// </summary>
    private const int MaxLegsPerStep = 10_000;

    private readonly Runtime runtime;
    private readonly Stack<TweenState> pool = new();
    /// <summary>
    /// Filled and read within a single Gather call before it recurses, so one list serves the whole
    /// object tree without a new allocation per object.
    /// </summary>
    private readonly List<IColorTweenable> colorScratch = new();
    private readonly List<IAlphaTweenable> alphaScratch = new();
    /// <summary>
    /// Only the first count entries are in use, in the order the tweens were started, and dead
    /// records stay among them until Compact. Start may replace the array when it grows, so code
    /// that can run a callback must read the field again instead of keeping a local copy.
    /// </summary>
    private TweenState[] active = new TweenState[64];
    private int count;
    /// <summary>
    /// Ids run from 1 to int.MaxValue - 1 and then start again at 1. Zero is never given out, so
    /// Find can treat it as no tween.
    /// </summary>
    private int nextId = 1;
    /// <summary>
    /// Set wherever a record's alive flag is cleared; without it Compact returns early and the dead
    /// record stays in the list.
    /// </summary>
    private bool dirty;

    private Tweens(Runtime runtime) => this.runtime = runtime;

    /// <summary>Sets up tweening for a runtime (once; later calls return the same service).</summary>
    public static Tweens Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The runtime holds the one instance, so a second call finds it here and does not add a
        // second system, which would step a separate list of tweens.
        var existing = runtime.GetService<Tweens>();
        if (existing != null)
        {
            return existing;
        }
        var tweens = new Tweens(runtime);
        runtime.SetService(tweens);
        runtime.AddSystem(FrameStage.Tweens, tweens);
        return tweens;
    }

    /// <summary>Tweens currently alive (delayed and paused ones included).</summary>
    public int RunningCount
    {
        get
        {
            // Counted one by one because count also covers records that have ended or been
            // cancelled but not yet been compacted.
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                if (active[i].alive)
                {
                    n++;
                }
            }
            return n;
        }
    }

    // ---- transform tweens ----

    public TweenHandle Move(SceneObject obj, Vector3 to, float time) => Start(TweenKind.Move, Owner(obj), obj.Transform, null, new Vector4(to, 0f), time);
    public TweenHandle Move(Transform transform, Vector3 to, float time) => Move(transform.Object, to, time);

    /// <summary>Moves in the plane; the object's z stays as it is at the start.</summary>
    public TweenHandle Move(SceneObject obj, Vector2 to, float time) => Move(obj, new Vector3(to, obj.Transform.Position.Z), time);
    public TweenHandle Move(Transform transform, Vector2 to, float time) => Move(transform.Object, to, time);
    public TweenHandle MoveX(SceneObject obj, float to, float time) => Start(TweenKind.MoveX, Owner(obj), obj.Transform, null, new Vector4(to, 0f, 0f, 0f), time);
    /// <summary>
    /// A single-number tween keeps its value in X whatever the axis; Read and Apply map X back to
    /// the y coordinate for this kind.
    /// </summary>
    public TweenHandle MoveY(SceneObject obj, float to, float time) => Start(TweenKind.MoveY, Owner(obj), obj.Transform, null, new Vector4(to, 0f, 0f, 0f), time);
    public TweenHandle MoveLocal(SceneObject obj, Vector3 to, float time) => Start(TweenKind.MoveLocal, Owner(obj), obj.Transform, null, new Vector4(to, 0f), time);
    public TweenHandle MoveLocal(Transform transform, Vector3 to, float time) => MoveLocal(transform.Object, to, time);
    /// <summary>
    /// The local z is read at this call and becomes the z end value of a full three-axis tween, so
    /// z is written at each step together with x and y.
    /// </summary>
    public TweenHandle MoveLocal(SceneObject obj, Vector2 to, float time) => MoveLocal(obj, new Vector3(to, obj.Transform.LocalPosition.Z), time);
    public TweenHandle MoveLocal(Transform transform, Vector2 to, float time) => MoveLocal(transform.Object, to, time);
    public TweenHandle MoveLocalX(SceneObject obj, float to, float time) => Start(TweenKind.MoveLocalX, Owner(obj), obj.Transform, null, new Vector4(to, 0f, 0f, 0f), time);
    public TweenHandle MoveLocalY(SceneObject obj, float to, float time) => Start(TweenKind.MoveLocalY, Owner(obj), obj.Transform, null, new Vector4(to, 0f, 0f, 0f), time);

    /// <summary>Tweens the local scale.</summary>
    public TweenHandle Scale(SceneObject obj, Vector3 to, float time) => Start(TweenKind.Scale, Owner(obj), obj.Transform, null, new Vector4(to, 0f), time);
    public TweenHandle Scale(Transform transform, Vector3 to, float time) => Scale(transform.Object, to, time);

    /// <summary>Tweens the local scale to (s, s, s).</summary>
    public TweenHandle Scale(SceneObject obj, float to, float time) => Scale(obj, new Vector3(to), time);
    public TweenHandle Scale(Transform transform, float to, float time) => Scale(transform.Object, new Vector3(to), time);

    /// <summary>Turns about the screen axis to a world angle in degrees (no wrapping: 0 → 720 turns twice).</summary>
    public TweenHandle Rotate(SceneObject obj, float angle, float time) => Start(TweenKind.Rotate, Owner(obj), obj.Transform, null, new Vector4(angle, 0f, 0f, 0f), time);
    public TweenHandle Rotate(Transform transform, float angle, float time) => Rotate(transform.Object, angle, time);
    public TweenHandle RotateLocal(SceneObject obj, float angle, float time) => Start(TweenKind.RotateLocal, Owner(obj), obj.Transform, null, new Vector4(angle, 0f, 0f, 0f), time);
    public TweenHandle RotateLocal(Transform transform, float angle, float time) => RotateLocal(transform.Object, angle, time);

    /// <summary>Moves the object's world position along a path (see <see cref="BezierPath"/> for the point order).</summary>
    public TweenHandle MovePath(SceneObject obj, BezierPath path, float time) => StartPath(TweenKind.Path, obj, path, time);
    public TweenHandle MovePath(SceneObject obj, IReadOnlyList<Vector3> points, float time) => MovePath(obj, new BezierPath(points), time);

    /// <summary>Moves the object's local position along a path given in its parent's space.</summary>
    public TweenHandle MovePathLocal(SceneObject obj, BezierPath path, float time) => StartPath(TweenKind.PathLocal, obj, path, time);
    public TweenHandle MovePathLocal(SceneObject obj, IReadOnlyList<Vector3> points, float time) => MovePathLocal(obj, new BezierPath(points), time);

    // ---- colour, alpha, size ----

    /// <summary>Tweens the tint of the first <see cref="IColorTweenable"/> on the object (of every one below it with <paramref name="includeChildren"/>).</summary>
    public TweenHandle Color(SceneObject obj, Color to, float time, bool includeChildren = false)
    {
        var h = Start(TweenKind.Color, Owner(obj), null, null, to.ToVector4(), time);
        // Setting this after Start is early enough, because the targets are not gathered until
        // Begin runs in a later step.
        h.Live!.includeChildren = includeChildren;
        return h;
    }

    /// <summary>
    /// The owner comes from the target when it is a Component. Any other target has no owner, so
    /// the calls that take an object cannot find this tween; its handle or id still can.
    /// </summary>
    public TweenHandle Color(IColorTweenable target, Color to, float time) => Start(TweenKind.Color, OwnerOf(target), null, target, to.ToVector4(), time);

    /// <summary>
    /// Tweens the opacity of the first <see cref="IAlphaTweenable"/> on the object, or else the alpha of
    /// its first <see cref="IColorTweenable"/> (of every one below it with <paramref name="includeChildren"/>).
    /// </summary>
    public TweenHandle Alpha(SceneObject obj, float to, float time, bool includeChildren = false)
    {
        var h = Start(TweenKind.Alpha, Owner(obj), null, null, new Vector4(to, 0f, 0f, 0f), time);
        h.Live!.includeChildren = includeChildren;
        return h;
    }

    public TweenHandle Alpha(IAlphaTweenable target, float to, float time) => Start(TweenKind.Alpha, OwnerOf(target), null, target, new Vector4(to, 0f, 0f, 0f), time);
    public TweenHandle Alpha(IColorTweenable target, float to, float time) => Start(TweenKind.Alpha, OwnerOf(target), null, target, new Vector4(to, 0f, 0f, 0f), time);

    /// <summary>Tweens the size of the first <see cref="ISizeTweenable"/> (an interface rectangle) on the object.</summary>
    public TweenHandle Size(SceneObject obj, Vector2 to, float time) => Start(TweenKind.Size, Owner(obj), null, null, new Vector4(to, 0f, 0f), time);
    public TweenHandle Size(ISizeTweenable target, Vector2 to, float time) => Start(TweenKind.Size, OwnerOf(target), null, target, new Vector4(to, 0f, 0f), time);

    /// <summary>Slides the first <see cref="IAnchoredPositionTweenable"/> (an interface rectangle) on the object.</summary>
    public TweenHandle MoveAnchored(SceneObject obj, Vector2 to, float time) => Start(TweenKind.AnchoredPosition, Owner(obj), null, null, new Vector4(to, 0f, 0f), time);
    public TweenHandle MoveAnchored(IAnchoredPositionTweenable target, Vector2 to, float time) => Start(TweenKind.AnchoredPosition, OwnerOf(target), null, target, new Vector4(to, 0f, 0f), time);

    // ---- plain values ----

    /// <summary>
    /// A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/>
    /// at every step. With an <paramref name="owner"/> it stops with that object and counts as its tween.
    /// </summary>
    public TweenHandle Value(float from, float to, float time, Action<float> onUpdate, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        // StartValue marks the start value as given, so Begin does not try to read one. The number
        // travels in X, which is where Notify takes it from.
        var h = StartValue(owner, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), time);
        h.Live!.onUpdateFloat = onUpdate;
        return h;
    }

    public TweenHandle Value(Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var h = StartValue(owner, new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f), time);
        h.Live!.onUpdateVector2 = onUpdate;
        return h;
    }

    public TweenHandle Value(Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var h = StartValue(owner, new Vector4(from, 0f), new Vector4(to, 0f), time);
        h.Live!.onUpdateVector3 = onUpdate;
        return h;
    }

    public TweenHandle Value(Color from, Color to, float time, Action<Color> onUpdate, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var h = StartValue(owner, from.ToVector4(), to.ToVector4(), time);
        h.Live!.onUpdateColor = onUpdate;
        return h;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, in the tween pass.</summary>
    public TweenHandle DelayedCall(float delay, Action callback, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A tween with a time of zero: once the delay is over, its first step finds it finished,
        // Apply writes nothing for this kind, and the callback runs as its completion. With a
        // delay of 0 it runs in the next pass that steps it.
        var h = Start(TweenKind.Call, owner, null, null, default, 0f);
        var s = h.Live!;
        s.delay = Math.Max(0f, delay);
        s.onComplete = callback;
        return h;
    }

    /// <summary>A new sequence: tweens, pauses and calls appended to it run one after another.</summary>
    public TweenSequence Sequence() => new(this, runtime.Time.time);

    // ---- control ----

    public bool IsTweening(int id) => Find(id) != null;

    /// <summary>True while any tween of the object is alive (delayed and paused ones count).</summary>
    public bool IsTweening(SceneObject? obj)
    {
        if (obj is null)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var s = active[i];
            // The alive test matters because a cancelled record keeps its owner until it is
            // compacted.
            if (s.alive && s.owner == obj)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsTweening(Transform? transform) => transform != null && IsTweening(transform.Object);

    /// <summary>
    /// Does nothing when the id is 0, unknown or belongs to a tween that has ended.
    /// </summary>
    public void Pause(int id) => Find(id)?.paused = true;
    public void Resume(int id) => Find(id)?.paused = false;

    public void Cancel(int id, bool callComplete = false)
    {
        var s = Find(id);
        if (s != null)
        {
            CancelState(s, callComplete);
        }
    }

    /// <summary>Cancels every tween of the object; with <paramref name="callComplete"/> their completions run.</summary>
    public void Cancel(SceneObject? obj, bool callComplete = false)
    {
        if (obj is null)
        {
            return;
        }
        // Read the array each time round: a completion may start tweens and so grow it.
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var s = active[i];
            if (s.alive && s.owner == obj)
            {
                CancelState(s, callComplete);
            }
        }
    }

    public void Cancel(Transform? transform, bool callComplete = false) => Cancel(transform?.Object, callComplete);

    public void Pause(SceneObject? obj) => SetPaused(obj, true);
    public void Resume(SceneObject? obj) => SetPaused(obj, false);

    /// <summary>Cancels every tween of this runtime without completions (used when a game session ends).</summary>
    public void CancelAll()
    {
        for (var i = 0; i < count; i++)
        {
            // Records are only marked, so this may be called from inside a callback: Run skips
            // those it has not reached and compacts them at its end.
            active[i].alive = false;
        }
        dirty = true;
    }

    // ---- the pass ----

    void IFrameSystem.Run(Runtime rt) => Run();

    /// <summary>One tween pass with this frame's times; the runtime calls it at the tween stage.</summary>
    public void Run()
    {
        // Removes what was cancelled since the last pass and refills the pool before stepping.
        Compact();
        var scaled = runtime.Time.deltaTime;
        var unscaled = runtime.Time.unscaledDeltaTime;
        // Tweens started by callbacks land at or beyond this index and wait for the next pass. The
        // array is still read through the field below, since such a start may have resized it.
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var s = active[i];
            if (s.alive)
            {
                Step(s, s.ignoreTimeScale ? unscaled : scaled);
            }
        }
        // Compacting must wait until the loop is over. Earlier, it would shift entries under the
        // index and could hand the record being stepped to a tween started by its own callback.
        Compact();
    }

    internal void CancelState(TweenState s, bool callComplete)
    {
        if (!s.alive)
        {
            return;
        }
        // Cleared before the completion runs, so a callback that cancels the same tween or all
        // tweens of its object returns at the check above and cannot run the completion a second
        // time.
        s.alive = false;
        dirty = true;
        if (callComplete)
        {
            Complete(s);
        }
    }

    internal TweenHandle AppendCall(double delay, Action callback)
    {
        var h = DelayedCall(0f, callback);
        // The record holds its delay as a double, so it is set again here; passing it through
        // DelayedCall's float parameter would round it. Near 100,000 a float moves in steps of
        // about 0.008.
        h.Live!.delay = Math.Max(0.0, delay);
        return h;
    }

    internal double Now => runtime.Time.time;

    private void Step(TweenState s, float dt)
    {
        // A paused tween uses up neither its delay nor its running time.
        if (s.paused)
        {
            return;
        }
        // The target is tested apart from the owner because a component can be destroyed while its
        // object lives on. The tween ends without writing a value and without its completion.
        if (s.owner is { IsDestroyed: true } || s.target is Component { IsDestroyed: true })
        {
            s.alive = false;
            dirty = true;
            return;
        }
        double left = dt;
        if (s.delay > 0)
        {
            s.delay -= left;
            if (s.delay > EndTolerance)
            {
                return;
            }
            // Time beyond the end of the delay goes into the tween, so its timing does not depend
            // on the frame rate: a delay of 0.1 in a frame of 0.25 leaves 0.15 to play. A
            // remainder within the tolerance gives 0.
            left = Math.Max(0.0, -s.delay);
            s.delay = 0;
        }
        if (!s.started)
        {
            // Runs after the delay, not at creation, so the start value is whatever the object has
            // by now.
            Begin(s);
        }
        s.passed += left;
        var legs = 0;
        // Each round finishes one leg. With 3 legs of 1 s and a step of 2.5 s, passed goes 2.5,
        // 1.5, 0.5 and legsLeft goes 3, 2, 1, so the step ends halfway through the last leg.
        while (s.passed >= s.time - EndTolerance)
        {
            // A legsLeft of 1 marks the last leg. Values of 0 or below are not counted down, so
            // such a tween loops until it is cancelled, its object or target is destroyed, or one
            // step passes the leg limit.
            if (s.time <= 0f || s.legsLeft == 1 || ++legs > MaxLegsPerStep)
            {
                // The last leg ends exactly on its end value.
                s.passed = Math.Max(0f, s.time);
                // A last leg that runs backwards ends at the start of the curve, so a ping-pong
                // tween with two legs finishes on its start value.
                Apply(s, s.backwards ? s.EasedAt(0f) : s.EasedAt(1f));
                s.alive = false;
                dirty = true;
                Complete(s);
                return;
            }
            if (s.legsLeft > 0)
            {
                s.legsLeft--;
            }
            s.passed -= s.time;
            if (s.loop == TweenLoop.PingPong)
            {
                s.backwards = !s.backwards;
            }
        }
        // The time is above zero here, because a tween with no length has already finished inside
        // the loop. A backward leg reads the same easing curve from its far end: at p = 0.25 it
        // takes the value at 0.75.
        var p = (float)(s.passed / s.time);
        Apply(s, s.EasedAt(s.backwards ? 1f - p : p));
    }

    private void Begin(TweenState s)
    {
        s.started = true;
        switch (s.kind)
        {
            case TweenKind.Color:
            case TweenKind.Alpha:
                // Needed even when a start value was given, since it also finds the components to
                // write to.
                CollectTargets(s);
                break;
            case TweenKind.Size:
            case TweenKind.AnchoredPosition:
                // A target passed in by the caller is kept; only tweens started from an object
                // look up their component here. If none is found, the steps write nothing, but
                // update callbacks and the completion still run.
                if (s.target is null)
                {
                    s.target = s.kind == TweenKind.Size ? s.owner?.GetComponent<ISizeTweenable>() : s.owner?.GetComponent<IAnchoredPositionTweenable>();
                    if (s.target is null)
                    {
                        runtime.Log.Error($"tween: {s.owner?.Path} has no {(s.kind == TweenKind.Size ? nameof(ISizeTweenable) : nameof(IAnchoredPositionTweenable))}; the tween only keeps time");
                    }
                }
                break;
        }
        if (!s.hasFrom)
        {
            s.from = Read(s);
        }
        else if (s.kind is TweenKind.Color or TweenKind.Alpha)
        {
            // A given start value replaces the one read from each target, so all of them start
            // alike. Otherwise each target keeps its own start and they meet at the end value.
            for (var i = 0; i < s.froms.Count; i++)
            {
                s.froms[i] = s.from;
            }
        }
    }

    private void CollectTargets(TweenState s)
    {
        s.targets.Clear();
        s.froms.Clear();
        if (s.target != null)
        {
            s.targets.Add(s.target);
        }
        else if (s.owner != null)
        {
            Gather(s, s.owner, s.includeChildren);
        }
        if (s.targets.Count == 0)
        {
            var what = s.kind == TweenKind.Color ? nameof(IColorTweenable) : $"{nameof(IAlphaTweenable)} or {nameof(IColorTweenable)}";
            runtime.Log.Error($"tween: {s.owner?.Path} has no {what} to tween; the tween only keeps time");
        }
        // Keeps froms in step with targets, one start value per target under the same index;
        // ApplyTargets relies on that.
        for (var i = 0; i < s.targets.Count; i++)
        {
            s.froms.Add(ReadTarget(s.kind, s.targets[i]));
        }
    }

    private void Gather(TweenState s, SceneObject obj, bool recurse)
    {
        // Takes at most one component per object: the first colour one for a colour tween; for an
        // alpha tween the first alpha one, and a colour one only when there is none.
        if (s.kind == TweenKind.Color)
        {
            colorScratch.Clear();
            obj.GetComponents(colorScratch);
            if (colorScratch.Count > 0)
            {
                s.targets.Add(colorScratch[0]);
            }
        }
        else
        {
            alphaScratch.Clear();
            obj.GetComponents(alphaScratch);
            if (alphaScratch.Count > 0)
            {
                s.targets.Add(alphaScratch[0]);
            }
            else
            {
                colorScratch.Clear();
                obj.GetComponents(colorScratch);
                if (colorScratch.Count > 0)
                {
                    s.targets.Add(colorScratch[0]);
                }
            }
        }
        if (!recurse)
        {
            return;
        }
        // The set is fixed when the tween begins, with parents before their children. Children
        // attached later are not picked up.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Gather(s, children[i].Object, true);
        }
    }

    private static Vector4 ReadTarget(TweenKind kind, object target)
    {
        if (kind == TweenKind.Color)
        {
            return ((IColorTweenable)target).TweenColor.ToVector4();
        }
        // Alpha is kept in X, like other single numbers, although a colour holds it in W.
        return target is IAlphaTweenable a ? new Vector4(a.TweenAlpha, 0f, 0f, 0f) : new Vector4(((IColorTweenable)target).TweenColor.a, 0f, 0f, 0f);
    }

    private static Vector4 Read(TweenState s)
    {
        var t = s.transform;
        switch (s.kind)
        {
            case TweenKind.Move:
                return new Vector4(t!.Position, 0f);
            case TweenKind.MoveX:
                return new Vector4(t!.Position.X, 0f, 0f, 0f);
            case TweenKind.MoveY:
                return new Vector4(t!.Position.Y, 0f, 0f, 0f);
            case TweenKind.MoveLocal:
                return new Vector4(t!.LocalPosition, 0f);
            case TweenKind.MoveLocalX:
                return new Vector4(t!.LocalPosition.X, 0f, 0f, 0f);
            case TweenKind.MoveLocalY:
                return new Vector4(t!.LocalPosition.Y, 0f, 0f, 0f);
            case TweenKind.Scale:
                return new Vector4(t!.LocalScale, 0f);
            case TweenKind.Rotate:
                return new Vector4(t!.Angle, 0f, 0f, 0f);
            case TweenKind.RotateLocal:
                return new Vector4(t!.LocalAngle, 0f, 0f, 0f);
            case TweenKind.Color:
            case TweenKind.Alpha:
                // With several targets the first one's start stands for the whole tween in the
                // value Notify reports. With no target, start and end are equal, so the reported
                // value stays constant.
                return s.froms.Count > 0 ? s.froms[0] : s.to;
            case TweenKind.Size:
                return s.target is ISizeTweenable z ? new Vector4(z.TweenSize, 0f, 0f) : s.to;
            case TweenKind.AnchoredPosition:
                return s.target is IAnchoredPositionTweenable r ? new Vector4(r.TweenAnchoredPosition, 0f, 0f) : s.to;
            default:
                // Paths, plain values and calls have nothing to read: a path takes its positions
                // from its own points, and a plain value was given its start.
                return s.from;
        }
    }

    private static Vector4 Lerp(Vector4 from, Vector4 to, float e)
    {
        // Pinned ends: the last step writes the target itself, not a rounded neighbour of it.
        if (e == 1f)
        {
            return to;
        }
        if (e == 0f)
        {
            return from;
        }
        // Not clamped, so an easing that overshoots carries through: from 0 to 10 with e = 1.1
        // gives 11.
        return from + (to - from) * e;
    }

    private void Apply(TweenState s, float e)
    {
        var v = Lerp(s.from, s.to, e);
        var t = s.transform;
        switch (s.kind)
        {
            case TweenKind.Move:
                t!.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.MoveX:
                {
                    // The position is read again at each step and only x is changed, so a MoveX
                    // and a MoveY can run on the same object together, and other code may move the
                    // remaining axes.
                    var pos = t!.Position;
                    pos.X = v.X;
                    t.Position = pos;
                    break;
                }
            case TweenKind.MoveY:
                {
                    var pos = t!.Position;
                    pos.Y = v.X;
                    t.Position = pos;
                    break;
                }
            case TweenKind.MoveLocal:
                t!.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.MoveLocalX:
                {
                    var pos = t!.LocalPosition;
                    pos.X = v.X;
                    t.LocalPosition = pos;
                    break;
                }
            case TweenKind.MoveLocalY:
                {
                    var pos = t!.LocalPosition;
                    pos.Y = v.X;
                    t.LocalPosition = pos;
                    break;
                }
            case TweenKind.Scale:
                t!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.Rotate:
                t!.Angle = v.X;
                break;
            case TweenKind.RotateLocal:
                t!.LocalAngle = v.X;
                break;
            case TweenKind.Color:
            case TweenKind.Alpha:
                // Each target is blended from its own start; the v computed above goes only to the
                // update callbacks.
                ApplyTargets(s, e);
                break;
            case TweenKind.Size:
                if (s.target is ISizeTweenable size)
                {
                    size.TweenSize = new Vector2(v.X, v.Y);
                }
                break;
            case TweenKind.AnchoredPosition:
                if (s.target is IAnchoredPositionTweenable rect)
                {
                    rect.TweenAnchoredPosition = new Vector2(v.X, v.Y);
                }
                break;
            case TweenKind.Path:
            case TweenKind.PathLocal:
                // Replaces the blended value with the point on the curve, so that callbacks
                // receive the real position.
                v = ApplyPath(s, e);
                break;
        }
        Notify(s, v, e);
    }

    private static void ApplyTargets(TweenState s, float e)
    {
        for (var i = 0; i < s.targets.Count; i++)
        {
            var target = s.targets[i];
            // One destroyed component among several is passed over, and the tween goes on for the
            // rest.
            if (target is Component { IsDestroyed: true })
            {
                continue;
            }
            var v = Lerp(s.froms[i], s.to, e);
            if (s.kind == TweenKind.Color)
            {
                ((IColorTweenable)target).TweenColor = new Color(v.X, v.Y, v.Z, v.W);
            }
            else if (target is IAlphaTweenable a)
            {
                a.TweenAlpha = v.X;
            }
            else
            {
                var c = (IColorTweenable)target;
                // Takes the current colour and changes only its alpha, so colour changes made
                // elsewhere during the tween are kept.
                c.TweenColor = c.TweenColor.WithAlpha(v.X);
            }
        }
    }

    private static Vector4 ApplyPath(TweenState s, float e)
    {
        var path = s.path!;
        var t = s.transform!;
        // At and beyond the ends the stored end points are used, so the tween lands exactly on
        // them and an overshooting easing stays on the path.
        var point = e >= 1f ? path.Points[^1] : e <= 0f ? path.Points[0] : path.Point(e);
        if (s.kind == TweenKind.Path)
        {
            t.Position = point;
        }
        else
        {
            t.LocalPosition = point;
        }
        if (s.orientToPath)
        {
            var dir = path.Tangent(e);
            // On a backward leg the object travels against the tangent, so the direction is turned
            // round to face the way it moves.
            if (s.backwards)
            {
                dir = -dir;
            }
            // Without a direction in the plane the last angle is kept; Atan2(0, 0) is 0 and would
            // snap the object to that angle. A direction of (0, 1) gives 90 degrees.
            if (dir.X != 0f || dir.Y != 0f)
            {
                var angle = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
                if (s.kind == TweenKind.Path)
                {
                    t.Angle = angle;
                }
                else
                {
                    t.LocalAngle = angle;
                }
            }
        }
        return new Vector4(point, 0f);
    }

    private void Notify(TweenState s, Vector4 v, float e)
    {
        if (s.onUpdateFloat is null && s.onUpdateVector2 is null && s.onUpdateVector3 is null && s.onUpdateColor is null)
        {
            return;
        }
        try
        {
            // Kinds that drive one number report that number, others the eased progress. Halfway
            // through a linear MoveX from 2 to 6 the callback gets 4; for a Move it gets 0.5.
            s.onUpdateFloat?.Invoke(IsOneNumber(s.kind) ? v.X : e);
            s.onUpdateVector2?.Invoke(new Vector2(v.X, v.Y));
            s.onUpdateVector3?.Invoke(new Vector3(v.X, v.Y, v.Z));
            s.onUpdateColor?.Invoke(new Color(v.X, v.Y, v.Z, v.W));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The error is logged and the tween carries on, so one failing callback does not stop
            // the pass for the others. Callbacks after the failing one are skipped for this step
            // only.
            runtime.Log.Error($"{ex.GetType().Name} in a tween's update callback: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private static bool IsOneNumber(TweenKind kind) =>
        kind is TweenKind.Value or TweenKind.Alpha or TweenKind.MoveX or TweenKind.MoveY or TweenKind.MoveLocalX
            or TweenKind.MoveLocalY or TweenKind.Rotate or TweenKind.RotateLocal;

    private void Complete(TweenState s)
    {
        var callback = s.onComplete;
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // By now the tween is already marked as ended, so a failing completion is not tried
            // again, and the tweens after it are still stepped.
            runtime.Log.Error($"{ex.GetType().Name} in a tween's completion: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private TweenHandle StartPath(TweenKind kind, SceneObject obj, BezierPath path, float time)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The last point is stored as the end value, but the steps take their positions from the
        // path itself.
        var h = Start(kind, Owner(obj), obj.Transform, null, new Vector4(path.Points[^1], 0f), time);
        h.Live!.path = path;
        return h;
    }

    private TweenHandle StartValue(SceneObject? owner, Vector4 from, Vector4 to, float time)
    {
        var h = Start(TweenKind.Value, owner, null, null, to, time);
        var s = h.Live!;
        s.from = from;
        s.hasFrom = true;
        return h;
    }

    private TweenHandle Start(TweenKind kind, SceneObject? owner, Transform? transform, object? target, Vector4 to, float time)
    {
        // A pooled record was cleared by Compact. Start leaves the delay, passed time and
        // callbacks alone, so a new field on the record must be reset in Clear or it leaks into
        // the next tween.
        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.service = this;
        s.id = nextId++;
        if (nextId == int.MaxValue)
        {
            nextId = 1;
        }
        s.alive = true;
        s.kind = kind;
        s.owner = owner;
        s.transform = transform;
        s.target = target;
        s.to = to;
        s.time = time;
        if (count == active.Length)
        {
            Array.Resize(ref active, active.Length * 2);
        }
        // Appending keeps the list in start order, which is also the order tweens are stepped in,
        // so when two write the same property the later one wins.
        active[count++] = s;
        return new TweenHandle(s);
    }

    private static SceneObject Owner(SceneObject obj)
    {
        // Arguments are evaluated from left to right, so callers that pass Owner(obj) before
        // obj.Transform get an ArgumentNullException for a null object, not a
        // NullReferenceException.
        ArgumentNullException.ThrowIfNull(obj);
        return obj;
    }

    private static SceneObject? OwnerOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target is Component c ? c.owner : null;
    }

    private TweenState? Find(int id)
    {
        if (id == 0)
        {
            return null;
        }
        for (var i = 0; i < count; i++)
        {
            var s = active[i];
            // Ended records still in the list keep their id, so the alive test is what makes a
            // finished tween count as not found.
            if (s.id == id && s.alive)
            {
                return s;
            }
        }
        return null;
    }

    private void SetPaused(SceneObject? obj, bool paused)
    {
        if (obj is null)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var s = active[i];
            if (s.alive && s.owner == obj)
            {
                s.paused = paused;
            }
        }
    }

    /// <summary>Drops ended tweens from the list, keeping the order tweens were started in.</summary>
    private void Compact()
    {
        if (!dirty)
        {
            return;
        }
        dirty = false;
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            var s = active[i];
            if (s.alive)
            {
                // Live records move down over the gaps in order: A, dead B, C becomes A, C with j
                // = 2.
                active[j++] = s;
            }
            else
            {
                s.Clear();
                pool.Push(s);
            }
        }
        // Empties the slots behind the last live record. They still point to records that were
        // moved down or are now in the pool.
        Array.Clear(active, j, count - j);
        count = j;
    }
}
