using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Tests.UI;

/// <summary>A runtime with one canvas and its event system; elements are made with anchors and sizes.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Runtime.Screen.SetSize(width, height);
        Canvas = NewCanvas("Canvas", 0);
        Events = UIEventSystem.For(Runtime);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Canvas Canvas { get; }
    public UIEventSystem Events { get; }

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var o = new SceneObject(Runtime, name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element with a point anchor: its pivot sits at <paramref name="anchor"/> + <paramref name="position"/>.</summary>
    public UIRect Element(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<UIRect>();
        r.Set(anchor, anchor, pivot, position, size);
        return r;
    }

    /// <summary>A button centred at a canvas point (1280×720 units from the bottom-left) with an image to hit.</summary>
    public UIButton Button(string name, Component parent, Vector2 centre, Vector2 size)
    {
        var r = Element(name, parent, Vector2.Zero, new Vector2(0.5f), centre, size);
        r.Object.AddComponent<UIImage>();
        return r.Object.AddComponent<UIButton>();
    }

    public UIImage Image(string name, Component parent, Vector2 centre, Vector2 size)
    {
        var r = Element(name, parent, Vector2.Zero, new Vector2(0.5f), centre, size);
        return r.Object.AddComponent<UIImage>();
    }

    public void Tap(Vector2 screen, int pointer = 0)
    {
        Events.PointerDown(pointer, screen);
        Host.Frame();
        Events.PointerUp(pointer, screen);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
