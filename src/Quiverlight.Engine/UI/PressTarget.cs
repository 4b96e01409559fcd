using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Calls <see cref="Pressed"/> the moment a pointer goes down on its node: for controls where the press
/// itself is the answer (a reaction target), not the release.
/// </summary>
public sealed class PressTarget : Component, IPointerDownHandler
{
    public event Action<PointerEvent>? Pressed;

    public void OnPointerDown(in PointerEvent e)
    {
        if (IsActiveAndEnabled) Pressed?.Invoke(e);
    }
}
