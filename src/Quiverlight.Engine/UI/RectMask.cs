using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>Clips the drawing and the hit-testing of its node's children to the node's rectangle.</summary>
public sealed class RectMask : Component
{
}
