namespace Quiverlight.Desktop;

/// <summary>The desktop could not give us what we need (no display, no renderer); the message is for the user.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}
