using Saltlight.Engine;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// The dark double of a lantern in the shadow side of an area. The player works this one; its bound
/// lantern takes the stick and the flame that count. A shadow lantern never counts as lit itself,
/// never changes the grid and can be tapped again.
/// </summary>
public sealed class ShadowLantern : Lantern
{
    public const float FlashAlpha = 0.3f;
    public const float FlashTime = 0.1f;

    protected override bool IsShadowLantern => true;

    private static LevelManager? Level => LevelManager.manager;

    private bool Bound => boundLantern != null && Level is { shadowSpawned: true };

    public override void Lit(PlayerMove player)
    {
        if (!IsNight)
        {
            if (WoodShown)
            {
                player.reaching = true;
                player.lighting = false;
                if (Bound)
                {
                    StartRoutine(ShadowFlash());
                    boundLantern!.TakeStick();
                    if (showBoundLanternDuringDay)
                    {
                        StartRoutine(ShowShadow());
                    }
                }
                Level?.UpdateLanternUI();
            }
            // The shadow lantern keeps its own wood.
            ClearSelection(true);
            return;
        }

        if (!gotBranch && player.branchesHeld > 0 && !lit)
        {
            player.lighting = false;
            player.reaching = true;
            if (Bound && !boundLantern!.GotBranch)
            {
                // The stick takes the lantern's own colour before the flash darkens its picture.
                player.branchesHeld -= 1;
                player.UpdateStick();
                PlaceStick();
                boundLantern.PlaceStick();
                StartRoutine(ShadowFlash());
            }
        }
        else if (!ready)
        {
            ClearSelection(lit || WoodShown);
            return;
        }
        else if (!lit)
        {
            player.lighting = true;
            player.reaching = false;
            if (Bound)
            {
                StartRoutine(ShadowFlash());
                StartRoutine(RingsCollapse());
                boundLantern!.LightLantern();
                StartRoutine(ShowShadow());
            }
            Level?.UpdateLanternUI();
        }
        ClearSelection(true);
    }

    /// <summary>Only the rings go and the flame shows: the bound lantern is the one that is lit.</summary>
    public override void LightLantern()
    {
        if (ready && !lit)
        {
            StartRoutine(RingsCollapse());
        }
    }

    /// <summary>A dark flash over the shadow lantern's own picture.</summary>
    public IEnumerator<Wait> ShadowFlash()
    {
        if (sprite is null)
        {
            yield break;
        }
        var own = sprite.color;
        sprite.color = new Color(0f, 0f, 0f, 0f);
        sprite.Enabled = true;
        Tween.Alpha(sprite, FlashAlpha, FlashTime);
        var back = Tween.Alpha(sprite, 0f, FlashTime);
        back.SetDelay(FlashTime).SetEase(Ease.EaseOutSine);
        yield return Wait.Seconds(FlashTime);
        sprite.Enabled = false;
        // Hidden again; its colour is the one a stick placed later takes.
        yield return Wait.Seconds(FlashTime);
        yield return Wait.NextFrame; // the fade back has written its last step
        sprite.color = own;
    }
}
