using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// The chapter map: its children are the chapter buttons, joined in order by lines drawn behind
/// them. Only the chapters reached so far, and the lines leading to them, are shown.
/// </summary>
public sealed class LevelMapButtons : Component
{
    public const float Degrees = 57.29578f;

    public LevelSelectButton[] levelButtons = [];
    public UIRect[] buttonRect = [];
    public float lineWidth = 2f;
    /// <summary>A line: an interface image whose rectangle is stretched between two buttons.</summary>
    public SceneObject? levelMapLine;
    public SceneObject? linesHolder;

    private readonly List<SceneObject> lines = new();

    public IReadOnlyList<SceneObject> Lines => lines;

    protected override void Awake()
    {
        var buttons = new List<LevelSelectButton>();
        var rects = new List<UIRect>();
        foreach (var child in Transform.Children)
        {
            if (child.Object.GetComponent<LevelSelectButton>() is { } b)
            {
                buttons.Add(b);
                rects.Add(child.Object.GetComponent<UIRect>() ?? child.Object.AddComponent<UIRect>());
            }
        }
        levelButtons = buttons.ToArray();
        buttonRect = rects.ToArray();
        linesHolder = new SceneObject(Runtime, "Lines");
        linesHolder.Transform.SetParent(Transform, false);
        linesHolder.Transform.SetAsFirstSibling();
        if (levelMapLine is null)
        {
            Log.Error($"{Object.Path}: the chapter map has no line template; chapters are not joined");
            return;
        }
        for (var i = 0; i + 1 < buttonRect.Length; i++)
        {
            var a = buttonRect[i].anchoredPosition;
            var d = buttonRect[i + 1].anchoredPosition - a;
            var line = Runtime.Scenes.Instantiate(levelMapLine, linesHolder.Transform);
            line.Name = "Line" + (i + 1);
            line.SetActive(true);
            var r = line.GetComponent<UIRect>() ?? line.AddComponent<UIRect>();
            var anchor = buttonRect[i].anchorMin;
            r.Set(anchor, buttonRect[i].anchorMax, new Vector2(0f, 0.5f), a, new Vector2(d.Length(), lineWidth));
            line.Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * Degrees);
            lines.Add(line);
        }
    }

    protected override void OnEnable() => CheckLevels();

    /// <summary>Shows each chapter after the first exactly when it has been reached, with the line leading to it.</summary>
    public void CheckLevels()
    {
        var max = GameManager.manager?.maxLevelIndex ?? 1;
        for (var i = 1; i < levelButtons.Length; i++)
        {
            var shown = levelButtons[i].levelIndex <= max;
            levelButtons[i].Object.SetActive(shown);
            if (i - 1 < lines.Count)
            {
                lines[i - 1].SetActive(shown);
            }
        }
    }
}
