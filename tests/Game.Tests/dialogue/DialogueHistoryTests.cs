/*
 * Checks the dialogue history on a headless runtime set up by GameSetup. One test fills a history
 * by hand and reads its page without running a frame, which covers order, speaker prefixes and the
 * scroll limits. The other sends key presses, steps frames so that they take effect, and watches
 * the time scale. IsOpen is static, so a test that opens the window has to close it again for
 * whatever runs next.
 */
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue;

namespace Saltlight.Game.Tests.Dialogue;

public sealed class DialogueHistoryTests
{
    [Fact]
    public void The_window_pages_through_the_lines_with_their_speakers_newest_last()
    {
        using var host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false }));
        GameSetup.Install(host.Runtime);
        var history = new SceneObject(host.Runtime, "History").AddComponent<DialogueHistory>();
        Assert.Equal("<i>Nobody has spoken yet.</i>", history.Page());
        for (var i = 1; i <= 9; i++)
        {
            history.Add(i % 3 == 0 ? null : "Maud", $"line {i}");
        }
        history.Add("Nell", "two\nrows");

        // Seven lines a page: the newest seven, a nameless line without a prefix, breaks folded.
        var page = history.Page().Split('\n');
        Assert.Equal(DialogueHistory.PageLines, page.Length);
        Assert.Equal("line 6", page[2]);
        Assert.Equal("<smallcaps><b>Maud:</b></smallcaps> line 4", page[0]);
        Assert.Equal("<smallcaps><b>Nell:</b></smallcaps> two rows", page[^1]);

        history.ScrollUp();
        history.ScrollUp();
        history.ScrollUp();
        // Ten lines less a page of seven leave three steps, so this fourth call must change
        // nothing.
        history.ScrollUp();
        Assert.Equal("<smallcaps><b>Maud:</b></smallcaps> line 1", history.Page().Split('\n')[0]);
        Assert.Equal(3, history.scroll);
        history.ScrollDown();
        Assert.Equal("<smallcaps><b>Maud:</b></smallcaps> line 2", history.Page().Split('\n')[0]);
    }

    [Fact]
    public void H_opens_and_closes_it_over_a_paused_game_and_a_game_paused_before_stays_paused()
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-history-" + Guid.NewGuid().ToString("N"));
        // Usings are disposed in reverse order, so the folder is deleted after the input and the
        // host are gone.
        using var cleanup = new FolderCleanup(data);
        using var host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false, DataFolder = data }));
        GameSetup.Install(host.Runtime);
        using var input = new ScriptedInput(host);
        var manager = new SceneObject(host.Runtime, "GameManager").AddComponent<Saltlight.Game.Core.GameManager>();
        var history = new SceneObject(host.Runtime, "History").AddComponent<DialogueHistory>();
        host.Frames(2);

        input.PressKey(Key.H, 1);
        host.Frames(3);
        Assert.True(DialogueHistory.IsOpen);
        Assert.Equal(0f, host.Runtime.Time.timeScale);
        // This press has to be noticed while the time scale is 0.
        input.PressKey(Key.H, 1);
        host.Frames(3);
        Assert.False(DialogueHistory.IsOpen);
        Assert.Equal(1f, host.Runtime.Time.timeScale);

        // Paused before the window opens, so closing must bring back 0 and not 1.
        manager.Pause();
        history.Open();
        history.Close();
        Assert.Equal(0f, host.Runtime.Time.timeScale);
    }

    private sealed class FolderCleanup(string folder) : IDisposable
    {
        public void Dispose()
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
