/*
 * Checks that a NextFrame wait begun inside Update resumes exactly one frame later, by comparing
 * the frame numbers a component records on both sides of the wait.
 */
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.Tests.Timing;

public sealed class RoutineNextFrameTests
{
    private sealed class StartsInUpdate : Component
    {
        /// <summary>
        /// -1 means "not yet" and also keeps Update from starting the routine twice.
        /// </summary>
        public int startedFrame = -1;
        public int resumedFrame = -1;

        protected override void Update()
        {
            if (startedFrame < 0)
            {
                startedFrame = Time.frameCount;
                StartRoutine(WaitOneFrame());
            }
        }

        private IEnumerator<Wait> WaitOneFrame()
        {
            yield return Wait.NextFrame;
            resumedFrame = Time.frameCount;
        }
    }

    [Fact]
    public void A_routine_started_in_an_every_frame_moment_resumes_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject(host.Runtime, "o").AddComponent<StartsInUpdate>();
        host.Frames(3);
        // Resuming within the same frame would make both numbers equal, and never resuming would
        // leave -1; both fail.
        Assert.Equal(c.startedFrame + 1, c.resumedFrame);
    }
}
