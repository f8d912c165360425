/*
 * Checks how a camera converts between screen, viewport and world positions, and which camera
 * counts as the main one. Each test builds a HeadlessHost and puts cameras on new scene objects,
 * relying on the default size of 5 and, unless it sets another, a 1280×720 screen.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// Size 5 is half the view's height, so 720 pixels span 10 units, 72 pixels each. Pixel 960 is
    /// 320 right of centre: 320 / 72 = 4.444444 units.
    /// </summary>
    [Theory]
    // screen pixel → world, with a 1280×720 screen, size 5, camera at (2, 3)
    [InlineData(640f, 360f, 2f, 3f)]
    [InlineData(0f, 0f, 2f - 8.888889f, -2f)]
    [InlineData(1280f, 720f, 2f + 8.888889f, 8f)]
    [InlineData(960f, 540f, 2f + 4.444444f, 5.5f)]
    public void ScreenToWorldMapsThroughTheOrthographicView(float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject(host.Runtime, "Cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(2, 3, -10);
        // The third value is the distance from the camera: 10 in front of z = -10 gives z = 0.
        var w = cam.ScreenToWorld(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        Assert.Equal(0f, w.Z, 4);
        var back = cam.WorldToScreen(w);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Letterboxed_viewport_keeps_its_own_aspect()
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(1024, 768); // 4:3 tablet
        var cam = new SceneObject(host.Runtime, "Cam").AddComponent<Camera>();
        // The band is 0.75 × 768 = 576 pixels high and starts at pixel 96; 1024 / 576 is 16:9.
        cam.rect = new Rect(0, 0.125f, 1, 0.75f); // 16:9 band
        Assert.Equal(16f / 9f, cam.aspect, 4);
        var bottom = cam.ScreenToWorld(new Vector3(512, 96, 0)); // bottom edge of the band
        Assert.Equal(-5f, bottom.Y, 3);
        Assert.Equal(new Vector2(0, 0), new Vector2(cam.ViewportToWorld(new Vector3(0.5f, 0.5f, 0)).X, cam.ViewportToWorld(new Vector3(0.5f, 0.5f, 0)).Y));
        var view = cam.ViewRect;
        Assert.Equal(-5f * 16f / 9f, view.xMin, 3);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main_camera()
    {
        using var host = new HeadlessHost();
        // Camera.main takes no runtime, so it needs a current one.
        host.Runtime.MakeCurrent();
        var other = new SceneObject(host.Runtime, "Cutscene Camera").AddComponent<Camera>();
        Assert.Null(Camera.Main(host.Runtime));
        var main = new SceneObject(host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main(host.Runtime));
        Assert.Same(main, Camera.main);
        main.Object.SetActive(false);
        Assert.Null(Camera.Main(host.Runtime));
        // Tagging a camera that already exists is enough to make it main.
        other.Object.Tag = Camera.MainCameraTag;
        Assert.Same(other, Camera.Main(host.Runtime));
    }
}
