using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>Answers every key with itself, so a test sees which key a screen asked for.</summary>
public sealed class PassThroughLocalization : ILocalization
{
    public string CurrentLanguage { get; set; } = "English";
    public string Get(string key) => key;
}
