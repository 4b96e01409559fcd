using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>The player's choices on the settings screen, read and written through the key-value store.</summary>
public static class AppSettings
{
    public const string LanguageKey = "Language";
    public const string SoundOnKey = "SoundOn";
    public const string SoundVolumeKey = "SoundVolume";

    /// <summary>The language follows the desktop's.</summary>
    public const string SystemLanguage = "System";

    public const int DefaultVolume = 80;
    public const int VolumeStep = 10;

    /// <summary>"System", "English" or "Japanese"; anything else stored reads as "System".</summary>
    public static string Language
    {
        get
        {
            string stored = Services.Store.GetString(LanguageKey, SystemLanguage);
            return stored is LanguageOverride.English or LanguageOverride.Japanese ? stored : SystemLanguage;
        }
        set => Services.Store.SetString(LanguageKey, value is LanguageOverride.English or LanguageOverride.Japanese ? value : SystemLanguage);
    }

    public static bool SoundOn
    {
        get => Services.Store.GetBool(SoundOnKey, true);
        set => Services.Store.SetBool(SoundOnKey, value);
    }

    /// <summary>The volume of every sound, 0 to 100 (a damaged stored value is brought into that range).</summary>
    public static int Volume
    {
        get => Math.Clamp(Services.Store.GetInt(SoundVolumeKey, DefaultVolume), 0, 100);
        set => Services.Store.SetInt(SoundVolumeKey, Math.Clamp(value, 0, 100));
    }

    /// <summary>The gain every sound plays at: 0 when muted.</summary>
    public static float Gain => SoundOn ? Volume / 100f : 0f;
}
