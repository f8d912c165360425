/*
 * Gives game code static calls that pass straight on to the Tweens service of the current runtime.
 * Members go through Current, which looks the service up at each call and installs it when absent,
 * so no tween state is kept here and even a query such as IsTweening can set tweening up. Calls
 * that start a tween return a TweenHandle for chaining options; the commands at the end find
 * running tweens by object, transform or id. Handles and ids belong to the runtime that was
 * current when they were made.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tweening;

/// <summary>
/// Short calls for game code: the tweens of the runtime whose frame is running on this thread
/// (<see cref="Runtime.Current"/>). <c>Tween.Move(obj, to, 0.3f)</c> is
/// <c>runtime.Service&lt;Tweens&gt;().Move(obj, to, 0.3f)</c>; tweening is set up on first use.
/// </summary>
public static class Tween
{
    /// <summary>The current runtime's tweens.</summary>
    public static Tweens Current => Runtime.Current.GetService<Tweens>() ?? Tweens.Install(Runtime.Current);

    public static TweenHandle Move(SceneObject obj, Vector3 to, float time) => Current.Move(obj, to, time);
    public static TweenHandle Move(Transform transform, Vector3 to, float time) => Current.Move(transform, to, time);
    /// <summary>
    /// The z of the target is read from the world position at this call, not when a delayed tween
    /// begins. An object at z 5 sent to (1, 2) heads for (1, 2, 5), even if its z changes during
    /// the delay.
    /// </summary>
    public static TweenHandle Move(SceneObject obj, Vector2 to, float time) => Current.Move(obj, to, time);
    public static TweenHandle Move(Transform transform, Vector2 to, float time) => Current.Move(transform, to, time);
    /// <summary>
    /// Each step reads the position, replaces x and writes it back, so changes made to y and z in
    /// the meantime are kept. A full Move would overwrite them.
    /// </summary>
    public static TweenHandle MoveX(SceneObject obj, float to, float time) => Current.MoveX(obj, to, time);
    public static TweenHandle MoveY(SceneObject obj, float to, float time) => Current.MoveY(obj, to, time);
    public static TweenHandle MoveLocal(SceneObject obj, Vector3 to, float time) => Current.MoveLocal(obj, to, time);
    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float time) => Current.MoveLocal(transform, to, time);
    /// <summary>
    /// As with the world version, z is fixed at this call, but it is taken from LocalPosition.
    /// </summary>
    public static TweenHandle MoveLocal(SceneObject obj, Vector2 to, float time) => Current.MoveLocal(obj, to, time);
    public static TweenHandle MoveLocal(Transform transform, Vector2 to, float time) => Current.MoveLocal(transform, to, time);
    public static TweenHandle MoveLocalX(SceneObject obj, float to, float time) => Current.MoveLocalX(obj, to, time);
    public static TweenHandle MoveLocalY(SceneObject obj, float to, float time) => Current.MoveLocalY(obj, to, time);
    public static TweenHandle Scale(SceneObject obj, Vector3 to, float time) => Current.Scale(obj, to, time);
    public static TweenHandle Scale(Transform transform, Vector3 to, float time) => Current.Scale(transform, to, time);
    public static TweenHandle Scale(SceneObject obj, float to, float time) => Current.Scale(obj, to, time);
    public static TweenHandle Scale(Transform transform, float to, float time) => Current.Scale(transform, to, time);
    /// <summary>
    /// The angle is interpolated as a plain number of degrees, so it does not seek the shorter way
    /// round: from 350 to 10 turns back through 340 degrees.
    /// </summary>
    public static TweenHandle Rotate(SceneObject obj, float angle, float time) => Current.Rotate(obj, angle, time);
    public static TweenHandle Rotate(Transform transform, float angle, float time) => Current.Rotate(transform, angle, time);
    public static TweenHandle RotateLocal(SceneObject obj, float angle, float time) => Current.RotateLocal(obj, angle, time);
    public static TweenHandle RotateLocal(Transform transform, float angle, float time) => Current.RotateLocal(transform, angle, time);
    /// <summary>
    /// The path alone decides the positions: the first step at progress 0 puts the object on the
    /// path's first point, and SetFrom does not shift it.
    /// </summary>
    public static TweenHandle MovePath(SceneObject obj, BezierPath path, float time) => Current.MovePath(obj, path, time);
    /// <summary>
    /// Builds a new BezierPath at each call, which copies the points and samples every segment for
    /// its length. Keep a BezierPath and use the other overload for a course that is run often. The
    /// count must be a non-zero multiple of four, or the constructor throws ArgumentException.
    /// </summary>
    public static TweenHandle MovePath(SceneObject obj, IReadOnlyList<Vector3> points, float time) => Current.MovePath(obj, points, time);
    public static TweenHandle MovePathLocal(SceneObject obj, BezierPath path, float time) => Current.MovePathLocal(obj, path, time);
    public static TweenHandle MovePathLocal(SceneObject obj, IReadOnlyList<Vector3> points, float time) => Current.MovePathLocal(obj, points, time);

    public static TweenHandle Color(SceneObject obj, Color to, float time, bool includeChildren = false) => Current.Color(obj, to, time, includeChildren);
    public static TweenHandle Color(IColorTweenable target, Color to, float time) => Current.Color(target, to, time);
    public static TweenHandle Alpha(SceneObject obj, float to, float time, bool includeChildren = false) => Current.Alpha(obj, to, time, includeChildren);
    public static TweenHandle Alpha(IAlphaTweenable target, float to, float time) => Current.Alpha(target, to, time);
    /// <summary>
    /// A target that also implements IAlphaTweenable is still written through TweenAlpha, because
    /// each step tests for that interface first. A variable whose type has both interfaces needs a
    /// cast to choose an overload.
    /// </summary>
    public static TweenHandle Alpha(IColorTweenable target, float to, float time) => Current.Alpha(target, to, time);
    public static TweenHandle Size(SceneObject obj, Vector2 to, float time) => Current.Size(obj, to, time);
    public static TweenHandle Size(ISizeTweenable target, Vector2 to, float time) => Current.Size(target, to, time);
    public static TweenHandle MoveAnchored(SceneObject obj, Vector2 to, float time) => Current.MoveAnchored(obj, to, time);
    public static TweenHandle MoveAnchored(IAnchoredPositionTweenable target, Vector2 to, float time) => Current.MoveAnchored(target, to, time);

    /// <summary>
    /// The callback takes the same slot as SetOnUpdate for this value type, so chaining SetOnUpdate
    /// with an Action&lt;float&gt; replaces it. A null callback throws.
    /// </summary>
    public static TweenHandle Value(float from, float to, float time, Action<float> onUpdate, SceneObject? owner = null) => Current.Value(from, to, time, onUpdate, owner);
    public static TweenHandle Value(Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate, SceneObject? owner = null) => Current.Value(from, to, time, onUpdate, owner);
    public static TweenHandle Value(Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate, SceneObject? owner = null) => Current.Value(from, to, time, onUpdate, owner);
    public static TweenHandle Value(Color from, Color to, float time, Action<Color> onUpdate, SceneObject? owner = null) => Current.Value(from, to, time, onUpdate, owner);
    /// <summary>
    /// This is a tween of zero length whose callback is stored as its completion, so a later
    /// SetOnComplete replaces the call. A negative delay counts as 0.
    /// </summary>
    public static TweenHandle DelayedCall(float delay, Action callback, SceneObject? owner = null) => Current.DelayedCall(delay, callback, owner);
    /// <summary>
    /// The sequence's clock starts here, not at the first Append. A tween appended half a second
    /// later at place 2 s gets 1.5 s added to its delay.
    /// </summary>
    public static TweenSequence Sequence() => Current.Sequence();

    public static bool IsTweening(SceneObject? obj) => Current.IsTweening(obj);
    public static bool IsTweening(Transform? transform) => Current.IsTweening(transform);
    /// <summary>
    /// Ids are unique only within one runtime, so an id kept from another may match a different
    /// tween here. 0 means no tween.
    /// </summary>
    public static bool IsTweening(int id) => Current.IsTweening(id);
    public static void Pause(int id) => Current.Pause(id);
    public static void Resume(int id) => Current.Resume(id);
    public static void Pause(SceneObject? obj) => Current.Pause(obj);
    public static void Resume(SceneObject? obj) => Current.Resume(obj);
    /// <summary>
    /// The default matches TweenHandle.Cancel, where the completion callback runs only if
    /// callComplete is true.
    /// </summary>
    public static void Cancel(int id, bool callComplete = false) => Current.Cancel(id, callComplete);
    public static void Cancel(SceneObject? obj, bool callComplete = false) => Current.Cancel(obj, callComplete);
    public static void Cancel(Transform? transform, bool callComplete = false) => Current.Cancel(transform, callComplete);
}
