using Quiverlight.Engine.Nodes;

namespace Quiverlight.App;

/// <summary>Marks the root node of a screen or overlay, so the back key finds the layer on top.</summary>
internal sealed class LayerRoot : Component
{
    public ShellLayer Layer { get; set; } = null!;
}
