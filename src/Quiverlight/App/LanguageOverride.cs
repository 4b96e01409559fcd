using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Chooses the app's language from the system language. The app knows exactly two: Japanese and English.</summary>
public static class LanguageOverride
{
    public const string Japanese = "Japanese";
    public const string English = "English";

    /// <summary>A forced language; this build forces none, so assigning it is ignored.</summary>
    public static string Override
    {
        get => "";
        set { }
    }

    /// <summary>
    /// The language of this run: a language given on the command line, else the player's choice on the
    /// settings screen, else "Japanese" when the system language is Japanese, otherwise "English".
    /// </summary>
    public static string Resolve()
    {
        var forced = Override;
        if (!string.IsNullOrEmpty(forced)) return forced;
        if (Services.Device.LanguageFromCommandLine) return FromSystem();
        return Choose(AppSettings.Language);
    }

    /// <summary>Sets the localisation service's current language to <see cref="Resolve"/>.</summary>
    public static void Apply() => Services.Localization.CurrentLanguage = Resolve();

    /// <summary>
    /// The player picked <paramref name="choice"/> ("System", "English" or "Japanese") on the settings
    /// screen: it is kept and is the language from now on, over a command-line language too.
    /// </summary>
    public static void Pick(string choice)
    {
        AppSettings.Language = choice;
        Services.Localization.CurrentLanguage = Choose(AppSettings.Language);
    }

    private static string Choose(string choice) => choice is English or Japanese ? choice : FromSystem();

    private static string FromSystem() => IsJapanese(Services.Device.SystemLanguage) ? Japanese : English;

    /// <summary>Whether the bilingual texts read Japanese now: exactly when the current language is "Japanese".</summary>
    public static bool IsCurrentJapanese => string.Equals(Services.Localization.CurrentLanguage, Japanese, StringComparison.Ordinal);

    private static readonly char[] sLanguageEnd = { '-', '_', '.', '@' };

    // A culture name: "ja", "ja-JP", "ja_JP.UTF-8" (POSIX locales reach us in that form on Linux).
    private static bool IsJapanese(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return false;
        int end = cultureName.IndexOfAny(sLanguageEnd);
        var language = end < 0 ? cultureName : cultureName[..end];
        return string.Equals(language, "ja", StringComparison.OrdinalIgnoreCase);
    }
}
