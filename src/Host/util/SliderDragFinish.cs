using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Rides on a slider's object and reports when the user lets go of it (after a drag or a plain tap), which is when
/// scripts commit the chosen value instead of reacting to every step.
/// </summary>
public sealed class SliderDragFinish : Qel.Engine.Component, IPointerPressHandler
{
    public Action? OnDragFinished { get; set; }

    void IPointerPressHandler.OnPointerPress(bool pressed)
    {
        if (!pressed) OnDragFinished?.Invoke();
    }
}
