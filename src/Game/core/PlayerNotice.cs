using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Core;

/// <summary>
/// A band of text across the top of the screen that tells the player of a problem the game cannot
/// fix by itself (progress that cannot be saved). It is made in code, so it shows even when the
/// content is damaged, survives scene loads, is drawn above every interface and takes no taps.
/// Each kind of notice is shown once per session.
/// </summary>
public sealed class PlayerNotice : Component
{
    public const string ObjectName = "PlayerNotice";
    public const int SortingOrder = 30000;

    private readonly HashSet<string> shown = new(StringComparer.Ordinal);
    private UIText? label;
    private SceneObject? band;
    private float hideAt;

    /// <summary>The text showing now; null when nothing is shown.</summary>
    public string? Text => band is { ActiveSelf: true } ? label?.text : null;

    /// <summary>The notice of a runtime, made on first use.</summary>
    public static PlayerNotice For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetService<PlayerNotice>() is { Object.IsDestroyed: false } existing)
        {
            return existing;
        }
        var root = new SceneObject(runtime, ObjectName);
        runtime.Scenes.KeepAcrossLoads(root);
        root.AddComponent<UIRect>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var notice = root.AddComponent<PlayerNotice>();
        runtime.SetService(notice);
        return notice;
    }

    /// <summary>Shows the message unless a notice of this kind was already shown in this session.</summary>
    public static bool ShowOnce(Runtime runtime, string kind, string message, float seconds)
    {
        var notice = For(runtime);
        if (!notice.shown.Add(kind))
        {
            return false;
        }
        notice.Show(message, seconds);
        return true;
    }

    public void Show(string message, float seconds)
    {
        if (band is null)
        {
            Build();
        }
        label!.text = message;
        band!.SetActive(true);
        hideAt = Time.unscaledTime + seconds;
    }

    private void Build()
    {
        band = new SceneObject(Runtime, "Band", Object.Scene);
        band.Transform.SetParent(Transform, false);
        band.AddComponent<UIRect>().Set(new Vector2(0.08f, 1f), new Vector2(0.92f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(0f, 96f));
        var back = band.AddComponent<UIImage>();
        back.color = new Color(0.05f, 0.04f, 0.08f, 0.88f);
        back.raycastTarget = false;
        var textObject = new SceneObject(Runtime, "Text", Object.Scene);
        textObject.Transform.SetParent(band.Transform, false);
        textObject.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32f, -12f));
        label = textObject.AddComponent<UIText>();
        label.fontSize = 24f;
        label.color = new Color(1f, 0.92f, 0.78f, 1f);
        label.horizontalAlignment = UIHorizontalAlignment.Center;
        label.verticalAlignment = UIVerticalAlignment.Middle;
        label.richText = false;
        label.raycastTarget = false;
    }

    protected override void Update()
    {
        if (band is { ActiveSelf: true } && Time.unscaledTime >= hideAt)
        {
            band.SetActive(false);
        }
    }
}
