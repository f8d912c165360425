using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Game.UI;

/// <summary>
/// Makes interface objects in code for the windows whose rows come from a table (the settings
/// window, the pause menu's extra button): rectangles anchored at a corner of their parent, panels,
/// texts, buttons and toggles in the game's look. Positions are in reference pixels (1280×720).
/// </summary>
public static class UIBuild
{
    public static readonly Color Text = Hex("#f4ecd8");
    public static readonly Color Heading = Hex("#f7e7b4");
    public static readonly Color Face = Hex("#2b3558");
    public static readonly Color Backing = Hex("#151a30");
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Color Hex(string hex) =>
        Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"{hex} is not a colour", nameof(hex));

    /// <summary>A child object with a rectangle: anchored and pivoted at <paramref name="anchor"/> of the parent.</summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.Object.Runtime, name, parent.Object.Scene);
        o.Layer = parent.Object.Layer;
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<UIRect>();
        r.Set(anchor, anchor, anchor, position, size);
        return o;
    }

    /// <summary>A child that covers its parent, grown by <paramref name="grow"/> pixels on each side.</summary>
    public static SceneObject Stretch(Transform parent, string name, float grow = 0f)
    {
        var o = Rect(parent, name, Centre, Vector2.Zero, Vector2.Zero);
        o.GetComponent<UIRect>()!.Set(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(grow * 2f));
        return o;
    }

    public static UIImage Image(SceneObject o, Color color, string? sprite = null, bool raycast = true)
    {
        var i = o.AddComponent<UIImage>();
        i.sprite = sprite;
        i.color = color;
        i.raycastTarget = raycast;
        return i;
    }

    public static UIText Label(SceneObject o, string text, float size, Color color, UIHorizontalAlignment align = UIHorizontalAlignment.Left)
    {
        var t = o.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.horizontalAlignment = align;
        t.verticalAlignment = UIVerticalAlignment.Middle;
        t.wordWrapping = true;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A text in its own rectangle.</summary>
    public static UIText Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, UIHorizontalAlignment align = UIHorizontalAlignment.Left) =>
        Label(Rect(parent, name, anchor, position, size), text, fontSize, color, align);

    /// <summary>A panel-faced button with a centred caption (child "Label").</summary>
    public static UIButton Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Action onClick, float fontSize = 26f)
    {
        var o = Rect(parent, name, anchor, position, size);
        Image(o, Face, "ui/panel");
        var b = o.AddComponent<UIButton>();
        b.onClick += onClick;
        Label(Stretch(o.Transform, "Label"), caption, fontSize, Text, UIHorizontalAlignment.Center);
        return b;
    }

    /// <summary>
    /// An on/off switch that says its state in words ("On"/"Off", child "Label"), so it never
    /// depends on colour alone; the lit knob (child "Check") shows it as well.
    /// </summary>
    public static UIToggle Toggle(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool on, Action<bool> onChange)
    {
        var o = Rect(parent, name, anchor, position, size);
        Image(o, Face, "ui/panel");
        var check = Rect(o.Transform, "Check", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(28f, 28f));
        var knob = Image(check, Hex("#f5d98a"), "ui/button_round", raycast: false);
        var t = o.AddComponent<UIToggle>();
        t.checkmark = knob;
        t.SetIsOnWithoutNotify(on);
        AttachOnOffLabel(t);
        t.onValueChanged += onChange;
        return t;
    }

    /// <summary>Gives a toggle (one of the scene's own, too) its "On"/"Off" caption, kept up to date.</summary>
    public static void AttachOnOffLabel(UIToggle t)
    {
        var o = t.Object;
        var existing = o.Transform.Find("Label")?.Object.GetComponent<UIText>();
        var text = existing ?? Label(Stretch(o.Transform, "Label"), "", 24f, Text, UIHorizontalAlignment.Center);
        var label = text.Object.GetComponent<UIRect>()!;
        label.Set(Vector2.Zero, Vector2.One, Centre, new Vector2(14f, 0f), new Vector2(-28f, 0f));
        text.text = t.isOn ? "On" : "Off";
        t.onValueChanged += v => text.text = v ? "On" : "Off";
        if (t.checkmark != null)
        {
            t.checkmark.Enabled = t.isOn;
        }
    }

    /// <summary>Sets the caption shown by <see cref="AttachOnOffLabel"/> after a change made without notifying.</summary>
    public static void ShowOnOff(UIToggle t)
    {
        if (t.Object.Transform.Find("Label")?.Object.GetComponent<UIText>() is { } text)
        {
            text.text = t.isOn ? "On" : "Off";
        }
    }
}
