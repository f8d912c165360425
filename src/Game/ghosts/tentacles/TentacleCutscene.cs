using System.Numerics;

namespace Saltlight.Game.Ghosts.Tentacles;

/// <summary>
/// A tentacle posed by hand for a cutscene: its children from the third on are middle joints whose
/// own two children are their handles, so an animation can bend the vine joint by joint.
/// </summary>
public sealed class TentacleCutscene : Tentacle
{
    public int sortingOrder;
    public Engine.Scenes.SceneObject[] midPoints = [];

    protected override void Prepare()
    {
        base.Prepare();
        var count = Math.Max(0, Transform.ChildCount - 2);
        midPoints = new Engine.Scenes.SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            midPoints[i] = Transform.GetChild(i + 2).Object;
        }
        CopyJoints();
    }

    protected override void LateUpdate()
    {
        UpdateShape();
        if (lineRenderer != null)
        {
            lineRenderer.sortingOrder = sortingOrder;
        }
        CopyJoints();
    }

    private void CopyJoints()
    {
        for (var k = 0; k < midPoints.Length; k++)
        {
            var joint = 3 + 3 * k;
            if (joint + 1 >= points.Length)
            {
                return;
            }
            var jt = midPoints[k].Transform;
            points[joint] = new Vector3(Transform.InverseTransformPoint(jt.Position2D), 0f);
            if (jt.ChildCount > 1)
            {
                points[joint - 1] = new Vector3(Transform.InverseTransformPoint(jt.GetChild(0).Position2D), 0f);
                points[joint + 1] = new Vector3(Transform.InverseTransformPoint(jt.GetChild(1).Position2D), 0f);
            }
        }
    }
}
