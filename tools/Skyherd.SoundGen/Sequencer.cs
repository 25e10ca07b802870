namespace Skyherd.SoundGen;

/// <summary>
/// Places notes and drum hits by beat into a buffer at a tempo. In a loop everything that rings past the end is
/// wrapped onto the start (echoes too), so the loop plays on without a seam.
/// </summary>
internal sealed class Sequencer(float[] buffer, double bpm, bool loop = false)
{
    private readonly Noise _noise = new(97);

    private double SecondsPerBeat => 60.0 / bpm;

    private void Add(int frame, double value)
    {
        if (loop)
        {
            buffer[((frame % buffer.Length) + buffer.Length) % buffer.Length] += (float)value;
        }
        else if (frame >= 0 && frame < buffer.Length)
        {
            buffer[frame] += (float)value;
        }
    }

    private void Render(double beat, double seconds, Func<double, double> voice)
    {
        var start = Dsp.Frames(beat * SecondsPerBeat);
        var frames = Dsp.Frames(seconds);
        for (var i = 0; i < frames; i++)
        {
            Add(start + i, voice((double)i / Dsp.Rate));
        }
    }

    /// <summary>A square-wave lead with a delayed vibrato, its brightness falling over the note.</summary>
    public void Lead(double beat, double beats, double note, double level)
    {
        var hold = beats * SecondsPerBeat;
        var filter = new Biquad(Biquad.Kind.LowPass, 1.1);
        double phase = 0;
        Render(beat, hold + 0.25, t =>
        {
            var vibrato = 1 + (0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(t / 0.25, 1));
            var f = Dsp.Midi(note) * vibrato;
            phase = (phase + (f / Dsp.Rate)) % 1.0;
            var raw = (Dsp.Square(phase, f / Dsp.Rate, 0.25) * 0.6) + (Dsp.Triangle(phase) * 0.5);
            var env = Dsp.Adsr(t, 0.006, 0.12, 0.6, hold, 0.2);
            return filter.Process(raw, 1200 + (3500 * Math.Exp(-t / 0.15))) * env * level;
        });
    }

    /// <summary>A soft chord tone: two detuned saws, filtered, with a slow swell.</summary>
    public void Pad(double beat, double beats, double note, double level)
    {
        var hold = beats * SecondsPerBeat;
        var filter = new Biquad(Biquad.Kind.LowPass, 0.7);
        double a = 0, b = 0.37;
        Render(beat, hold + 0.5, t =>
        {
            var f = Dsp.Midi(note);
            a = (a + (f * 1.003 / Dsp.Rate)) % 1.0;
            b = (b + (f * 0.997 / Dsp.Rate)) % 1.0;
            var raw = (Dsp.Saw(a, f / Dsp.Rate) + Dsp.Saw(b, f / Dsp.Rate)) * 0.5;
            return filter.Process(raw, 1400) * Dsp.Adsr(t, 0.08, 0.3, 0.75, hold, 0.45) * level;
        });
    }

    /// <summary>A round, plucked bass: triangle with a touch of square for bite.</summary>
    public void Bass(double beat, double beats, double note, double level)
    {
        var hold = beats * SecondsPerBeat;
        var filter = new Biquad(Biquad.Kind.LowPass, 0.9);
        double phase = 0;
        Render(beat, hold + 0.08, t =>
        {
            var f = Dsp.Midi(note);
            phase = (phase + (f / Dsp.Rate)) % 1.0;
            var raw = (Dsp.Triangle(phase) * 0.8) + (Dsp.Square(phase, f / Dsp.Rate) * 0.25);
            var env = Dsp.Adsr(t, 0.004, 0.15, 0.55, hold, 0.06);
            return filter.Process(raw, 500 + (1500 * Math.Exp(-t / 0.06))) * env * level;
        });
    }

    /// <summary>A bell: a sine with an inharmonic partial, ringing out.</summary>
    public void Bell(double beat, double note, double level)
    {
        double a = 0, b = 0;
        Render(beat, 1.6, t =>
        {
            var f = Dsp.Midi(note);
            a = (a + (f / Dsp.Rate)) % 1.0;
            b = (b + (f * 2.76 / Dsp.Rate)) % 1.0;
            return ((Dsp.Sine(a) * Dsp.Pluck(t, 0.002, 0.45)) + (Dsp.Sine(b) * 0.35 * Dsp.Pluck(t, 0.001, 0.12))) * level;
        });
    }

    public void Kick(double beat, double level)
    {
        double phase = 0;
        Render(beat, 0.3, t =>
        {
            var f = 45 + (110 * Math.Exp(-t / 0.03));
            phase = (phase + (f / Dsp.Rate)) % 1.0;
            return Dsp.Sine(phase) * Dsp.Pluck(t, 0.001, 0.09) * level;
        });
    }

    public void Snare(double beat, double level)
    {
        var filter = new Biquad(Biquad.Kind.BandPass, 0.8);
        double phase = 0;
        Render(beat, 0.25, t =>
        {
            phase = (phase + (190.0 / Dsp.Rate)) % 1.0;
            var tone = Dsp.Sine(phase) * Dsp.Pluck(t, 0.001, 0.03) * 0.5;
            var rattle = filter.Process(_noise.Next(), 3200) * Dsp.Pluck(t, 0.001, 0.06) * 1.4;
            return (tone + rattle) * level;
        });
    }

    public void Hat(double beat, double level, bool open = false)
    {
        var filter = new Biquad(Biquad.Kind.HighPass, 0.7);
        Render(beat, open ? 0.25 : 0.06, t => filter.Process(_noise.Next(), 7000) * Dsp.Pluck(t, 0.0005, open ? 0.08 : 0.018) * level);
    }

    /// <summary>A feedback echo over the whole buffer (wrapping in a loop).</summary>
    public void Echo(double seconds, double feedback, double mix = 0.35)
    {
        var delay = Dsp.Frames(seconds);
        var wet = new float[buffer.Length];
        // Enough passes round a loop for the repeats to die away.
        var passes = loop ? 4 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                var from = i - delay;
                if (from < 0 && !loop)
                {
                    continue;
                }

                var j = ((from % buffer.Length) + buffer.Length) % buffer.Length;
                wet[i] = (float)((buffer[j] * mix) + (wet[j] * feedback));
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] += wet[i];
        }
    }
}
