using Zento.Events;
using Zento.Rendering;
using Zento.Threading;
using Zento.UI;

namespace Zento.Hosts;

/// <summary>
/// One frame, the same for every host: the layout follows a new canvas size, the frame's input goes to the controls, every active component's <c>Update</c>
/// runs, then delayed calls and coroutines, then the work posted to the main thread, then the widgets are drawn and the
/// <c>OnGUI</c> overlay on top of them.
/// </summary>
public sealed class FrameLoop(Scene.Scene scene, IRenderer renderer, InputState input, ZentoSynchronizationContext context)
{
    public void RunFrame(float deltaTime)
    {
        input.BeginFrame();
        scene.Ui.LayOutIfNeeded();
        scene.Ui.Dispatch(input);
        scene.Step(deltaTime);
        scene.StepScheduled();
        context.Pump();
        scene.Ui.Draw(renderer);
        GUI.Begin(renderer, input, scene.Ui.OverlayRects);
        try
        {
            scene.StepGui();
        }
        finally
        {
            GUI.End();
        }
    }

    /// <summary>Whether something on screen changes by itself, so the host should keep drawing at full rate.</summary>
    public bool IsAnimating => scene.Ui.IsAnimating;
}
