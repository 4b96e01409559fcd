namespace Quiverlight.Engine.Input;

/// <summary>Receives the mouse wheel over its node.</summary>
public interface IScrollHandler { void OnScroll(float notches); }
