namespace Quiverlight.Platform;

/// <summary>A prepared sound; playing it again restarts it.</summary>
public interface IAudioClip
{
    void Play();
}
