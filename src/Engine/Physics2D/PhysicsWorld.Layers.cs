namespace Saltlight.Engine.Physics2D;

// The physics world's layer collision matrix: which layers' colliders meet.
public sealed partial class PhysicsWorld
{
    // ---- Layer collision matrix ------------------------------------------------------------

    /// <summary>Stops (or, with ignore false, restores) triggers and contacts between two layers; all collide by default.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            collides[layerA] &= ~(1u << layerB);
            collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            collides[layerA] |= 1u << layerB;
            collides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (collides[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)collides[layer]);
    }

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
    }

    private bool LayersCollide(Collider2D a, Collider2D b) => (collides[a.Object.Layer] & (1u << b.Object.Layer)) != 0;

    private static bool Live(Collider2D c) => c.body is null || c.body.Simulating;
}
