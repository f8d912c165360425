using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tweening;

// The calls that start tweens: transforms, paths, colours and alpha, sizes, plain values,
// delayed calls and sequences. Each starts its tween at once and returns its handle.
public sealed partial class Tweens
{
    // ---- transform tweens ----

    public TweenHandle Move(SceneObject obj, Vector3 to, float time) => Start(TweenKind.Move, Owner(obj), obj.Transform, null, new Vector4(to, 0f), time);
    public TweenHandle Move(Transform transform, Vector3 to, float time) => Move(transform.Object, to, time);

    /// <summary>Moves in the plane; the object's z stays as it is at the start.</summary>
    public TweenHandle Move(SceneObject obj, Vector2 to, float time) => Move(obj, new Vector3(to, obj.Transform.Position.Z), time);
    public TweenHandle Move(Transform transform, Vector2 to, float time) => Move(transform.Object, to, time);
    public TweenHandle MoveX(SceneObject obj, float to, float time) => Start(TweenKind.MoveX, Owner(obj), obj.Transform, null, new Vector4(to, 0f, 0f, 0f), time);
    public TweenHandle MoveY(SceneObject obj, float to, float time) => Start(TweenKind.MoveY, Owner(obj), obj.Transform, null, new Vector4(to, 0f, 0f, 0f), time);
    public TweenHandle MoveLocal(SceneObject obj, Vector3 to, float time) => Start(TweenKind.MoveLocal, Owner(obj), obj.Transform, null, new Vector4(to, 0f), time);
    public TweenHandle MoveLocal(Transform transform, Vector3 to, float time) => MoveLocal(transform.Object, to, time);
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
        h.Live!.includeChildren = includeChildren;
        return h;
    }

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
        var h = Start(TweenKind.Call, owner, null, null, default, 0f);
        var s = h.Live!;
        s.delay = Math.Max(0f, delay);
        s.onComplete = callback;
        return h;
    }

    /// <summary>A new sequence: tweens, pauses and calls appended to it run one after another.</summary>
    public TweenSequence Sequence() => new(this, runtime.Time.time);
}
