using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// The on-screen salt button: holding it for half a second fills its meter and throws a ring;
/// letting go earlier throws nothing and the meter drains. The button's pointer-down and pointer-up
/// events call <see cref="ButtonDown"/> and <see cref="ButtonUp"/>.
/// </summary>
public sealed class SaltButton : Component
{
    private const float HoldTime = 0.5f;

    public UIButton? button;
    public UIImage? throwMeter;
    public UIRect? ring;
    public AudioClip? startOpenSaltBagSound;
    public AudioClip? throwSaltSound;
    public PlayerMove? player;
    public AudioSource? source;

    private TweenHandle ringScaleTween;
    private TweenHandle bgScaleTween;

    protected override void Awake()
    {
        button ??= GetComponent<UIButton>();
        source ??= GetComponent<AudioSource>();
        if (button != null)
        {
            button.onPointerDown += ButtonDown;
            button.onPointerUp += ButtonUp;
        }
    }

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.onPointerDown -= ButtonDown;
            button.onPointerUp -= ButtonUp;
        }
    }

    protected override void Start() =>
        player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();

    private bool Interactable => button is { interactable: true };

    /// <summary>The hold starts: the character takes the throwing pose and the meter fills.</summary>
    public void ButtonDown()
    {
        var level = LevelManager.manager;
        if (!Interactable || level is null || level.Salt <= 0 || !level.canThrowSalt)
        {
            return;
        }
        source?.PlayOneShot(startOpenSaltBagSound);
        player?.StartPress();
        if (Core.PlayerSettings.For(Runtime).SaltByTap)
        {
            // The chase assist: the press alone throws, no half-second hold.
            TimerUp();
            return;
        }
        bgScaleTween.Pause();
        ringScaleTween.Pause();
        ringScaleTween = Tween.Value(0f, 1f, HoldTime, SetMeter, Object).SetOnComplete(TimerUp);
        if (ring != null)
        {
            bgScaleTween = Tween.Scale(ring.Object, 1.1f, 0.1f);
        }
    }

    /// <summary>The hold ends: a hold cut short never reaches <see cref="TimerUp"/>.</summary>
    public void ButtonUp()
    {
        if (!Interactable)
        {
            return;
        }
        player?.StopPress();
        bgScaleTween.Pause();
        ringScaleTween.Pause();
        Release();
    }

    /// <summary>The hold lasted half a second: throw.</summary>
    public void TimerUp()
    {
        source?.PlayOneShot(throwSaltSound);
        player?.ThrowSalt();
        Release();
        player?.StopPress();
    }

    // The ring shrinks back and the meter drains.
    private void Release()
    {
        if (ring != null)
        {
            Tween.Scale(ring.Object, 0.88f, 0.1f);
        }
        var from = throwMeter?.fillAmount ?? 0f;
        Tween.Value(from, 0f, HoldTime, SetMeter, Object);
    }

    private void SetMeter(float v)
    {
        if (throwMeter != null)
        {
            throwMeter.fillAmount = v;
        }
    }

    /// <summary>Usable exactly while salt may be thrown and there is salt (kept as it is otherwise).</summary>
    public void CheckSaltAmount()
    {
        var level = LevelManager.manager;
        if (button is null || level is null)
        {
            return;
        }
        if (level.canThrowSalt && !button.interactable && level.Salt > 0)
        {
            button.interactable = true;
        }
        else if (!level.canThrowSalt || (button.interactable && level.Salt == 0))
        {
            button.interactable = false;
        }
    }
}
