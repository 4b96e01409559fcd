namespace Quiverlight.Platform;

/// <summary>The answer to a rename: <paramref name="Error"/> is the service's error code ("" on success,
/// "network" when the service could not be reached); <paramref name="Message"/> explains it.</summary>
public sealed record RenameResult(bool Ok, string Error, string Message)
{
    public static readonly RenameResult Success = new(true, "", "");
}
