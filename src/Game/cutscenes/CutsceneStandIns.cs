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
    /// <summary>Doubles of the rig, by actor index, and the live objects they stand in for.</summary>
    public CutsceneActor[] doubles = [];
    public SceneObject[] standsInFor = [];
    /// <summary>The parts of each live object that are hidden while its double plays (its sprites and shadow).</summary>
    public string[] hiddenParts = ["Sprites", "Shadow"];

    public AnimationCommands? commands;

    private readonly List<SceneObject> hidden = new();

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
            if (doubles[i] is not { } actor || standsInFor[i] is not { } live || !live.ActiveInHierarchy)
            {
                continue;
            }
            actor.Transform.Position = live.Transform.Position;
            actor.SetDirection(FacingOf(live, actor.facingRight));
            foreach (var part in hiddenParts)
            {
                if (live.Transform.Find(part)?.Object is { ActiveSelf: true } o)
                {
                    o.SetActive(false);
                    hidden.Add(o);
                }
            }
        }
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
