using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Marks the scrim of a layer that lies over the whole screen (a panel, a preview, a dialog). Everything
/// drawn before this node, and this node's own graphics, are kept as one picture while none of it
/// changes; a frame then copies that picture and draws only what lies above it.
/// </summary>
public sealed class Backdrop : Component
{
    protected override void OnEnable() => Scene.AddBackdrop(this);
    protected override void OnDisable() => Scene.RemoveBackdrop(this);
}
