using Ridgerunner.Engine.Audio;

namespace Ridgerunner.TestSupport;

/// <summary>Measures of mixed sound for the audio tests: pulling samples, channels, level and pitch.</summary>
public static class AudioSignal
{
    public const int Rate = AudioEngine.SampleRate;

    /// <summary>Mixes the given time and returns interleaved stereo.</summary>
    public static float[] MixSeconds(float seconds)
    {
        var buf = new float[(int)(seconds * Rate) * 2];
        AudioEngine.Mix(buf, buf.Length / 2);
        return buf;
    }

    /// <summary>One channel (0 left, 1 right) of interleaved stereo.</summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    public static float Rms(float[] samples)
    {
        double s = 0;
        foreach (var x in samples) s += (double)x * x;
        return samples.Length == 0 ? 0f : (float)Math.Sqrt(s / samples.Length);
    }

    public static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(MathF.Abs);

    /// <summary>Frequency from upward zero crossings (good for clean tones).</summary>
    public static float ZeroCrossingFrequency(float[] mono)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < mono.Length; i++)
            if (mono[i - 1] < 0f && mono[i] >= 0f)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        return count == 0 ? 0f : count * (float)Rate / (last - first);
    }

    /// <summary>
    /// The frequency with the most energy between <paramref name="lo"/> and <paramref name="hi"/>, by a plain
    /// Hann-windowed DFT over the first half second in steps of <paramref name="step"/> Hz.
    /// </summary>
    public static float DominantFrequency(float[] mono, float lo, float hi, float step)
    {
        float best = lo, bestPower = -1f;
        int n = Math.Min(mono.Length, Rate / 2);
        for (float f = lo; f <= hi; f += step)
        {
            double re = 0, im = 0, w = 2 * Math.PI * f / Rate;
            for (int i = 0; i < n; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                re += mono[i] * hann * Math.Cos(w * i);
                im += mono[i] * hann * Math.Sin(w * i);
            }
            float p = (float)(re * re + im * im);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }

    /// <summary>Longest lag <see cref="Pitch"/> looks at past its window (its lowest frequency is 20 Hz or more).</summary>
    public const int MaxPitchLag = Rate / 20;

    /// <summary>
    /// The fundamental of <paramref name="mono"/> over <paramref name="window"/> samples from <paramref name="start"/>,
    /// between <paramref name="lo"/> and <paramref name="hi"/> Hz, by the normalised difference of the signal with
    /// itself delayed (the shortest period that repeats well wins, so a rich tone is not read an octave low). Answers
    /// the frequency and how periodic the window is (1 a pure repetition, near 0 noise).
    /// </summary>
    public static (float Hz, float Clarity) Pitch(float[] mono, int start, int window, float lo, float hi)
    {
        lo = MathF.Max(lo, 20f);
        int minLag = Math.Max(2, (int)(Rate / hi)), maxLag = (int)MathF.Ceiling(Rate / lo);
        if (start < 0 || start + window + maxLag + 1 > mono.Length || window <= 0) return (0f, 0f);
        var d = new double[maxLag + 2];
        for (int tau = 1; tau <= maxLag + 1; tau++)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                double diff = mono[i] - mono[i + tau];
                sum += diff * diff;
            }
            d[tau] = sum;
        }
        // Each lag's difference against the mean of the shorter ones: no longer biased towards long lags.
        var n = new double[maxLag + 2];
        double running = 0;
        n[0] = 1;
        for (int tau = 1; tau <= maxLag + 1; tau++)
        {
            running += d[tau];
            n[tau] = running > 0 ? d[tau] * tau / running : 1;
        }
        const double Threshold = 0.2;
        int best = -1;
        for (int tau = minLag; tau <= maxLag; tau++)
        {
            if (n[tau] >= Threshold) continue;
            while (tau + 1 <= maxLag && n[tau + 1] < n[tau]) tau++;
            best = tau;
            break;
        }
        if (best < 0)
        {
            best = minLag;
            for (int tau = minLag; tau <= maxLag; tau++) if (n[tau] < n[best]) best = tau;
        }
        // A parabola through the minimum and its neighbours places it between samples.
        double a = n[best - 1], b = n[best], c = n[best + 1];
        double den = a - 2 * b + c;
        double shift = den > 1E-12 ? Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : 0;
        return ((float)(Rate / (best + shift)), (float)Math.Clamp(1 - b, 0, 1));
    }

    /// <summary>Level (RMS) of each whole window of <paramref name="window"/> samples.</summary>
    public static float[] WindowRms(float[] mono, int window)
    {
        var r = new float[mono.Length / window];
        for (int w = 0; w < r.Length; w++)
        {
            double s = 0;
            for (int i = w * window; i < (w + 1) * window; i++) s += (double)mono[i] * mono[i];
            r[w] = (float)Math.Sqrt(s / window);
        }
        return r;
    }

    /// <summary>The longest run of consecutive values below <paramref name="threshold"/>.</summary>
    public static int LongestRunBelow(float[] values, float threshold)
    {
        int best = 0, run = 0;
        foreach (var v in values)
        {
            run = v < threshold ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    /// <summary>Samples whose size is at least <paramref name="limit"/> (clipped, or about to be).</summary>
    public static int CountAtOrAbove(ReadOnlySpan<float> samples, float limit)
    {
        int n = 0;
        foreach (var x in samples) if (MathF.Abs(x) >= limit) n++;
        return n;
    }

    /// <summary>Pearson correlation of two equally long series (0 when either is constant).</summary>
    public static float Correlation(IReadOnlyList<float> x, IReadOnlyList<float> y)
    {
        int n = Math.Min(x.Count, y.Count);
        if (n < 2) return 0f;
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++) { mx += x[i]; my += y[i]; }
        mx /= n; my /= n;
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            double dx = x[i] - mx, dy = y[i] - my;
            sxy += dx * dy; sxx += dx * dx; syy += dy * dy;
        }
        return sxx > 0 && syy > 0 ? (float)(sxy / Math.Sqrt(sxx * syy)) : 0f;
    }
}
