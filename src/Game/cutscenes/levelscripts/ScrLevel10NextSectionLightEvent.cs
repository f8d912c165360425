using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// On a lantern of the dream chapter: lighting it fades the current section of the level away and
/// brings in the next, then rebuilds the grid. A restart after a snapshot that saw the current
/// section puts the sections back.
/// </summary>
public sealed class ScrLevel10NextSectionLightEvent : Component, ILanternLightEvent, IResettable
{
    public const float FadeTime = 2f;
    public const int OrderLift = 10;

    public SceneObject? currentLayout;
    public SceneObject? nextLayout;
    public bool saveCurrentLayout;
    public Lantern? lantern;
    public SpriteRenderer[] nextRenderer = [];
    public SpriteRenderer[] currentRenderer = [];
    public Routine? lightEvent;

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        lantern ??= GetComponent<Lantern>();
        nextRenderer = nextLayout?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? [];
        currentRenderer = currentLayout?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? [];
    }

    public void LightEvent()
    {
        lightEvent = StartRoutine(SwitchSection());
    }

    private IEnumerator<Wait> SwitchSection()
    {
        foreach (var r in nextRenderer)
        {
            r.sortingOrder -= OrderLift;
        }
        yield return Wait.NextFrame;
        nextLayout?.SetActive(true);
        if (currentLayout != null)
        {
            foreach (var child in currentLayout.Transform.Children)
            {
                Tween.Alpha(child.Object, 0f, FadeTime, includeChildren: true);
            }
        }
        yield return Wait.Seconds(FadeTime);
        if (currentLayout != null)
        {
            currentLayout.SetActive(false);
            SetCurrentAlpha(1f);
        }
        foreach (var r in nextRenderer)
        {
            r.sortingOrder += OrderLift;
        }
        lantern?.UpdateGrid();
        lightEvent = null;
    }

    public void Reset()
    {
        if (!saveCurrentLayout)
        {
            return;
        }
        if (lightEvent != null)
        {
            StopRoutine(lightEvent);
            lightEvent = null;
        }
        var order = currentRenderer.Length > 0 ? currentRenderer[0].sortingOrder : 0;
        foreach (var r in nextRenderer)
        {
            r.sortingOrder = order;
        }
        if (currentLayout != null)
        {
            foreach (var child in currentLayout.Transform.Children)
            {
                Tween.Cancel(child.Object);
            }
            SetCurrentAlpha(1f);
        }
        nextLayout?.SetActive(false);
        currentLayout?.SetActive(true);
    }

    private void SetCurrentAlpha(float a)
    {
        foreach (var r in currentRenderer)
        {
            var c = r.color;
            r.color = new Color(c.r, c.g, c.b, a);
        }
    }
}
