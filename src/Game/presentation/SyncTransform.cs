using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// While switched on, this object follows a child's local turn, scale and (added to its own place at
/// the moment of switching on) position; switching off puts it back where it was. Each switched-on
/// period records a fresh origin.
/// </summary>
public sealed class SyncTransform : Component
{
    public Transform? child;
    public bool syncToChildTransform;
    public bool synced;
    public bool unsynced = true;
    public Vector3 originPos;
    public Vector3 originRot;
    public Vector3 originScale = Vector3.One;

    protected override void Update()
    {
        if (syncToChildTransform)
        {
            if (!synced)
            {
                originPos = Transform.LocalPosition;
                originRot = Transform.LocalEulerAngles;
                originScale = Transform.LocalScale;
                synced = true;
                unsynced = false;
            }
        }
        else
        {
            synced = false;
            if (!unsynced)
            {
                Transform.LocalPosition = originPos;
                Transform.LocalEulerAngles = originRot;
                Transform.LocalScale = originScale;
                unsynced = true;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (syncToChildTransform && child != null)
        {
            Transform.LocalEulerAngles = child.LocalEulerAngles;
            Transform.LocalScale = child.LocalScale;
            Transform.LocalPosition = originPos + child.LocalPosition;
        }
    }
}
