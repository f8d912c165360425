/*
 * Checks that a controller file's cycle offset parameter is read, validated and obeyed when a
 * state starts. The constructor writes a clip into a temporary folder, Controller writes the
 * controller file that refers to it, and Library opens the folder, so Controller has to run before
 * the library is asked for "Slider". The Entered behaviour links file and runtime: the file names
 * it, and it sets the parameter the state reads.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Content;

namespace Saltlight.Engine.Tests.Content;

public sealed class ControllerFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each its own folder and
    /// the controller files of two cases never meet.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));
    private readonly TestRuntime t = new();

    /// <summary>A behaviour named in the controller file: sets the phase to a quarter on entering.</summary>
    private sealed class Entered : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            animator.SetFloat("Phase", 0.25f);
    }

    public ControllerFileTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "animation"));
        // Slides from x 0 to x 2 over two seconds, round and round.
        File.WriteAllText(Path.Combine(folder, "animation", "slide.clip.json"), """
            { "length": 2, "loop": true, "curves": [ { "path": "", "property": "LocalPositionX", "curve": [[0, 0, 1, 1], [2, 2, 1, 1]] } ] }
            """);
    }

    private ContentLibrary Library()
    {
        var library = new ContentLibrary(t.Runtime, folder);
        // The key has to match the name in the file's "behaviours" list.
        library.BehaviourTypes["Entered"] = static () => new Entered();
        return library;
    }

    /// <summary>
    /// The $$ raw string takes single braces as JSON text and fills in only the double ones.
    /// </summary>
    private void Controller(string parameterType, string parameterName) =>
        File.WriteAllText(Path.Combine(folder, "animation", "Slider.controller.json"), $$"""
            {
             "parameters": [ { "name": "Phase", "type": "{{parameterType}}" } ],
             "layers": [ { "name": "Base", "weight": 1, "default": "Slide",
               "states": [ { "name": "Slide", "clip": "slide", "cycleOffsetParameter": "{{parameterName}}", "behaviours": ["Entered"] } ] } ]
            }
            """);

    [Fact]
    public void A_state_starts_its_clip_where_its_offset_parameter_says()
    {
        Controller("Float", "Phase");
        var controller = Library().Controller("Slider")!;
        Assert.Equal("Phase", controller.Layers[0].FindState("Slide")!.cycleOffsetParameter);

        AnimationSystem.Install(t.Runtime);
        var slider = t.Make("Slider");
        slider.AddComponent<Animator>().controller = controller;
        // The clip moves one unit a second, so a quarter of its two seconds is x 0.5, and the
        // range leaves a tenth of a second of play for the three frames.
        t.Host.Frames(3);
        // The behaviour set the phase to a quarter on entering: the clip runs from x 0.5, not from 0.
        Assert.InRange(slider.Transform.LocalPosition.X, 0.5f, 0.6f);
    }

    [Theory]
    [InlineData("Float", "Shift", "unknown parameter Shift")]
    [InlineData("Bool", "Phase", "the cycle offset parameter Phase is not a float")]
    public void A_cycle_offset_parameter_must_be_a_known_float(string parameterType, string parameterName, string expected)
    {
        Controller(parameterType, parameterName);
        var e = Assert.Throws<ContentException>(() => Library().Controller("Slider"));
        // The message has to name the file as well as the fault; passing it as the second argument
        // prints it when the check fails.
        Assert.True(e.Message.Contains("Slider.controller.json"), e.Message);
        Assert.True(e.Message.Contains(expected), e.Message);
    }

    public void Dispose()
    {
        t.Dispose();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
