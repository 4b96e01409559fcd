using System.Numerics;

namespace Quiverlight.Engine.Input;

/// <summary>A pointer that is down: where it is and when it went down, on the real-time clock.</summary>
public struct Touch
{
    public long PointerId;
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position;
    public double StartTimestamp;
    /// <summary>The pointer went down since the previous frame.</summary>
    public bool BeganThisFrame;
}
