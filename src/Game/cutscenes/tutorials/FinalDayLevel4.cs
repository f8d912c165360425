using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes.Tutorials;

/// <summary>On the player character: the first time it can move on the level's final day, a hint comes up for a while.</summary>
public sealed class FinalDayLevel4 : Component
{
    public CanvasGroup? hintMessage;
    public PlayerMove? player;
    public bool messageShown;
    /// <summary>The hint's words where the scene gives no panel of its own.</summary>
    public string hintText = "The last day: find what the village has left for you";

    protected override void Start()
    {
        player ??= GetComponent<PlayerMove>();
        if (hintMessage is null)
        {
            hintMessage = Hint.Make(Runtime, Object.Scene, "FinalDayHint");
            Hint.SetText(hintMessage, hintText);
        }
    }

    protected override void Update()
    {
        if (messageShown || player is not { canMove: true } || LevelManager.manager is not { isFinalDay: true })
        {
            return;
        }
        messageShown = true;
        StartRoutine(ShowHint());
    }

    private IEnumerator<Wait> ShowHint()
    {
        yield return Wait.Seconds(0.5f);
        if (hintMessage is null)
        {
            yield break;
        }
        hintMessage.alpha = 0f;
        hintMessage.Object.SetActive(true);
        Tween.Alpha(hintMessage, 1f, 1.5f);
        yield return Wait.Seconds(7.5f);
        Tween.Alpha(hintMessage, 0f, 1.5f);
        yield return Wait.Seconds(1.5f);
        hintMessage.Object.SetActive(false);
    }
}
