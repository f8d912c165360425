using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.Player;

/// <summary>
/// On the main camera: follows the character inside the current area's background, lets nearby
/// points of interest pull the view towards them and eases there with a very short smoothing.
/// The background's position is the area's centre and its scale the area's size in world units.
/// Others switch it off to take the camera over; while off the camera stays where they put it.
/// </summary>
public sealed class CameraFollow : Component
{
    public const float SmoothTime = 0.01f;
    public const float FramedAspect = 1.7777778f;

    public Transform? target;
    public Vector2 targetOffset;
    public SceneObject? bg;
    public Vector2 offset;
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;
    public Vector3 newPos;
    public Vector3 velocity;
    public SceneObject[] pointsOfInterest = [];
    public List<PointOfInterest> closePoints = new();
    private bool reportedNoBackground;
    private float viewHalfWidth;
    private float viewHalfHeight;

    /// <summary>How far inside the edge of the view a point of interest's pull leaves the character, in world units.</summary>
    public const float KeepInView = 1.5f;

    protected override void OnEnable() => GetScreenExtents();

    protected override void Start() => UpdatePointsOfInterest();

    /// <summary>Recomputes the limits of the camera centre; call after the background changes.</summary>
    public void GetScreenExtents()
    {
        var cam = Camera.Main(Runtime) ?? GetComponent<Camera>();
        if (cam is null || bg is null)
        {
            return;
        }
        var s = cam.orthographicSize;
        var screen = Runtime.Screen;
        float w;
        if (GameManager.manager is { UsingTablet: true })
        {
            // Letterboxed: the picture is a 16:9 viewport, whatever the screen's own shape.
            w = s * FramedAspect * Math.Max(1, screen.width / screen.height);
        }
        else
        {
            w = s * screen.width / screen.height;
        }
        viewHalfWidth = w;
        viewHalfHeight = s;
        var size = bg.Transform.LossyScale;
        minX = w - size.X / 2f;
        maxX = size.X / 2f - w;
        minY = s - size.Y / 2f;
        maxY = size.Y / 2f - s;
    }

    /// <summary>Collects the points of interest again (some appear during play).</summary>
    public void UpdatePointsOfInterest() => pointsOfInterest = Runtime.Scenes.FindAllWithTag("PointOfInterest");

    /// <summary>Darkens the screen edge (a pool's washing); needs a <see cref="Presentation.CameraVignette"/> on the camera.</summary>
    public void EnableVignette()
    {
        StopRoutine(vignetteRelease);
        vignetteRelease = null;
        GetComponent<Presentation.CameraVignette>()?.Show();
    }

    /// <summary>Lifts the darkened edge a frame later; showing it again before then keeps it on.</summary>
    public void DisableVignette() => vignetteRelease = StartRoutine(HideVignetteNextFrame());

    private Engine.Timing.Routine? vignetteRelease;

    private IEnumerator<Engine.Timing.Wait> HideVignetteNextFrame()
    {
        yield return Engine.Timing.Wait.NextFrame;
        GetComponent<Presentation.CameraVignette>()?.Hide();
    }

    protected override void LateUpdate()
    {
        if (target is null)
        {
            return;
        }
        if (bg is null)
        {
            if (!reportedNoBackground)
            {
                reportedNoBackground = true;
                Log.Error($"CameraFollow on {Object.Path} has no background to stay inside");
            }
            return;
        }
        offset = bg.Transform.Position2D;
        newPos = Transform.Position;
        var t = target.Position;
        var loY = offset.Y + minY;
        var hiY = offset.Y + maxY;
        var loX = offset.X + minX;
        var hiX = offset.X + maxX;
        newPos.Y = Clamp(t.Y + targetOffset.Y, loY, hiY);
        newPos.X = Clamp(t.X + targetOffset.X, loX, hiX);

        closePoints.Clear();
        var t2 = new Vector2(t.X, t.Y);
        foreach (var o in pointsOfInterest)
        {
            if (o is null || o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<PointOfInterest>() is not { } poi || !poi.Enabled)
            {
                continue;
            }
            if (Vector2.Distance(o.Transform.Position2D, t2) < poi.maxDist)
            {
                closePoints.Add(poi);
            }
        }
        // Each point pulls the position the earlier ones already pulled.
        foreach (var poi in closePoints)
        {
            var p = poi.Transform.Position2D;
            newPos.Y = Clamp(MathUtil.LerpUnclamped(newPos.Y, p.Y, poi.proximity), loY, hiY);
            newPos.X = Clamp(MathUtil.LerpUnclamped(newPos.X, p.X, poi.proximity), loX, hiX);
        }
        // A pull held from the far side of a point (one that keeps its last pull outside its angle)
        // would frame the point while the character walks on out of the picture: the view keeps
        // the character on screen, and inside the area.
        if (closePoints.Count > 0 && viewHalfWidth > KeepInView && viewHalfHeight > KeepInView)
        {
            newPos.X = Clamp(Clamp(newPos.X, t.X - (viewHalfWidth - KeepInView), t.X + (viewHalfWidth - KeepInView)), loX, hiX);
            newPos.Y = Clamp(Clamp(newPos.Y, t.Y - (viewHalfHeight - KeepInView), t.Y + (viewHalfHeight - KeepInView)), loY, hiY);
        }
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, newPos, ref velocity, SmoothTime, Time.deltaTime);
    }

    /// <summary>
    /// Lower limit first: an area narrower than the view has its limits crossed, and the camera
    /// then sits on the lower one instead of failing.
    /// </summary>
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
