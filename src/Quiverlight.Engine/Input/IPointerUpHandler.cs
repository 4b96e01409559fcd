namespace Quiverlight.Engine.Input;

/// <summary>Receives the release of a press that began on its node.</summary>
public interface IPointerUpHandler { void OnPointerUp(in PointerEvent e); }
