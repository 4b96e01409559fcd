namespace Quiverlight.Versus;

/// <summary>The signal's sound, made in code: a short bright two-tone ping with a fast attack and no click at the end.</summary>
public static class VsSignalSound
{
    public const int SampleRate = 48_000;
    public const double LengthSec = 0.18;

    public static float[] Samples()
    {
        int n = (int)(SampleRate * LengthSec);
        var samples = new float[n];
        const double attackSec = 0.003;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double attack = Math.Min(1.0, t / attackSec);
            double decay = Math.Exp(-t * 22.0);
            // The tail fades to exactly zero so the end does not click.
            double tail = Math.Min(1.0, (n - 1 - i) / (SampleRate * 0.01));
            double tone = 0.7 * Math.Sin(2 * Math.PI * 1318.5 * t) + 0.3 * Math.Sin(2 * Math.PI * 2637.0 * t);
            samples[i] = (float)(0.6 * attack * decay * tail * tone);
        }
        return samples;
    }
}
