using System.Numerics;

namespace Quiverlight.Engine.Input;

/// <summary>A pointer event as handlers see it: canvas position and the pointer's own timestamps.</summary>
public readonly record struct PointerEvent(long PointerId, Vector2 CanvasPosition, Vector2 ScreenPosition, double Timestamp, double PressTimestamp);
