using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// The skip of a cutscene rig: hold Esc, or hold the round button in the corner, for half a
/// second while the ring fills, and the cutscene runs through to its end at once. A cutscene seen
/// before offers the button at once; a new one after a moment.
/// </summary>
public sealed class CutsceneSkip : Component
{
    public AnimationCommands? commands;
    /// <summary>The button's object (shown while the skip is offered); its rectangle is the place to hold.</summary>
    public UIRect? button;
    /// <summary>The ring that fills while the hold lasts.</summary>
    public UIImage? ring;

    private SkipRule? rule;
    private string ruleFor = "";

    /// <summary>Raised after a skip, with the cutscene's name.</summary>
    public event Action<string>? Skipped;

    protected override void Awake()
    {
        commands ??= GetComponent<AnimationCommands>();
        if (ring != null)
        {
            // The ring fills round from the top as the hold goes on.
            ring.type = UIImageType.Filled;
            ring.fillMethod = UIFillMethod.Radial360;
        }
    }

    protected override void OnEnable()
    {
        rule = null;
        ruleFor = "";
        Show(false, 0f);
    }

    protected override void Update()
    {
        if (commands is null || commands.Playing.Length == 0)
        {
            Show(false, 0f);
            return;
        }
        if (rule is null || ruleFor != commands.Playing)
        {
            ruleFor = commands.Playing;
            rule = new SkipRule(SeenBefore());
        }
        var done = rule.Step(Time.unscaledDeltaTime, Holding());
        Show(rule.Offered, rule.Progress);
        if (!done)
        {
            return;
        }
        var name = commands.Playing;
        Show(false, 0f);
        if (commands.SkipToEnd())
        {
            Skipped?.Invoke(name);
        }
    }

    private bool SeenBefore()
    {
        if (GameManager.manager is not { } game || LevelManager.manager is not { } level)
        {
            return false;
        }
        return SkipRule.SeenBefore(game.currentLevelIndex, level.levelStageIndex, game.maxLevelIndex, game.LatestLevelStage);
    }

    private bool Holding()
    {
        if (Runtime.GetService<InputState>() is not { } input)
        {
            return false;
        }
        if (input.GetKey(Key.Escape))
        {
            return true;
        }
        if (button is null || !button.Object.ActiveInHierarchy)
        {
            return false;
        }
        var area = button.ScreenRect;
        if (input.GetMouseButton(0) && area.Contains(input.mousePosition))
        {
            return true;
        }
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled) && area.Contains(t.position))
            {
                return true;
            }
        }
        return false;
    }

    private void Show(bool offered, float progress)
    {
        if (button != null && button.Object.ActiveSelf != offered)
        {
            button.Object.SetActive(offered);
        }
        if (ring != null)
        {
            ring.fillAmount = progress;
            ring.Enabled = progress > 0f;
        }
    }
}
