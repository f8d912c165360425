using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

// The colours of the level: trees, lanterns, foliage and shared materials take the tint of the
// time of day; a lantern's flame and shadow keep their own.
public sealed partial class LevelManager
{
    public void ChangeColor(Color newColor, Material[] materials)
    {
        foreach (var tree in trees)
        {
            TintTree(tree, newColor);
        }
        foreach (var lantern in lanterns)
        {
            TintLantern(lantern, newColor);
        }
        TintFoliageAndMaterials(newColor, materials);
    }

    public void ChangeColor(Color newColor) => ChangeColor(newColor, materialsToChange);

    public void ChangeMorningColor() => Tint(TintMoment.Morning);

    public void ChangeSunsetColor() => Tint(TintMoment.Sunset);

    public void ChangeNightColor() => Tint(TintMoment.Nightfall);

    private Color TintColour(TintMoment moment) => LevelTint.ColourOf(moment, dayColor, nightColor, morningColor);

    /// <summary>The level's trees, lanterns, foliage and materials (and, unless the moment spares it, the character) take the moment's colour.</summary>
    private void Tint(TintMoment moment)
    {
        var c = TintColour(moment);
        if (LevelTint.TintsCharacter(moment))
        {
            playerMove?.ChangeColor(c);
        }
        ChangeColor(c);
    }

    public void UpdateFoliageColor()
    {
        foreach (var f in Foliage)
        {
            TintSprites(f, nightColor);
        }
    }

    private void TintTree(SceneObject tree, Color c) => TintSprites(tree, c);

    private void TintSprites(SceneObject obj, Color c)
    {
        spriteScratch.Clear();
        obj.GetComponentsInChildren(spriteScratch, includeInactive: true);
        foreach (var s in spriteScratch)
        {
            s.color = c;
        }
    }

    /// <summary>Tints a lantern's sprites, except its flame (and what hangs under it) and its shadow, which keep their own colour.</summary>
    private void TintLantern(SceneObject lantern, Color c)
    {
        spriteScratch.Clear();
        lantern.GetComponentsInChildren(spriteScratch, includeInactive: true);
        foreach (var s in spriteScratch)
        {
            if (KeepsOwnColour(s.Object))
            {
                continue;
            }
            s.color = c;
        }
    }

    public static bool KeepsOwnColour(SceneObject sprite) => LevelTint.KeepsOwnColour(sprite.Name, sprite.Transform.Parent?.Object.Name);

    private void TintFoliageAndMaterials(Color c, Material[] materials)
    {
        foreach (var f in foliage)
        {
            if (f.GetComponent<SpriteRenderer>() is { } s)
            {
                s.color = c;
            }
        }
        foreach (var m in materials)
        {
            m.color = c;
        }
    }
}
