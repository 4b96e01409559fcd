namespace Quiverlight.Engine.Input;

/// <summary>Receives a press on its node (or a child without a handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(in PointerEvent e); }

/// <summary>Receives the release of a press that began on its node.</summary>
public interface IPointerUpHandler { void OnPointerUp(in PointerEvent e); }

/// <summary>Receives a press and release on the same node that did not turn into a drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(in PointerEvent e); }

/// <summary>Receives a press that moved far enough to be a drag.</summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e, System.Numerics.Vector2 canvasDelta);
    void OnEndDrag(in PointerEvent e);
}

/// <summary>Receives the mouse wheel over its node.</summary>
public interface IScrollHandler { void OnScroll(float notches); }
