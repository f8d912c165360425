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
            AddDots(line, d);
            lines.Add(line);
        }
    }

    /// <summary>Gap between the dots that draw a line, in reference pixels.</summary>
    public const float DotSpacing = 18f;

    /// <summary>
    /// The interface is drawn without rotation, so a turned line would show as a flat bar: the line is
    /// drawn instead as a row of dots from button to button, children of the line (shown and hidden
    /// with it), placed from its start point. The line's own image is left clear.
    /// </summary>
    private void AddDots(SceneObject line, Vector2 d)
    {
        if (line.GetComponent<UIImage>() is not { } image)
        {
            return;
        }
        var colour = image.color;
        image.color = colour.WithAlpha(0f);
        var count = Math.Max(1, (int)(d.Length() / DotSpacing));
        var size = Math.Max(6f, lineWidth + 2f);
        var start = new Vector2(0f, 0.5f);
        for (var k = 1; k < count; k++)
        {
            var dot = UIBuild.Rect(line.Transform, "Dot" + k, start, d * (k / (float)count), new Vector2(size, size));
            dot.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
            UIBuild.Image(dot, colour, "ui/button_round", raycast: false);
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
