using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>Leaves the level for the title screen; the interrupted stage is not saved.</summary>
public sealed class QuitButton : Engine.Scenes.Component
{
    public UIRect? fadePlane;

    public void Quit()
    {
        // Restore the time scale first, or the fade and the scene change would wait for ever.
        GameManager.manager?.Unpause();
        if (fadePlane != null)
        {
            fadePlane.Object.SetActive(true);
            if (fadePlane.GetComponent<UIImage>() is { } image)
            {
                image.Enabled = true;
                image.color = image.color.WithAlpha(0f);
                Tween.Alpha(image, 1f, 0.5f);
            }
        }
        StartRoutine(QuitLater());
    }

    private static IEnumerator<Wait> QuitLater()
    {
        yield return Wait.Seconds(0.5f);
        GameManager.manager?.QuitToTitle();
    }
}
