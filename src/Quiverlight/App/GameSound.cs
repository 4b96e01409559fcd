using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Every sound of the game plays through here, at the player's volume, and not at all when muted.</summary>
public static class GameSound
{
    public static void Play(IAudioClip? clip)
    {
        float gain = AppSettings.Gain;
        if (clip == null || gain <= 0f) return;
        clip.Play(gain);
    }
}
