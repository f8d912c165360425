using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Level;

namespace Saltlight.Game.Player;

/// <summary>
/// The level's one touch manager. Every new press is tested against the selection regions (layer
/// 8): a hit selects the region's object, and the character walks to it; a miss drops the selection.
/// A press on the character's own region is tracked apart: it blocks walking and, held still for
/// half a second at night with salt left, becomes a salt throw that lasts until the finger lifts.
/// </summary>
[UpdateOrder(-100)]
public sealed class TouchManager : Component
{
    public const int SelectionLayer = ContentNames.Layers.Selection;
    /// <summary>Longest reach of the tap ray into the scene.</summary>
    public const float HitDistance = 12f;
    /// <summary>Seconds a press on the character must last before it throws salt.</summary>
    public const float ThrowHoldTime = 0.5f;

    /// <summary>The one touch manager of the running level.</summary>
    public static TouchManager? touchManager
    {
        get => Runtime.CurrentOrNull?.Statics.Get<TouchManager>();
        set => Runtime.Current.Statics.Set(value);
    }

    public SceneObject? selectedItem;
    public PlayerMove? player;
    /// <summary>Layers the tap test sees.</summary>
    public int mask = 1 << SelectionLayer;
    public bool playerPushed;
    public float pressTimer;
    public bool threwSalt;
    /// <summary>Input is read at all; the dialogue box turns it off while it types.</summary>
    public bool canTouch = true;
    public SceneObject? arrowUI;
    public TweenSequence? arrowSeq;
    public Color arrowColor;
    private int polledFrame = -1;

    public bool PlayerPushed
    {
        get => playerPushed;
        set => playerPushed = value;
    }

    public bool ThrewSalt => threwSalt;

    /// <summary>
    /// Whether input comes as touches (phones, and the desktop while the mouse plays finger 0) or
    /// as the plain mouse button.
    /// </summary>
    public static bool UsesTouches(InputState input) => input.mouseActsAsTouch;

    protected override void Start()
    {
        touchManager = this;
        player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();
    }

    protected override void OnDestroy()
    {
        if (touchManager == this)
        {
            touchManager = null;
        }
    }

    protected override void Update() => Poll();

    /// <summary>
    /// Reads this frame's press once. The manager's update order puts it before the character, so
    /// a tap's selection is known when the character reads its own input in the frame of the tap.
    /// </summary>
    public void Poll()
    {
        if (polledFrame == Time.frameCount)
        {
            return;
        }
        polledFrame = Time.frameCount;
        if (!canTouch)
        {
            return;
        }
        // A cutscene's taps are for its talks and its skip button: nothing in the world under them
        // is chosen (a tap closing a talk would otherwise pick the tree behind the box).
        if (LevelManager.manager is { CutsceneIsPlaying: true })
        {
            return;
        }
        var input = Runtime.GetService<InputState>();
        if (input is null)
        {
            return;
        }
        if (UsesTouches(input))
        {
            ReadTouch(input);
        }
        else
        {
            ReadMouse(input);
        }
        var level = LevelManager.manager;
        if (playerPushed && !threwSalt && level is { Salt: > 0, timeOfDay: TimeOfDay.Night, canThrowSalt: true })
        {
            pressTimer += Time.deltaTime;
            if (pressTimer >= ThrowHoldTime)
            {
                threwSalt = true;
            }
        }
    }

    private void ReadTouch(InputState input)
    {
        if (input.touchCount == 0)
        {
            return;
        }
        var t = input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            var hit = HitTest(t.position);
            if (hit is null)
            {
                Release();
            }
            else if (hit.Object.Layer != SelectionLayer)
            {
                playerPushed = false;
                DropSelection();
            }
            else
            {
                Select(hit);
            }
        }
        else if (t.phase != TouchPhase.Stationary && playerPushed)
        {
            if ((t.phase == TouchPhase.Moved && t.deltaPosition.Length() > 2f) || t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                playerPushed = false;
            }
        }
        if (t.phase == TouchPhase.Ended)
        {
            threwSalt = false;
        }
    }

    private void ReadMouse(InputState input)
    {
        if (input.GetMouseButtonDown(0))
        {
            var hit = HitTest(input.mousePosition);
            if (hit is null)
            {
                Release();
            }
            else if (hit.Object.Layer == SelectionLayer)
            {
                Select(hit);
            }
            else
            {
                DropSelection();
            }
        }
        else if (!input.GetMouseButton(0))
        {
            playerPushed = false;
            threwSalt = false;
        }
    }

    /// <summary>The top collider of <see cref="mask"/> under a screen point, or none.</summary>
    public Collider2D? HitTest(Vector2 screen)
    {
        var cam = Camera.Main(Runtime);
        var world = Runtime.GetService<PhysicsWorld>();
        if (cam is null || world is null)
        {
            return null;
        }
        var p = cam.ScreenToWorld(screen);
        // The camera looks straight down the depth axis, so its ray has no direction in the plane.
        return world.Raycast(new Vector2(p.X, p.Y), Vector2.Zero, HitDistance, mask).collider;
    }

    /// <summary>Selects a region as a tap on it would (the use key of the keyboard and the pad).</summary>
    public void SelectRegion(Collider2D region) => Select(region);

    private void Select(Collider2D c)
    {
        var p = c.Transform.Parent?.Object ?? c.Object;
        if (!p.CompareTag(PlayerMove.PlayerTag))
        {
            playerPushed = false;
            selectedItem = p;
            var region = c.GetComponent<SelectableRegion>();
            arrowUI = region?.arrowUI;
            if (region?.arrowSprite is { } sprite)
            {
                arrowColor = sprite.color;
            }
            player?.ScaleTargetRing();
            if (arrowUI != null)
            {
                StartArrowSequence(arrowUI, Color.White, 1f, 0.05f);
            }
        }
        else if (!playerPushed)
        {
            pressTimer = 0f;
            playerPushed = true;
        }
    }

    private void Release()
    {
        playerPushed = false;
        if (selectedItem != null)
        {
            ClearSelection(arrowColor.a < 1f);
            selectedItem = null;
        }
    }

    private void DropSelection()
    {
        if (selectedItem != null)
        {
            ClearSelection(true);
            selectedItem = null;
        }
    }

    /// <summary>
    /// Plays the last selected object's arrow down to half size: dimmed (alpha 0.4) when
    /// <paramref name="fade"/>, for an object with nothing more to offer for now, else at full alpha.
    /// Callers that mean to drop the selection also clear <see cref="selectedItem"/>.
    /// </summary>
    public void ClearSelection(bool fade)
    {
        if (arrowUI is null || arrowUI.IsDestroyed)
        {
            return;
        }
        StartArrowSequence(arrowUI, arrowColor.WithAlpha(fade ? 0.4f : 1f), 0.5f, 0.1f);
    }

    // Pops the arrow to 1.5 over 0.05 s while its colour goes to the given one, then scales it to the end size.
    private void StartArrowSequence(SceneObject arrow, Color color, float endScale, float endTime)
    {
        arrowSeq?.Cancel();
        var seq = Tween.Sequence();
        seq.Append(Tween.Scale(arrow, 1.5f, 0.05f));
        if (arrow.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } sprite)
        {
            seq.Insert(Tween.Color(sprite, color, 0.01f));
        }
        seq.Append(Tween.Scale(arrow, endScale, endTime));
        arrowSeq = seq;
    }
}
