using Saltlight.Engine;
using Saltlight.Engine.Content;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.UI;

namespace Saltlight.Game;

/// <summary>
/// The game's content in one runtime: the scene loader over the content folder, the assets it names,
/// and the project file's scene list, layers and sorting layers handed to the engine.
/// </summary>
public sealed class GameContent
{
    private GameContent(ContentLoader loader, ContentLibrary library)
    {
        Loader = loader;
        Library = library;
    }

    public const string DefaultFontName = "Quicksand-Medium";
    public const string TitleScene = ContentNames.TitleScene;
    public const string MixerName = "Master";

    public ContentLoader Loader { get; }
    public ContentLibrary Library { get; }

    public static GameContent? Of(Runtime runtime) => runtime.GetService<GameContent>();

    /// <summary>
    /// Reads the project file and makes the scenes loadable. A broken project file is logged and
    /// leaves the content empty; the host then shows what it can rather than stopping.
    /// </summary>
    public static GameContent Install(Runtime runtime, string? contentFolder = null)
    {
        var folder = contentFolder ?? runtime.Folders.AssetsFolder;
        var loader = new ContentLoader(runtime, folder, new ComponentTypes(typeof(GameContent).Assembly));
        var library = new ContentLibrary(runtime, folder) { BuiltInFont = BuiltInFont.Get(runtime.Log) };
        library.BehaviourTypes[nameof(Dialogue.Npcs.TurnOffEmotion)] = static () => new Dialogue.Npcs.TurnOffEmotion();
        library.BehaviourTypes[nameof(Presentation.StartAtRandomFrame)] = static () => new Presentation.StartAtRandomFrame();
        library.Register(loader);
        try
        {
            loader.LoadProject();
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
        }
        var names = LayerNames.Of(runtime);
        foreach (var (name, layer) in loader.Layers)
        {
            names.Register(layer, name);
        }
        if (runtime.GetService<SortingLayers>() is { } sorting)
        {
            foreach (var layer in loader.SortingLayers)
            {
                if (!sorting.Contains(layer))
                {
                    sorting.Add(layer);
                }
            }
        }
        if (UILayout.For(runtime).DefaultFont is null)
        {
            var font = library.Font(DefaultFontName);
            if (font is null)
            {
                runtime.Log.Error($"The font {DefaultFontName} is missing or damaged in {folder}; the built-in copy is used");
                font = library.BuiltInFont;
            }
            UILayout.For(runtime).DefaultFont = font;
        }
        runtime.Scenes.SetSceneList(loader.SceneList);
        if (loader.CanBuild(TitleScene))
        {
            runtime.Scenes.FallbackScene = TitleScene;
        }
        else
        {
            runtime.Log.Error($"The content in {folder} has no {TitleScene} scene; the error screen stands in for it");
        }
        runtime.Scenes.LastResortScene = Core.ErrorScreen.SceneName;
        runtime.Scenes.AddSource(loader);
        runtime.Scenes.AddSource(Core.ErrorScreen.Source());
        library.BehaviourTypes[nameof(Cutscenes.ResetCameraSequenceIndex)] = static () => new Cutscenes.ResetCameraSequenceIndex();
        var content = new GameContent(loader, library);
        runtime.SetService(content);
        // The player's volumes hold from the first sound on.
        Core.PlayerSettings.For(runtime).Mixer = library.Mixer(MixerName);
        return content;
    }
}
