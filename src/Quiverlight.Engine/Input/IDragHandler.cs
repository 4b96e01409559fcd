namespace Quiverlight.Engine.Input;

/// <summary>Receives a press that moved far enough to be a drag.</summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e, System.Numerics.Vector2 canvasDelta);
    void OnEndDrag(in PointerEvent e);
}
