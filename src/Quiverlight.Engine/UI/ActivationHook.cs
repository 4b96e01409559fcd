using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>Tells others when its node becomes active or inactive, so a controller living elsewhere can refresh a screen as it opens.</summary>
public sealed class ActivationHook : Component
{
    public event Action? Activated;
    public event Action? Deactivated;

    protected override void OnEnable() => Activated?.Invoke();
    protected override void OnDisable() => Deactivated?.Invoke();
}
