namespace Quiverlight.Platform;

/// <summary>Answers every key with itself; the placeholder until the real table is set.</summary>
public sealed class PassThroughLocalization : ILocalization
{
    public string CurrentLanguage { get; set; } = "English";
    public string Get(string key) => key;
}
