using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// Keeps each cutscene double and the one it stands in for from showing at once: when a cutscene
/// begins, every double is put where its live counterpart stands (a clip that moves it takes over
/// from there) and the counterpart's looks are hidden; when it ends they show again.
/// </summary>
public sealed class CutsceneStandIns : Component
{
    /// <summary>Doubles of the rig (actors or props such as a cart) and the live objects they stand in for, pair by pair.</summary>
    public SceneObject[] doubles = [];
    public SceneObject[] standsInFor = [];
    /// <summary>The parts of each live object that are hidden while its double plays (its sprites and shadow; "." is the whole object).</summary>
    public string[] hiddenParts = ["Sprites", "Shadow"];
    /// <summary>Play markers that mean nothing while the rig plays (the walk target), hidden with the doubles' counterparts.</summary>
    public SceneObject[] alsoHidden = [];
    /// <summary>The bouncing arrows over what can be tapped mean nothing while the rig plays either; they hide too.</summary>
    public bool hideTapArrows = true;

    public AnimationCommands? commands;

    private readonly List<SceneObject> hidden = new();
    private readonly List<SelectableRegion> regionScratch = new();

    protected override void Awake()
    {
        commands ??= GetComponent<AnimationCommands>();
        if (commands != null)
        {
            commands.CutsceneBegan += Begin;
            commands.CutsceneEnded += _ => ShowAgain();
        }
    }

    protected override void OnDisable() => ShowAgain();

    private void Begin(string cutscene)
    {
        _ = cutscene;
        ShowAgain();
        for (var i = 0; i < doubles.Length && i < standsInFor.Length; i++)
        {
            if (doubles[i] is not { } stand || standsInFor[i] is not { } live || !live.ActiveInHierarchy)
            {
                continue;
            }
            stand.Transform.Position = live.Transform.Position;
            if (stand.GetComponent<CutsceneActor>() is { } actor)
            {
                actor.SetDirection(FacingOf(live, actor.facingRight));
            }
            foreach (var part in hiddenParts)
            {
                var found = part == "." ? live.Transform : live.Transform.Find(part);
                if (found?.Object is { ActiveSelf: true } o)
                {
                    o.SetActive(false);
                    hidden.Add(o);
                }
            }
        }
        foreach (var o in alsoHidden)
        {
            if (o is { ActiveSelf: true })
            {
                o.SetActive(false);
                hidden.Add(o);
            }
        }
        if (hideTapArrows)
        {
            HideTapArrows();
        }
    }

    private void HideTapArrows()
    {
        regionScratch.Clear();
        Runtime.Scenes.FindComponents(regionScratch, includeInactive: true);
        foreach (var region in regionScratch)
        {
            if (region.arrowUI is { IsDestroyed: false, ActiveSelf: true } arrow)
            {
                arrow.SetActive(false);
                hidden.Add(arrow);
            }
        }
        regionScratch.Clear();
    }

    private static bool FacingOf(SceneObject live, bool otherwise) =>
        live.GetComponent<PlayerMove>() is { } player ? player.facingRight : otherwise;

    private void ShowAgain()
    {
        foreach (var o in hidden)
        {
            if (!o.IsDestroyed)
            {
                o.SetActive(true);
            }
        }
        hidden.Clear();
    }
}
