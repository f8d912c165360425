using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Level;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// The camera trembles while an awake ghost is close to the character: not at all beyond
/// <see cref="FarDistance"/>, a faint drift as it comes nearer and a clear shake within
/// <see cref="NearDistance"/>. The strength eases in and out over about half a second and goes with
/// the square of the closeness, so a ghost passing at the edge of sight is barely felt; the motion
/// is slow noise of a few pixels and a fraction of a degree, never a jolt. It follows the player's
/// camera-shake choice like every other shake (off with reduced flashing too), read every frame.
/// Added to every level scene when it loads.
/// </summary>
/// <remarks>
/// The offset is put on the camera after everything else has moved it (at the end of the frame)
/// and taken off again at the start of the next, so the camera's own follow never sees it. When
/// something else has placed the camera in between (a cutscene), the offset is simply dropped.
/// </remarks>
[UpdateOrder(-1000)]
public sealed class GhostShake : Component
{
    public const string ObjectName = "GhostShake";
    /// <summary>Beyond this distance (world units) a ghost is not felt.</summary>
    public const float FarDistance = 7f;
    /// <summary>Within this distance the shake is at its full strength.</summary>
    public const float NearDistance = 1.5f;
    /// <summary>The camera's largest move off its place at full strength, in world units (a few pixels).</summary>
    public const float MaxOffset = 0.09f;
    /// <summary>The camera's largest turn at full strength, in degrees.</summary>
    public const float MaxAngle = 0.4f;
    /// <summary>How fast the noise moves: a slow tremble, not a buzz.</summary>
    public const float Frequency = 5f;
    /// <summary>Strength gained and lost per second on the way to what the distance asks for.</summary>
    public const float RiseRate = 2.5f;
    public const float FallRate = 1.5f;

    /// <summary>0 still, 1 full strength (before the square is taken).</summary>
    public float strength;

    private Transform? shaken;
    private Vector3 restPosition;
    private float restAngle;
    private Vector3 shakenPosition;
    private float shakenAngle;

    /// <summary>The offset put on the camera this frame (zero when still).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The turn put on the camera this frame, in degrees.</summary>
    public float Angle { get; private set; }

    /// <summary>Gives a level scene its shake; other scenes are left alone.</summary>
    public static void AddTo(Scene scene, Runtime runtime)
    {
        if (runtime.Scenes.FindComponent<LevelManager>() is null || runtime.Scenes.FindComponent<GhostShake>() != null)
        {
            return;
        }
        new SceneObject(runtime, ObjectName, scene).AddComponent<GhostShake>();
    }

    /// <summary>What the distance to the closest awake ghost asks for: 0 far away, rising smoothly to 1 close by.</summary>
    public static float StrengthAt(float distance)
    {
        var x = Math.Clamp((FarDistance - distance) / (FarDistance - NearDistance), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    protected override void Start() => StartRoutine(ApplyAtEndOfFrame());

    protected override void Update()
    {
        Restore();
        var allowed = Core.PlayerSettings.For(Runtime).ShakeAllowed;
        var wanted = allowed ? StrengthAt(ClosestAwakeGhost()) : 0f;
        if (!allowed)
        {
            strength = 0f; // a switch in the settings holds at once
        }
        var rate = wanted > strength ? RiseRate : FallRate;
        strength = strength < wanted
            ? MathF.Min(wanted, strength + rate * Time.deltaTime)
            : MathF.Max(wanted, strength - rate * Time.deltaTime);
    }

    protected override void OnDisable() => Restore();

    private IEnumerator<Wait> ApplyAtEndOfFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Apply();
        }
    }

    private void Apply()
    {
        var amount = strength * strength;
        if (amount <= 0f || Camera.Main(Runtime) is not { } cam)
        {
            Offset = Vector2.Zero;
            Angle = 0f;
            return;
        }
        var t = Time.time * Frequency;
        Offset = new Vector2(Centred(t, 0.37f), Centred(t, 3.71f)) * (MaxOffset * amount);
        Angle = Centred(t, 7.13f) * (MaxAngle * amount);
        shaken = cam.Transform;
        restPosition = shaken.Position;
        restAngle = shaken.Angle;
        shaken.Position = restPosition + new Vector3(Offset, 0f);
        shaken.Angle = restAngle + Angle;
        shakenPosition = shaken.Position;
        shakenAngle = shaken.Angle;
    }

    // Takes the last offset off, unless the camera was placed anew since.
    private void Restore()
    {
        if (shaken is null)
        {
            return;
        }
        if (!shaken.Object.IsDestroyed && shaken.Position == shakenPosition && shaken.Angle == shakenAngle)
        {
            shaken.Position = restPosition;
            shaken.Angle = restAngle;
        }
        shaken = null;
    }

    // Noise in −1…1 along time, one channel a row.
    private static float Centred(float t, float row) => (Perlin.Noise(t, row) - 0.5f) * 2f;

    private float ClosestAwakeGhost()
    {
        var level = LevelManager.manager;
        if (level is null || level.player is not { } player || level.CutsceneIsPlaying)
        {
            return float.PositiveInfinity;
        }
        var here = player.Transform.Position2D;
        var best = float.PositiveInfinity;
        foreach (var o in level.activeGhosts)
        {
            if (o is null || o.IsDestroyed || o.GetComponent<Ghost>() is not { CanCatch: true } ghost)
            {
                continue;
            }
            best = MathF.Min(best, Vector2.Distance(here, ghost.Transform.Position2D));
        }
        return best;
    }
}
