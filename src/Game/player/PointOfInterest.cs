using Saltlight.Engine.Platform;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

/// <summary>
/// Pulls the camera towards itself while the character is near: fully inside
/// <see cref="minDist"/>, not at all from <see cref="maxDist"/> on, linearly between. With
/// <see cref="limitFocusAngle"/> the pull only changes while the character is within the angle range
/// seen from the point, and keeps its last value outside it.
/// </summary>
public sealed class PointOfInterest : Component
{
    public float minDist = 2f;
    public float maxDist = 6f;
    public bool limitFocusAngle;
    public float minAngle;
    public float maxAngle = 90f;
    public float playerAngle;
    public SceneObject? player;
    public float proximity;

    protected override void Start() => player = Runtime.Scenes.FindWithTag("Player") ?? player;

    protected override void Update()
    {
        if (player is null || player.IsDestroyed)
        {
            return;
        }
        var toPlayer = player.Transform.Position2D - Transform.Position2D;
        if (limitFocusAngle)
        {
            playerAngle = MathF.Atan2(toPlayer.Y, toPlayer.X) * MathUtil.Rad2Deg;
            if (playerAngle < minAngle || playerAngle > maxAngle)
            {
                return;
            }
        }
        proximity = Proximity(toPlayer.Length(), minDist, maxDist);
    }

    public static float Proximity(float d, float minDist, float maxDist)
    {
        if (d >= maxDist)
        {
            return 0f;
        }
        if (d <= minDist)
        {
            return 1f;
        }
        return (maxDist - d) / (maxDist - minDist);
    }
}
