namespace Quiverlight.Platform;

/// <summary>No sound output: headless runs and tests.</summary>
public sealed class SilentAudio : IAudio
{
    public IAudioClip? CreateClip(float[] samples, int sampleRate) => null;
}
