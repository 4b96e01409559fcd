/*
 * Tells why a round had no record: AllFalseStart needs every player's false start, otherwise
 * Timeout.
 */
namespace Quiverlight.Versus;

public enum VsNoRecordKind
{
    None = 0,
    AllFalseStart = 1,
    Timeout = 2,
}
