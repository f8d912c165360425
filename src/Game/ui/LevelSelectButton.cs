using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// One chapter on the map. A tap slides in the chapter panel with its texts; the chapter being
/// played centres the map on itself when the map opens.
/// </summary>
public sealed class LevelSelectButton : Component
{
    public const float MaxScrollX = 844f;
    public const float MaxScrollY = 374f;

    public int levelIndex = 1;
    public string levelNum = "";
    public string levelTitle = "";
    public string levelLocation = "";
    /// <summary>The panel a tap slides in.</summary>
    public LevelPanel? panel;

    private UIButton? button;

    protected override void Awake()
    {
        button = GetComponent<UIButton>();
        if (button != null)
        {
            button.onClick += Choose;
        }
    }

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.onClick -= Choose;
        }
    }

    protected override void OnEnable() => CenterButton();

    private void Choose() => panel?.SlideIn(this);

    public void LoadLevel()
    {
        if (GameManager.manager is { } manager)
        {
            manager.LoadSpecificLevel(levelIndex);
        }
    }

    public void StartOver() => GameManager.manager?.StartOver();

    /// <summary>Scrolls the map so the chapter being played sits a little left of the middle.</summary>
    public void CenterButton()
    {
        if (GameManager.manager is not { } manager || levelIndex != manager.currentLevelIndex)
        {
            return;
        }
        var own = GetComponent<UIRect>();
        var content = Transform.Parent?.Object.GetComponent<UIRect>();
        var viewport = Transform.Parent?.Parent?.Object.GetComponent<UIRect>();
        if (own is null || content is null || viewport is null)
        {
            return;
        }
        var size = viewport.rect;
        var p = own.anchoredPosition;
        var x = Math.Clamp(p.X - size.width * 0.4f, 0f, MaxScrollX);
        var y = Math.Clamp(-(size.height * 0.5f + p.Y), 0f, MaxScrollY);
        Tween.MoveAnchored(content, new Vector2(-x, y), 0.15f).SetEase(Ease.EaseOutQuad);
    }
}
