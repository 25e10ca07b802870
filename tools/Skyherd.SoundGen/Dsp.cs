namespace Skyherd.SoundGen;

/// <summary>Oscillators, envelopes, filters and buffers: the building blocks every sound here is made of.</summary>
internal static class Dsp
{
    public const int Rate = 22050;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    // Band-limited steps: oscillators with corners lose the harsh aliasing of naive waves.
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }

        return 0.0;
    }

    public static double Square(double phase, double dt, double width = 0.5)
    {
        var v = phase < width ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        v -= PolyBlep((phase + 1.0 - width) % 1.0, dt);
        return v;
    }

    public static double Saw(double phase, double dt) => (2.0 * phase) - 1.0 - PolyBlep(phase, dt);

    public static double Triangle(double phase) => 1.0 - (4.0 * Math.Abs(phase - 0.5));

    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    /// <summary>Attack, decay to sustain, release after <paramref name="hold"/> seconds; t in seconds from the note's start.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double hold, double release)
    {
        if (t < 0)
        {
            return 0;
        }

        double level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1.0 - ((1.0 - sustain) * ((t - attack) / decay));
        }
        else
        {
            level = sustain;
        }

        if (t > hold)
        {
            var r = (t - hold) / release;
            level *= r >= 1 ? 0 : Math.Pow(1 - r, 2);
        }

        return level;
    }

    /// <summary>A short linear attack, then an exponential fall of <paramref name="decay"/> seconds per 1/e.</summary>
    public static double Pluck(double t, double attack, double decay)
        => t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    public static void Normalize(float[] buffer, double peak)
    {
        var max = 0.0;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)(buffer[i] * gain);
        }
    }

    /// <summary>
    /// Evens out a mix whose drum hits stand far above the rest: brought to full scale, bent through a soft curve
    /// that holds the peaks back, then set to <paramref name="peak"/>.
    /// </summary>
    public static void Compress(float[] buffer, double drive, double peak)
    {
        Normalize(buffer, 1.0);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)Math.Tanh(buffer[i] * drive);
        }

        Normalize(buffer, peak);
    }

    /// <summary>Gentle saturation: warms a sum and rounds its peaks.</summary>
    public static double Soft(double x) => Math.Tanh(x);

    /// <summary>Short fades at both ends so a one-shot starts and ends without a click.</summary>
    public static void Edges(float[] buffer, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        var a = Math.Min(Frames(fadeIn), buffer.Length);
        var b = Math.Min(Frames(fadeOut), buffer.Length);
        for (var i = 0; i < a; i++)
        {
            buffer[i] *= (float)i / a;
        }

        for (var i = 0; i < b; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / b;
        }
    }
}

/// <summary>Repeatable white noise (xorshift), so the generator writes the same files on every run.</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / (double)uint.MaxValue * 2.0) - 1.0;
    }
}

/// <summary>A two-pole filter (the audio-cookbook biquad); its cutoff may move from sample to sample.</summary>
internal sealed class Biquad(Biquad.Kind kind, double q = 0.707)
{
    private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    private double _frequency = -1;

    public enum Kind
    {
        LowPass,
        HighPass,
        BandPass,
    }

    public double Process(double x, double frequency)
    {
        if (Math.Abs(frequency - _frequency) > 0.5)
        {
            Tune(frequency);
        }

        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private void Tune(double frequency)
    {
        _frequency = frequency;
        var w = 2 * Math.PI * Math.Clamp(frequency, 10, (Dsp.Rate / 2.0) - 100) / Dsp.Rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        double b0, b1, b2;
        switch (kind)
        {
            case Kind.LowPass:
                b0 = (1 - cos) / 2;
                b1 = 1 - cos;
                b2 = (1 - cos) / 2;
                break;
            case Kind.HighPass:
                b0 = (1 + cos) / 2;
                b1 = -(1 + cos);
                b2 = (1 + cos) / 2;
                break;
            default:
                b0 = alpha;
                b1 = 0;
                b2 = -alpha;
                break;
        }

        var a0 = 1 + alpha;
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }
}
