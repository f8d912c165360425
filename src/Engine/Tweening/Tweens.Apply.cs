/*
 * Turns one tween's eased progress into a write on its target. Apply interpolates between the
 * start and end values and picks the property by kind; colour and alpha go to ApplyTargets, which
 * gives each target its own start value, and paths go to ApplyPath, which asks the BezierPath for
 * the point. Notify comes last, so the target already holds the new value when it runs. Progress
 * can leave 0–1 when a custom curve overshoots.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tweening;

// Writing a tween's value to its target, per kind of tween (called by the tween pass).
public sealed partial class Tweens
{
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
                    var pos = t!.Position;
                    pos.X = v.X;
                    t.Position = pos;
                    break;
                }
            case TweenKind.MoveY:
                {
                    var pos = t!.Position;
                    // Single-number tweens carry their value in X whichever axis they drive, so Y
                    // is fed from v.X.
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
                // The point on the path replaces the interpolated value, so that Notify receives
                // the real position.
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
            // A component destroyed during the tween is passed over, not removed, which keeps
            // targets and froms paired by index.
            if (target is Component { IsDestroyed: true })
            {
                continue;
            }
            // Starts differ per target: with starts 1 and 0.5 and an end of 0, halfway gives 0.5
            // and 0.25.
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
                // Reads the colour afresh so that only alpha changes and a tint set by other code
                // survives.
                c.TweenColor = c.TweenColor.WithAlpha(v.X);
            }
        }
    }

    private static Vector4 ApplyPath(TweenState s, float e)
    {
        var path = s.path!;
        var t = s.transform!;
        // The ends use the stored points exactly, free of rounding. Overshoot is held there too:
        // progress 1.1 gives the last point.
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
            if (s.backwards)
            {
                // The tangent points towards the path's end, so a returning leg flips it to face
                // the way of travel.
                dir = -dir;
            }
            // Without a direction in the plane the old angle stays; Atan2(0, 0) would turn the
            // object to 0.
            if (dir.X != 0f || dir.Y != 0f)
            {
                // Degrees anticlockwise from +x with y up: direction (0, 1) gives 90.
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
}
