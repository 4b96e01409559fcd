namespace Quiverlight.Engine.Input;

/// <summary>Receives a press on its node (or a child without a handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(in PointerEvent e); }
