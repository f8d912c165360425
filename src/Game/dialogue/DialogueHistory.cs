using Saltlight.Engine;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue;

/// <summary>
/// Every line spoken in the current level, with its speaker, for the history window. One per level
/// scene (in its HUD), reached through <see cref="history"/>; it dies with the scene, so a new level
/// starts with an empty history.
/// </summary>
public sealed partial class DialogueHistory : Component
{
    /// <summary>Lines kept; the oldest go first past this.</summary>
    public const int MaxEntries = 400;

    public static DialogueHistory? history
    {
        get => Runtime.CurrentOrNull?.Statics.Get<DialogueHistory>();
        set => Runtime.Current.Statics.Set(value);
    }

    public readonly record struct Entry(string? speaker, string text);

    private readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    protected override void Awake() => history = this;

    protected override void OnDestroy()
    {
        if (history == this)
        {
            history = null;
        }
    }

    public void Add(string? speaker, string text)
    {
        if (entries.Count >= MaxEntries)
        {
            entries.RemoveAt(0);
        }
        entries.Add(new Entry(speaker, text));
    }
}
