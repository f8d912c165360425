using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis at its object's position. It shows
/// 2 × <see cref="orthographicSize"/> world units of height in its viewport rectangle (fractions of
/// the screen, origin bottom-left), draws the layers in <see cref="cullingMask"/>, and draws into
/// <see cref="targetTexture"/> instead of the screen when one is set. Screen points are pixels with
/// the origin at the bottom-left of the window.
/// </summary>
public sealed class Camera : Component, ISlotted
{
    public const string MainCameraTag = "MainCamera";

    internal long serial;

    public float orthographicSize = 5f;
    public Rect rect = new(0, 0, 1, 1);
    public Color backgroundColor = Color.Black;
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int cullingMask = -1;
    /// <summary>Cameras with a lower depth draw first.</summary>
    public float depth;
    public RenderTexture? targetTexture;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The enabled camera on an active object tagged "MainCamera" (the first made, when several are).</summary>
    public static Camera? Main(Runtime runtime)
    {
        var cams = runtime.Statics.GetOrCreate<RenderRegistry>().Cameras;
        Camera? best = null;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.CompareTag(MainCameraTag) && (best is null || c.serial < best.serial))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>The main camera of the runtime whose frame is running.</summary>
    public static Camera? main => Runtime.CurrentOrNull is { } r ? Main(r) : null;

    /// <summary>Every enabled camera, lowest depth first.</summary>
    public static void AllCameras(Runtime runtime, List<Camera> into)
    {
        into.Clear();
        var cams = runtime.Statics.GetOrCreate<RenderRegistry>().Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            into.Add(cams[i]);
        }
        into.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.serial.CompareTo(b.serial));
    }

    public float pixelWidth => targetTexture is { width: > 0 } t ? t.width : Runtime.Screen.width * rect.width;
    public float pixelHeight => targetTexture is { height: > 0 } t ? t.height : Runtime.Screen.height * rect.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / pixelHeight : 1f;

    /// <summary>Pixel rectangle of the viewport on the screen (or the whole target texture).</summary>
    public Rect pixelRect => targetTexture is { width: > 0, height: > 0 } t
        ? new Rect(0, 0, t.width, t.height)
        : new Rect(rect.x * Runtime.Screen.width, rect.y * Runtime.Screen.height, rect.width * Runtime.Screen.width, rect.height * Runtime.Screen.height);

    /// <summary>World-space rectangle the camera sees (axis-aligned around a turned camera).</summary>
    public Rect ViewRect
    {
        get
        {
            var h = orthographicSize;
            var w = h * aspect;
            return DrawGeometry.Bounds(new Rect(-w, -h, 2 * w, 2 * h), ViewMatrix);
        }
    }

    /// <summary>From camera space (unscaled, centred on the camera) to world space.</summary>
    public Matrix3x2 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            var m = Matrix3x2.CreateRotation(Transform.Angle * MathUtil.Deg2Rad);
            m.Translation = new Vector2(p.X, p.Y);
            return m;
        }
    }

    /// <summary>Viewport point (0–1 across the camera's view, z the distance in front) to world space.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var h = orthographicSize;
        var w = h * aspect;
        var local = new Vector2((viewport.X * 2f - 1f) * w, (viewport.Y * 2f - 1f) * h);
        var p = Vector2.Transform(local, ViewMatrix);
        return new Vector3(p, Transform.Position.Z + viewport.Z);
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var h = orthographicSize;
        var w = h * aspect;
        Matrix3x2.Invert(ViewMatrix, out var inv);
        var local = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(w == 0 ? 0.5f : local.X / w * 0.5f + 0.5f, h == 0 ? 0.5f : local.Y / h * 0.5f + 0.5f, world.Z - Transform.Position.Z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width == 0 ? 0 : (screen.X - r.x) / r.width, r.height == 0 ? 0 : (screen.Y - r.y) / r.height, screen.Z);
    }

    public Vector3 ViewportToScreen(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>A pixel of the window (origin bottom-left) to world space; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorld(new Vector3(screen, 0f));

    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    protected internal override void Awake() => serial = Runtime.Statics.GetOrCreate<RenderRegistry>().NextSerial();

    protected internal override void OnEnable() => Runtime.Statics.GetOrCreate<RenderRegistry>().Cameras.Add(this);

    protected internal override void OnDisable() => Runtime.Statics.GetOrCreate<RenderRegistry>().Cameras.Remove(this);
}
