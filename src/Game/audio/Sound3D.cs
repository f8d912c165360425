using System.Numerics;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Audio;

/// <summary>
/// A sound at a place (the mill wheel, a lantern's flame): its volume and pan follow the listener's
/// distance on the ground plane. The listener is the player while it is active, else the main camera,
/// and a source that fell back to the camera goes back to the player as soon as it is active again.
/// </summary>
public sealed class Sound3D : Component
{
    public Transform? player;
    public AudioSource? source;
    public float dist;
    public float xDist;
    public float initVol = 1f;
    /// <summary>The object last found by its tag.</summary>
    public SceneObject? p;
    public float maxDist = 15f;
    public float minDist = 5f;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (source is { volume: not 0f })
        {
            initVol = source.volume;
        }
    }

    protected override void OnEnable() => ChooseListener();

    protected override void Update()
    {
        if (player != null && source != null)
        {
            var at = Transform.Position2D;
            var from = player.Position2D;
            dist = Vector2.Distance(at, from);
            xDist = at.X - from.X;
            source.volume = DistanceFade.PointVolume(dist, initVol, minDist, maxDist);
            if (dist < maxDist)
            {
                source.pan = DistanceFade.Pan(xDist, maxDist);
            }
        }
        ChooseListener();
    }

    private void ChooseListener()
    {
        if (player != null && !player.IsDestroyed && !player.Object.CompareTag(Camera.MainCameraTag) && player.Object.ActiveInHierarchy)
        {
            return;
        }
        p = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag);
        if (p != null)
        {
            player = p.Transform;
            return;
        }
        p = Runtime.Scenes.FindWithTag(Camera.MainCameraTag);
        player = p?.Transform;
    }
}
