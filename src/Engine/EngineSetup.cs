using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;

namespace Saltlight.Engine;

/// <summary>
/// Puts every engine area into a runtime, in the order the frame needs: input first, then the
/// interface's share of the input, physics, animation, tweens, and before drawing the drawing list,
/// the interface layout and (without a sound device) the audio clock.
/// </summary>
public static class EngineSetup
{
    public static void Install(Runtime runtime, bool audioDevice = false)
    {
        InputState.Install(runtime);
        UIInputBridge.Install(runtime);
        PhysicsWorld.Install(runtime);
        AnimationSystem.Install(runtime);
        Tweens.Install(runtime);
        RenderingSystem.Install(runtime);
        LightMapSettings.Of(runtime);
        UILayout.For(runtime);
        AudioSystem.Install(runtime, audioDevice);
    }
}
