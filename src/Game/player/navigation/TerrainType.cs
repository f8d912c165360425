namespace Saltlight.Game.Player.Navigation;

/// <summary>One kind of walkable ground: the layer that marks it and the penalty of walking on it.</summary>
public sealed class TerrainType
{
    /// <summary>Exactly one layer (a mask with one bit set).</summary>
    public int terrainMask;
    public int terrainPenalty;

    public TerrainType()
    {
    }

    public TerrainType(int terrainMask, int terrainPenalty)
    {
        this.terrainMask = terrainMask;
        this.terrainPenalty = terrainPenalty;
    }
}
