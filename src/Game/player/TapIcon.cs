using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Player;

/// <summary>
/// A circle that grows under a new touch for a moment and then parks again below the screen. It
/// counts as in use while its anchored y is above 0.
/// </summary>
public sealed class TapIcon : Component
{
    public Vector2 initPos;
    public UIRect? rect;
    public bool onScreen;
    public float timer;
    public float maxTime = 0.15f;
    public Vector2 origSize = new(32f, 32f);
    public Vector2 newSize = new(64f, 64f);

    protected override void OnEnable()
    {
        rect ??= GetComponent<UIRect>();
        if (rect != null)
        {
            initPos = rect.anchoredPosition;
        }
    }

    protected override void OnDisable() => Park();

    protected override void Update()
    {
        if (rect != null && rect.anchoredPosition.Y > 0f && !onScreen)
        {
            onScreen = true;
            StartRoutine(nameof(Grow));
        }
    }

    private IEnumerator<Wait> Grow()
    {
        while (timer < maxTime)
        {
            if (rect != null)
            {
                rect.sizeDelta = Vector2.Lerp(origSize, newSize, timer / maxTime);
            }
            timer += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        Park();
    }

    private void Park()
    {
        if (rect != null)
        {
            rect.anchoredPosition = initPos;
            rect.sizeDelta = origSize;
        }
        onScreen = false;
        timer = 0f;
    }
}
