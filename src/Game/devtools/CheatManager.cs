using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Audio;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

/// <summary>
/// The developers' cheat keys in a level: music off and on (M), interface layers off and on (U),
/// invincibility (I), salt refilled (R), a branch in hand (B), every lantern clean (C) or lit (L),
/// pause (P), the free camera and zoom (F; speeds with 1/2 and keypad 4/6), the level-3 lantern
/// swap (Q), the player's flash shader off and on (Y). Only in development runs.
/// </summary>
/// <remarks>
/// The free camera moves with the walking keys and zooms with Page Up/Down or I/K; while the game
/// is frozen by P it still moves, on real time. The camera follower rests while the free camera is on.
/// </remarks>
public sealed class CheatManager : Component
{
    public const string SpriteDefaultShader = "Sprite";

    /// <summary>The salt refill. Not E: E (with Enter and pad A) uses what is in front of the character.</summary>
    public const Key RefillSaltKey = Key.R;

    public Vector3 camSpeed;
    public Material? playerFlash;
    public string? spriteDefault = SpriteDefaultShader;
    public string? initShader;
    public bool flashOn = true;
    public Vector3 camPos;
    public Vector3 camOffset;
    public float camSize = 5f;
    public float camSizeOffset;
    public bool freeCam;
    public bool freeZoom;
    public bool paused;
    public bool musicOn = true;

    private PlayerMove? player;

    protected override void Start()
    {
        player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();
        playerFlash ??= player?.flashMaterial;
        initShader = playerFlash?.shader;
    }

    protected override void Update()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null)
        {
            return;
        }
        var level = LevelManager.manager;
        if (input.GetKeyDown(Key.M))
        {
            MusicManager.manager?.FadeMusicVolume(null, 0f, musicOn ? -80f : 0f);
            musicOn = !musicOn;
        }
        if (input.GetKeyDown(Key.U) && Camera.Main(Runtime) is { } cam)
        {
            var names = LayerNames.Of(Runtime);
            foreach (var name in new[] { "UI", "IgnoreCutscene" })
            {
                var layer = names.NameToLayer(name);
                if (layer >= 0)
                {
                    cam.cullingMask ^= 1 << layer;
                }
            }
        }
        if (input.GetKeyDown(Key.I) && player?.GetComponent<CircleCollider2D>() is { } body)
        {
            body.Enabled = !body.Enabled;
            Log.Info(body.Enabled ? "Cheat: the player can be caught again" : "Cheat: invincible");
        }
        if (input.GetKeyDown(RefillSaltKey))
        {
            level?.RefillSalt();
            player?.CheckSaltBags();
        }
        if (input.GetKeyDown(Key.B) && player != null)
        {
            player.branchesHeld = 1;
        }
        if (input.GetKeyDown(Key.C))
        {
            level?.CountAllLanternsCleaned();
        }
        if (input.GetKeyDown(Key.L))
        {
            level?.CountAllLanternsLit();
        }
        if (input.GetKeyDown(Key.P))
        {
            Time.timeScale = 1f - Time.timeScale;
            paused = !paused;
        }
        if (input.GetKeyDown(Key.F))
        {
            ToggleFreeCam();
        }
        if (input.GetKeyDown(Key.Q))
        {
            LanternSwap();
        }
        if (input.GetKeyDown(Key.Y) && playerFlash != null)
        {
            playerFlash.shader = flashOn ? spriteDefault ?? SpriteDefaultShader : initShader ?? playerFlash.shader;
            flashOn = !flashOn;
        }
        if (input.GetKeyDown(Key.Digit1))
        {
            camSpeed.X = Math.Clamp(camSpeed.X - 1f, 0f, 100f);
            camSpeed.Y = Math.Clamp(camSpeed.Y - 1f, 0f, 100f);
        }
        if (input.GetKeyDown(Key.Digit2))
        {
            camSpeed.X = Math.Clamp(camSpeed.X + 1f, 0f, 100f);
            camSpeed.Y = Math.Clamp(camSpeed.Y + 1f, 0f, 100f);
        }
        if (input.GetKeyDown(Key.Keypad4))
        {
            camSpeed.Z = Math.Clamp(camSpeed.Z - 0.5f, 0f, 100f);
        }
        if (input.GetKeyDown(Key.Keypad6))
        {
            camSpeed.Z = Math.Clamp(camSpeed.Z + 0.5f, 0f, 100f);
        }
        if (freeCam)
        {
            var dt = paused ? Time.unscaledDeltaTime : Time.deltaTime;
            camOffset += new Vector3(input.GetAxis("Horizontal") * camSpeed.X, input.GetAxis("Vertical") * camSpeed.Y, 0f) * dt;
            camSizeOffset += input.GetAxis("AltVertical") * camSpeed.Z * dt;
        }
    }

    protected override void LateUpdate()
    {
        if (!freeCam || Camera.Main(Runtime) is not { } cam)
        {
            return;
        }
        cam.Transform.Position = camPos + camOffset;
        cam.orthographicSize = Math.Max(0.5f, camSize + camSizeOffset);
    }

    public void ToggleFreeCam()
    {
        freeCam = !freeCam;
        var cam = Camera.Main(Runtime);
        if (!freeCam)
        {
            camPos = Vector3.Zero;
            camOffset = Vector3.Zero;
        }
        else if (cam != null)
        {
            camPos = cam.Transform.Position;
        }
        // The follower would pull the camera back every frame.
        if (cam?.GetComponent<CameraFollow>() is { } follow)
        {
            follow.Enabled = !freeCam;
        }
        ToggleZoom(true, freeCam);
    }

    public void ToggleZoom(bool takeInput, bool active)
    {
        freeZoom = takeInput ? active : !freeZoom;
        var cam = Camera.Main(Runtime);
        if (freeZoom)
        {
            camSize = cam?.orthographicSize ?? 5f;
        }
        else
        {
            camSize = 5f;
            camSizeOffset = 0f;
            if (cam != null)
            {
                cam.orthographicSize = camSize;
            }
        }
    }

    /// <summary>Q: the level-3 swap of the carried lantern, as far as the scene has its parts.</summary>
    private void LanternSwap()
    {
        if (Runtime.Scenes.FindByPath("CutsceneEdgar")?.Transform.FindDeep("Dirt")?.Object.GetComponent<ParticleEmitter>() is { } dirt)
        {
            dirt.emissionEnabled = !dirt.emissionEnabled;
        }
        if (Runtime.Scenes.FindByPath("CutsceneManager") is { } rig)
        {
            foreach (var c in rig.Components)
            {
                if (c.GetType().Name == "AnimationCommands" && NamedCalls.Find(c.GetType(), "ToggleLantern") is { } m)
                {
                    NamedCalls.Call(m, c, null);
                }
            }
        }
        if (Runtime.Scenes.FindByPath("LanternOverride") is { Transform.ChildCount: > 0 } over)
        {
            foreach (var child in over.Transform.GetChild(0).Children.ToList())
            {
                child.Position += new Vector3(100f, 0f, 0f);
            }
        }
    }
}
