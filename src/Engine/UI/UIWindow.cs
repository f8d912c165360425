using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// A window that a controller opens and closes with <see cref="Open"/>. It shows and hides itself
/// through the canvas group on its object (added when missing): alpha fades to 1 or 0 over
/// <see cref="fadeDuration"/> seconds of real time, so menus still fade while the game is paused; taps
/// and interaction are taken only while it is open. Activating and deactivating the object stays with
/// the controller ("open": activate, then Open = true; "close": Open = false, wait, deactivate).
/// </summary>
public sealed class UIWindow : Component
{
    private bool open;
    private CanvasGroup? group;
    public float fadeDuration = 0.25f;

    public bool Open
    {
        get => open;
        set
        {
            open = value;
            if (group != null)
            {
                group.interactable = value;
                group.blocksRaycasts = value;
                if (fadeDuration <= 0f)
                {
                    group.alpha = value ? 1f : 0f;
                }
            }
        }
    }

    /// <summary>Fading towards the open or closed look.</summary>
    public bool IsInTransition => group != null && group.alpha != (open ? 1f : 0f);

    /// <summary>Closed and fully faded out.</summary>
    public bool IsClosed => !open && !IsInTransition;

    public CanvasGroup Group => group ?? throw new InvalidOperationException($"{Object.Path}: the window has not woken yet");

    protected internal override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();
        group.alpha = open ? 1f : 0f;
        Open = open;
    }

    protected internal override void Update()
    {
        if (group is null)
        {
            return;
        }
        var target = open ? 1f : 0f;
        if (group.alpha == target)
        {
            return;
        }
        var step = fadeDuration <= 0f ? 1f : Time.unscaledDeltaTime / fadeDuration;
        group.alpha = open ? MathF.Min(1f, group.alpha + step) : MathF.Max(0f, group.alpha - step);
    }
}
