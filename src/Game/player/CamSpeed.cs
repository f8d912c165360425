using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

/// <summary>Drifts its object ever faster: the offset grows by the speed and is added every frame.</summary>
public sealed class CamSpeed : Component
{
    public Vector3 speed;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        offset += speed * Time.deltaTime;
        Transform.Position += offset;
    }
}
