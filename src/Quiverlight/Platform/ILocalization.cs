namespace Quiverlight.Platform;

/// <summary>The localisation service: the fixed texts of the main screens by key, and the current language ("English" or "Japanese").</summary>
public interface ILocalization
{
    string CurrentLanguage { get; set; }
    /// <summary>The current language's text of <paramref name="key"/>; an unknown key comes back unchanged.</summary>
    string Get(string key);
}
