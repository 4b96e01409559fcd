namespace Quiverlight.Platform;

/// <summary>A prepared sound; playing it again restarts it.</summary>
public interface IAudioClip
{
    /// <summary>Plays the clip at <paramref name="gain"/> (0 silent, 1 as made).</summary>
    void Play(float gain);
}
