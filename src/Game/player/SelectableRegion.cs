using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Player;

/// <summary>
/// The tap region of a usable object: a trigger collider on layer 8 on a child of the object, with
/// a bouncing arrow marker (the object's child "ArrowUI") above it.
/// </summary>
public sealed class SelectableRegion : Component, IResettable
{
    public const string ArrowName = "ArrowUI";

    /// <summary>Copied when the usable object has no arrow of its own.</summary>
    public SceneObject? arrowPrefab;
    public SceneObject? arrowUI;
    public Collider2D? triggerBox;
    public SpriteRenderer? arrowSprite;
    public Color arrowColor = Color.White;

    protected override void Awake()
    {
        triggerBox = GetComponent<Collider2D>();
        var usable = Transform.Parent;
        arrowUI = usable?.Find(ArrowName)?.Object;
        if (arrowUI is null && arrowPrefab != null && usable != null)
        {
            var top = triggerBox?.Bounds.max.Y ?? Transform.Position.Y;
            arrowUI = Runtime.Scenes.Instantiate(arrowPrefab, usable, new Vector3(Transform.Position.X, top, 0f), 0f);
            arrowUI.Name = ArrowName;
        }
        arrowSprite = arrowUI?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (arrowSprite != null)
        {
            arrowColor = arrowSprite.color;
        }
    }

    protected override void Start() => LevelManager.manager?.resettableObjects.Add(this);

    /// <summary>The arrow's first colour and half size.</summary>
    public void Reset()
    {
        if (arrowSprite != null)
        {
            arrowSprite.color = arrowColor;
        }
        if (arrowUI != null)
        {
            arrowUI.Transform.LocalScale = new Vector3(0.5f);
        }
    }

    public void SetArrowLayer(string layerName)
    {
        if (arrowSprite != null)
        {
            arrowSprite.sortingLayerName = layerName;
        }
    }

    public void SetArrowEnabled(bool enabled)
    {
        if (arrowSprite != null)
        {
            arrowSprite.Enabled = enabled;
        }
    }
}
