namespace Quiverlight.Engine.Input;

/// <summary>Receives a press and release on the same node that did not turn into a drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(in PointerEvent e); }
