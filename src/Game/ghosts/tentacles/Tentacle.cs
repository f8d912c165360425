using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Ghosts.Tentacles;

/// <summary>
/// A vine drawn as a line along one cubic spline: its base sits where it was planted, its tip follows
/// <see cref="tipPoint"/>, and the tip's handle trails the tip's motion so the vine bends naturally
/// behind it. The shape is recomputed <see cref="fps"/> times a second (every frame at 60), from a
/// handful of samples; nothing is allocated once it is made.
/// </summary>
/// <remarks>
/// Control points, in the tentacle's local space: 0 the base, 1 the base handle, then per segment
/// two handles and a joint; the last is the tip and the one before it the tip handle.
/// </remarks>
public class Tentacle : Component
{
    public const float FullWidthLength = 5f;

    public SceneObject? tipPoint;
    public SceneObject? tipPointCtrl;
    public SceneObject? baseCtrl;
    public Vector3[] points = [];
    public LineRenderer? lineRenderer;
    public Vector3[] linePoints = [];
    public BezierSpline? spline;
    public int accuracy = 5;
    public bool leadFromTip = true;
    public bool backFromTip;
    public Vector3 tipPrevPos;
    public Vector3 controlDist;
    public float mag;
    public Vector3 dir;
    public float dist;
    public float fps = 12f;
    public float fpsSeconds;
    public float fpsTimer;

    protected override void Awake() => Prepare();

    /// <summary>Takes the parts and puts the spline's ends on the tip and base points.</summary>
    protected virtual void Prepare()
    {
        fpsSeconds = 1f / MathF.Max(fps, 1f);
        spline ??= GetComponent<BezierSpline>();
        lineRenderer ??= GetComponent<LineRenderer>();
        if (spline is null || spline.points.Length < 4)
        {
            Log.Error($"{Object.Path}: a tentacle needs a spline of at least one segment");
            points = [];
            return;
        }
        points = spline.points;
        accuracy = Math.Max(accuracy, 2);
        if (linePoints.Length != accuracy)
        {
            linePoints = new Vector3[accuracy];
        }
        if (lineRenderer != null)
        {
            lineRenderer.positionCount = accuracy;
        }
        tipPrevPos = points[^1];
        tipPointCtrl ??= tipPoint is { } tip && tip.Transform.ChildCount > 0 ? tip.Transform.GetChild(0).Object : null;
        baseCtrl ??= Transform.ChildCount > 1 ? Transform.GetChild(1).Object : null;
        if (tipPoint != null)
        {
            points[^1] = Local(tipPoint);
        }
        if (baseCtrl != null)
        {
            points[1] = Local(baseCtrl);
        }
        if (tipPointCtrl != null)
        {
            tipPointCtrl.Transform.Position2D = World(points[^2]);
        }
        dist = PlaneDistance(points[^1], points[^4]);
        SetWidth(dist);
    }

    protected override void LateUpdate() => UpdateShape();

    /// <summary>One shape update, at the tentacle's own rate.</summary>
    protected void UpdateShape()
    {
        if (points.Length < 4)
        {
            return;
        }
        if (fps != 60f)
        {
            fpsTimer += Time.deltaTime;
            if (fpsTimer < fpsSeconds)
            {
                UpdatePoints();
                return;
            }
            fpsTimer -= fpsSeconds;
        }
        if (lineRenderer != null)
        {
            lineRenderer.positionCount = accuracy;
        }
        dist = PlaneDistance(points[^1], points[^4]);
        SetWidth(PlaneDistance(points[^1], points[0]));
        if (tipPoint != null)
        {
            points[^1] = Local(tipPoint);
        }
        if (baseCtrl != null)
        {
            points[1] = Local(baseCtrl);
        }

        var tip = points[^1];
        if (leadFromTip)
        {
            if (tip != tipPrevPos)
            {
                controlDist = tip - tipPrevPos;
                mag = controlDist.Length();
                dir = controlDist / mag;
                Vector3 target;
                float step;
                if (backFromTip)
                {
                    target = tip + dir * dist;
                    step = 0.1f;
                }
                else
                {
                    target = tip - dir * dist;
                    step = mag;
                }
                var handle = MoveTowards(new Vector2(points[^2].X, points[^2].Y), new Vector2(target.X, target.Y), step);
                points[^2] = new Vector3(handle, 0f);
                if (tipPointCtrl != null)
                {
                    tipPointCtrl.Transform.Position2D = World(points[^2]);
                }
            }
        }
        else if (tipPointCtrl != null)
        {
            points[^2] = Local(tipPointCtrl);
        }

        if (spline != null)
        {
            for (var i = 0; i < accuracy; i++)
            {
                linePoints[i] = spline.GetPointWorld(i / (float)(accuracy - 1));
            }
        }
        UpdatePoints();
        tipPrevPos = points[^1];
    }

    /// <summary>Hands the last sampled curve to the line.</summary>
    public void UpdatePoints() => lineRenderer?.SetPositions(linePoints);

    protected void SetWidth(float length)
    {
        if (lineRenderer != null)
        {
            lineRenderer.widthMultiplier = Math.Clamp(length / FullWidthLength, 0f, 1f);
        }
    }

    protected Vector3 Local(SceneObject o)
    {
        var p = Transform.InverseTransformPoint(o.Transform.Position2D);
        return new Vector3(p, 0f);
    }

    protected Vector2 World(Vector3 local) => Transform.TransformPoint(new Vector2(local.X, local.Y));

    protected static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }

    /// <summary>The depth rule for a vine standing at world height y.</summary>
    protected void SortAt(float y)
    {
        if (lineRenderer != null)
        {
            lineRenderer.sortingOrder = DepthRule.OrderAt(y);
        }
    }
}
