using Quiverlight.Platform;
using SDL;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// Sound through SDL audio. The device is opened on the first clip, not at start-up. Without a device
/// (or with the dummy driver, which plays into nothing) clips are null and the game stays silent, with
/// one information line in the log.
/// </summary>
public sealed unsafe class SdlAudio : IAudio, IDisposable
{
    private SDL_AudioStream* mStream;
    private int mSampleRate;
    private bool mTried;

    public IAudioClip? CreateClip(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!Open(sampleRate)) return null;
        if (sampleRate != mSampleRate)
        {
            Log.Warning("SdlAudio: a clip at " + sampleRate + " Hz cannot play on the stream opened at " + mSampleRate + " Hz");
            return null;
        }
        return new Clip(this, samples);
    }

    /// <summary>Opens the device once, at the rate of the first clip; SDL converts to the device's own rate.</summary>
    private bool Open(int sampleRate)
    {
        if (mTried) return mStream != null;
        mTried = true;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Info("SdlAudio: no sound output (" + (SDL_GetError() ?? "audio could not start") + "); the game plays silently");
            return false;
        }
        string driver = SDL_GetCurrentAudioDriver() ?? "";
        if (driver == "dummy")
        {
            Log.Info("SdlAudio: the dummy audio driver is in use; the game plays silently");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        var spec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = sampleRate };
        mStream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (mStream == null)
        {
            Log.Info("SdlAudio: no audio device (" + (SDL_GetError() ?? "") + "); the game plays silently");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        mSampleRate = sampleRate;
        SDL_ResumeAudioStreamDevice(mStream);
        Log.Info("SdlAudio: sound through the " + driver + " driver");
        return true;
    }

    private void Play(float[] samples, float gain)
    {
        if (mStream == null) return;
        SDL_SetAudioStreamGain(mStream, Math.Clamp(gain, 0f, 1f));
        // A new signal cuts off whatever is still queued instead of playing late.
        SDL_ClearAudioStream(mStream);
        fixed (float* p = samples)
            SDL_PutAudioStreamData(mStream, (IntPtr)p, samples.Length * sizeof(float));
    }

    public void Dispose()
    {
        if (mStream != null)
        {
            SDL_DestroyAudioStream(mStream);
            mStream = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private sealed class Clip : IAudioClip
    {
        private readonly SdlAudio mOwner;
        private readonly float[] mSamples;

        public Clip(SdlAudio owner, float[] samples)
        {
            mOwner = owner;
            mSamples = samples;
        }

        public void Play(float gain) => mOwner.Play(mSamples, gain);
    }
}
