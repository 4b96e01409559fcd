namespace Quiverlight.Platform;

/// <summary>Sound output. Clips are made in code from samples; there are no sound files.</summary>
public interface IAudio
{
    /// <summary>
    /// Prepares a mono clip of samples in -1..1 at <paramref name="sampleRate"/>; null when there is no
    /// sound output, so the caller plays nothing.
    /// </summary>
    IAudioClip? CreateClip(float[] samples, int sampleRate);
}
