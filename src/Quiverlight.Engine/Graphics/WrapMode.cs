/*
 * Two wrap modes as an enum; a field left unset is Clamp, value 0.
 */
namespace Quiverlight.Engine.Graphics;

public enum WrapMode { Clamp = 0, Repeat = 1 }
