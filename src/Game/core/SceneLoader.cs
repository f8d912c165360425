using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Core;

/// <summary>
/// The loading screen: loads the current level's scene in the background while a small character
/// walks along the progress bar, starts the new-level cloud save, and lets the level in only when
/// the bar is full and the cloud save has been reported. The look changes with the level: the
/// wheelbarrow for the middle chapters (mirrored in chapter 8), the lantern and night tint for the
/// last chapters.
/// </summary>
public sealed class SceneLoader : Component
{
    /// <summary>Layers of the walking character's controller.</summary>
    public const int LanternLayer = 3;
    public const int WheelbarrowLayer = 14;
    public const int CutsceneLevel = 6;
    /// <summary>Longest wait, in real seconds, for the new-level cloud save to be reported.</summary>
    public const float CloudSaveTimeout = InitLoader.ReportTimeout;
    private static readonly Color Cyan = new(0f, 1f, 1f, 1f);

    public UIImage? loadingBar;
    public UIRect? loadingText;
    public UIRect? spriteRect;
    /// <summary>Drawn with the interface so it stays with the walking character.</summary>
    public UIImage? glow;
    public SceneObject? lantern;
    public SceneObject? wheelbarrow;
    public SceneObject? spirit;
    public Material[] materialsToChange = [];
    public Color nightColor = Color.Black;
    public Color dayColor = new(231f / 255f, 1f, 1f, 1f);
    public SceneObject? cutsceneManager;
    public Animator? cutsceneEdgar;
    public SceneObject? canvas;
    public UIImage? fadePlane;
    public Vector2 origSize;
    public UIRect? barRect;
    public SceneLoadOperation? async;
    public Vector2 origPlayerPos;
    public float velocity;
    public int levelIndex;
    public Animator? spriteAnim;

    protected override void Start()
    {
        if (fadePlane != null)
        {
            fadePlane.Object.SetActive(true);
            SetAlpha(fadePlane, 1f);
            Tween.Alpha(fadePlane, 0f, 0.5f).SetDelay(0.2f).SetOnComplete(DisableFadePlane);
        }
        var manager = GameManager.manager;
        if (manager is null)
        {
            Log.Error("The loading screen has no game manager; going back to the title screen");
            Runtime.Scenes.LoadScene(GameManager.TitleScreenScene);
            return;
        }
        levelIndex = manager.currentLevelIndex;
        barRect ??= loadingBar?.Rect;
        if (spriteRect != null)
        {
            origPlayerPos = spriteRect.anchoredPosition;
        }
        if (barRect != null)
        {
            origSize = barRect.sizeDelta;
            barRect.sizeDelta = new Vector2(0f, origSize.Y);
        }
        if (levelIndex == CutsceneLevel)
        {
            // The chapter 6 loading cutscene comes with the cutscene rig; until then the bar is shown.
            Log.Info("Loading cutscene for level 6 is not available yet; showing the loading bar");
        }
        SetUpLook();
        StartRoutine(Load());
    }

    private void SetUpLook()
    {
        var facingRight = !(levelIndex == 8 || levelIndex >= 11);
        spriteAnim?.SetBool("FacingRight", facingRight);
        var barrow = levelIndex is >= 4 and <= 10;
        wheelbarrow?.SetActive(barrow);
        SetLayer(spriteAnim, WheelbarrowLayer, barrow ? 1f : 0f);
        if (levelIndex == 8 && wheelbarrow != null)
        {
            Mirror(wheelbarrow);
        }
        spirit?.SetActive(levelIndex == 0);
        var day = levelIndex is >= 1 and <= 10;
        SetLayer(spriteAnim, LanternLayer, day ? 0f : 1f);
        lantern?.SetActive(!day);
        if (glow != null)
        {
            glow.Enabled = !day;
        }
        foreach (var m in materialsToChange)
        {
            if (m != null)
            {
                m.color = day ? dayColor : nightColor;
            }
        }
    }

    private static void SetLayer(Animator? animator, int layer, float weight)
    {
        if (animator != null && layer < animator.layerCount)
        {
            animator.SetLayerWeight(layer, weight);
        }
    }

    /// <summary>Turns the wheelbarrow to face left: its place and tilt, and each part's, mirrored.</summary>
    private static void Mirror(SceneObject barrow)
    {
        MirrorPlace(barrow);
        foreach (var sprite in barrow.GetComponentsInChildren<SpriteRenderer>(true))
        {
            sprite.flipX = !sprite.flipX;
            if (sprite.Object != barrow)
            {
                MirrorPlace(sprite.Object);
            }
        }
        foreach (var image in barrow.GetComponentsInChildren<UIImage>(true))
        {
            // Interface images flip through their scale.
            var s = image.Transform.LocalScale;
            image.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            if (image.Object != barrow)
            {
                MirrorPlace(image.Object);
            }
        }
    }

    private static void MirrorPlace(SceneObject obj)
    {
        if (obj.GetComponent<UIRect>() is { } rect)
        {
            rect.anchoredPosition = new Vector2(-rect.anchoredPosition.X, rect.anchoredPosition.Y);
        }
        else
        {
            var p = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
        }
        var e = obj.Transform.LocalEulerAngles;
        obj.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, -e.Z);
    }

    public IEnumerator<Wait> Load()
    {
        var manager = GameManager.manager!;
        var op = Runtime.Scenes.LoadSceneInBackground(levelIndex);
        async = op;
        op.AllowActivation = false;
        manager.NewLevelCloudSave();
        var saveStarted = Time.unscaledTime;
        while (!op.IsDone)
        {
            if (manager.CloudSaving && Time.unscaledTime - saveStarted >= CloudSaveTimeout)
            {
                // The level is on this device already; a cloud save that never answers must not keep the player out.
                Log.Error($"The cloud save did not report within {CloudSaveTimeout:0} s; opening level {levelIndex} without it");
                manager.OnNewLevelCloudSave(false);
            }
            var full = origSize.X;
            var width = barRect?.sizeDelta.X ?? full;
            width = MathUtil.SmoothDamp(width, (op.Progress + 0.1f) * full, ref velocity, 1f, Time.deltaTime);
            if (barRect != null)
            {
                barRect.sizeDelta = new Vector2(width, origSize.Y);
            }
            if (spriteRect != null)
            {
                spriteRect.anchoredPosition = new Vector2(origPlayerPos.X + width, origPlayerPos.Y);
            }
            if (glow != null && glow.Object.ActiveInHierarchy)
            {
                var t = full > 0f ? MathUtil.Clamp01(width / (full * 0.8f)) : 1f;
                glow.color = Color.Lerp(Cyan, Color.White, t);
            }
            if (width >= full * 0.99f && !manager.CloudSaving)
            {
                if (fadePlane != null)
                {
                    Tween.Cancel(fadePlane.Object);
                    fadePlane.Object.SetActive(true);
                    SetAlpha(fadePlane, 0f);
                    Tween.Alpha(fadePlane, 1f, 0.5f);
                }
                yield return Wait.Seconds(1f);
                op.AllowActivation = true;
                while (!op.IsDone)
                {
                    yield return Wait.NextFrame;
                }
            }
            else
            {
                yield return Wait.NextFrame;
            }
        }
        // Still here with the load done: the level scene could not be built (the log says why).
        Log.Error($"Level {levelIndex} could not be opened; going back to the title screen");
        Runtime.Scenes.LoadScene(GameManager.TitleScreenScene);
    }

    public void DisableFadePlane() => fadePlane?.Object.SetActive(false);

    private static void SetAlpha(UIGraphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }
}
