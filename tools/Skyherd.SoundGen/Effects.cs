namespace Skyherd.SoundGen;

/// <summary>The game's sound effects.</summary>
internal static class Effects
{
    /// <summary>The take: a round, bright "pling" on C5 with a little upward scoop; the combo transposes it per body.</summary>
    public static float[] Take()
    {
        var buffer = new float[Dsp.Frames(0.42)];
        var noise = new Noise(11);
        var click = new Biquad(Biquad.Kind.HighPass);
        double phase = 0, phase2 = 0;
        var f0 = Dsp.Midi(72);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            // Three semitones below, gliding up in 25 ms: the note "pops" into place.
            var scoop = t < 0.025 ? Math.Pow(2, -3 * (1 - (t / 0.025)) / 12.0) : 1.0;
            var f = f0 * scoop;
            phase = (phase + (f / Dsp.Rate)) % 1.0;
            phase2 = (phase2 + (2 * f / Dsp.Rate)) % 1.0;
            var body = (Dsp.Sine(phase) * 0.8) + (Dsp.Triangle(phase) * 0.25) + (Dsp.Sine(phase2) * 0.3 * Math.Exp(-t / 0.05));
            var tone = body * Dsp.Pluck(t, 0.003, 0.11);
            var tick = click.Process(noise.Next(), 3000) * Math.Exp(-t / 0.004) * 0.4;
            buffer[i] = (float)Dsp.Soft((tone + tick) * 1.2);
        }

        Dsp.Normalize(buffer, 0.85);
        Dsp.Edges(buffer);
        return buffer;
    }

    /// <summary>The rope throw: a whoosh of band-passed noise sweeping up, ending in a small snap.</summary>
    public static float[] RopeThrow()
    {
        var buffer = new float[Dsp.Frames(0.5)];
        var noise = new Noise(23);
        var band = new Biquad(Biquad.Kind.BandPass, 1.8);
        var snap = new Biquad(Biquad.Kind.HighPass, 0.9);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var sweep = 350 * Math.Pow(9, Math.Min(t / 0.36, 1));
            var swell = t < 0.26 ? Math.Pow(t / 0.26, 1.5) : Math.Exp(-(t - 0.26) / 0.06);
            var whoosh = band.Process(noise.Next(), sweep) * swell * 2.2;
            var st = t - 0.3;
            var crack = st < 0 ? 0 : snap.Process(noise.Next(), 2500) * Math.Exp(-st / 0.012) * 1.4;
            buffer[i] = (float)Dsp.Soft(whoosh + crack);
        }

        Dsp.Normalize(buffer, 0.8);
        Dsp.Edges(buffer);
        return buffer;
    }

    /// <summary>The satellite's lock-on: beep, beep, then a longer, higher tone: "target acquired".</summary>
    public static float[] SatelliteLock()
    {
        var buffer = new float[Dsp.Frames(0.62)];
        var soften = new Biquad(Biquad.Kind.LowPass, 0.9);
        (double Start, double Length, double Note)[] beeps = [(0, 0.07, 88), (0.12, 0.07, 88), (0.24, 0.3, 93)];
        double phase = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var sample = 0.0;
            foreach (var (start, length, note) in beeps)
            {
                var bt = t - start;
                if (bt < 0 || bt > length + 0.03)
                {
                    continue;
                }

                // A slight warble on the long tone makes it read as electronic, not as a test tone.
                var f = Dsp.Midi(note) * (1 + (0.006 * Math.Sin(2 * Math.PI * 30 * bt)));
                phase = (phase + (f / Dsp.Rate)) % 1.0;
                sample += Dsp.Square(phase, f / Dsp.Rate, 0.3) * Dsp.Adsr(bt, 0.004, 0.03, 0.7, length, 0.03);
            }

            buffer[i] = (float)soften.Process(sample * 0.6, 4200);
        }

        Dsp.Normalize(buffer, 0.7);
        Dsp.Edges(buffer);
        return buffer;
    }

    /// <summary>The rocket's launch: an ignition burst, a rumble and a whistle climbing away.</summary>
    public static float[] RocketLaunch()
    {
        var buffer = new float[Dsp.Frames(1.3)];
        var noise = new Noise(37);
        var roar = new Biquad(Biquad.Kind.LowPass, 1.2);
        var hiss = new Biquad(Biquad.Kind.HighPass, 0.7);
        double whistle = 0, rumble = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var n = noise.Next();
            var cutoff = 400 + (2600 * Math.Min(t / 0.5, 1));
            var body = roar.Process(n, cutoff) * Dsp.Adsr(t, 0.02, 0.3, 0.55, 0.7, 0.55) * 1.4;
            var air = hiss.Process(n, 5000) * Math.Exp(-t / 0.08) * 0.5;
            rumble = (rumble + ((55 + (25 * t)) / Dsp.Rate)) % 1.0;
            var low = Dsp.Sine(rumble) * Dsp.Adsr(t, 0.01, 0.2, 0.5, 0.6, 0.5) * 0.6;
            var wf = 380 * Math.Pow(4, Math.Min(t / 1.1, 1));
            whistle = (whistle + (wf / Dsp.Rate)) % 1.0;
            var tone = Dsp.Triangle(whistle) * Dsp.Adsr(t - 0.1, 0.15, 0.2, 0.8, 0.75, 0.35) * 0.35;
            buffer[i] = (float)Dsp.Soft(body + air + low + tone);
        }

        Dsp.Normalize(buffer, 0.8);
        Dsp.Edges(buffer);
        return buffer;
    }

    /// <summary>The rocket's hit: a thump and an explosion whose noise darkens as it dies away.</summary>
    public static float[] RocketHit()
    {
        var buffer = new float[Dsp.Frames(1.6)];
        var noise = new Noise(41);
        var blast = new Biquad(Biquad.Kind.LowPass, 0.8);
        var crackle = new Biquad(Biquad.Kind.BandPass, 2.5);
        double thump = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var n = noise.Next();
            var cutoff = 180 + (3800 * Math.Exp(-t / 0.18));
            var body = blast.Process(n, cutoff) * Dsp.Pluck(t, 0.004, 0.35) * 2.2;
            var f = 40 + (70 * Math.Exp(-t / 0.06));
            thump = (thump + (f / Dsp.Rate)) % 1.0;
            var sub = Dsp.Sine(thump) * Dsp.Pluck(t, 0.002, 0.16) * 1.3;
            // Sparse crackle: debris after the bang.
            var grain = Math.Abs(n) > 0.985 ? 1.0 : 0.0;
            var debris = crackle.Process(grain * n, 1800) * Math.Exp(-t / 0.5) * 1.5;
            buffer[i] = (float)Dsp.Soft(body + sub + debris);
        }

        Dsp.Normalize(buffer, 0.9);
        Dsp.Edges(buffer, 0.0005, 0.05);
        return buffer;
    }

    /// <summary>The level won: an arpeggio up to a bright major chord with a sparkle on top.</summary>
    public static float[] Win()
    {
        var buffer = new float[Dsp.Frames(2.0)];
        var song = new Sequencer(buffer, 150);
        (double Beat, double Note)[] run = [(0, 72), (0.5, 76), (1, 79), (1.5, 84)];
        foreach (var (beat, note) in run)
        {
            song.Lead(beat, 0.55, note, 0.5);
        }

        foreach (var note in new[] { 72.0, 76, 79, 84, 88 })
        {
            song.Pad(2, 2.6, note, 0.22);
        }

        song.Bell(2, 96, 0.25);
        song.Bell(2.5, 91, 0.2);
        song.Bell(3, 100, 0.18);
        song.Kick(2, 0.6);
        song.Echo(0.2, 0.3);
        Dsp.Normalize(buffer, 0.8);
        Dsp.Edges(buffer, 0.002, 0.2);
        return buffer;
    }

    /// <summary>The level lost: a sad descending "wah-wah", its last note bending down.</summary>
    public static float[] Lose()
    {
        var buffer = new float[Dsp.Frames(2.2)];
        var filter = new Biquad(Biquad.Kind.LowPass, 2.0);
        (double Start, double Length, double Note)[] notes = [(0, 0.3, 67), (0.34, 0.3, 66), (0.68, 0.3, 65), (1.02, 1.0, 64)];
        double phase = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var sample = 0.0;
            var wah = 500.0;
            foreach (var (start, length, note) in notes)
            {
                var nt = t - start;
                if (nt < 0 || nt > length + 0.12)
                {
                    continue;
                }

                var last = length > 0.5;
                var bend = last ? Math.Pow(2, -1.5 * Math.Max(0, nt - 0.35) / 12.0) : 1.0;
                var vibrato = last ? 1 + (0.012 * Math.Sin(2 * Math.PI * 5.5 * nt)) : 1.0;
                var f = Dsp.Midi(note - 12) * bend * vibrato;
                phase = (phase + (f / Dsp.Rate)) % 1.0;
                var env = Dsp.Adsr(nt, 0.02, 0.1, 0.8, length, 0.12);
                sample += ((Dsp.Saw(phase, f / Dsp.Rate) * 0.7) + (Dsp.Square(phase, f / Dsp.Rate) * 0.3)) * env;
                // The "wah": the filter opens and closes over each note like a muted trumpet.
                wah = 350 + (1600 * Math.Sin(Math.PI * Math.Min(nt / Math.Min(length, 0.5), 1)));
            }

            buffer[i] = (float)filter.Process(sample * 0.5, wah);
        }

        Dsp.Normalize(buffer, 0.75);
        Dsp.Edges(buffer, 0.002, 0.1);
        return buffer;
    }

    /// <summary>A button press: a soft, short click with a woody tick.</summary>
    public static float[] UiClick()
    {
        var buffer = new float[Dsp.Frames(0.07)];
        var noise = new Noise(53);
        var tick = new Biquad(Biquad.Kind.BandPass, 3);
        double phase = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var f = 1500 * Math.Exp(-t / 0.02);
            phase = (phase + ((600 + f) / Dsp.Rate)) % 1.0;
            var tone = Dsp.Sine(phase) * Dsp.Pluck(t, 0.001, 0.012);
            var wood = tick.Process(noise.Next(), 2400) * Math.Exp(-t / 0.004);
            buffer[i] = (float)(tone + (wood * 0.8));
        }

        Dsp.Normalize(buffer, 0.6);
        Dsp.Edges(buffer, 0.0005, 0.01);
        return buffer;
    }

    /// <summary>
    /// The beam's hum, two seconds that loop without a seam: a low chord that breathes, a shimmer of filtered
    /// noise and a faint high tremolo. Every wave completes whole cycles in the loop; the noise's end is
    /// crossfaded into its start.
    /// </summary>
    public static float[] BeamHum()
    {
        const double length = 2.0;
        var frames = Dsp.Frames(length);
        var buffer = new float[frames];

        // Frequencies rounded to whole cycles per loop, so the waves join up at the loop point.
        static double Whole(double f) => Math.Round(f * length) / length;
        var partials = new[] { (Whole(110), 0.55), (Whole(165), 0.3), (Whole(220), 0.22), (Whole(330.5), 0.08), (Whole(880), 0.04) };
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / Dsp.Rate;
            var breathe = 0.8 + (0.2 * Math.Sin(2 * Math.PI * t / length));
            var sample = 0.0;
            foreach (var (f, a) in partials)
            {
                sample += Math.Sin(2 * Math.PI * f * t) * a;
            }

            var tremolo = 0.5 + (0.5 * Math.Sin(2 * Math.PI * 4 * t / length * 4));
            sample += Math.Sin(2 * Math.PI * Whole(1320) * t) * 0.03 * tremolo;
            buffer[i] = (float)(sample * breathe);
        }

        // The shimmer: band-passed noise rendered a little longer than the loop, its overhang laid over the start.
        var fade = Dsp.Frames(0.25);
        var shimmer = new float[frames + fade];
        var noise = new Noise(67);
        var band = new Biquad(Biquad.Kind.BandPass, 4);
        for (var i = 0; i < shimmer.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            shimmer[i] = (float)(band.Process(noise.Next(), 1500 + (500 * Math.Sin(2 * Math.PI * t / length))) * 0.35);
        }

        for (var i = 0; i < frames; i++)
        {
            var s = shimmer[i];
            if (i < fade)
            {
                var w = (double)i / fade;
                s = (float)((s * w) + (shimmer[frames + i] * (1 - w)));
            }

            buffer[i] += s;
        }

        Dsp.Normalize(buffer, 0.5);
        return buffer;
    }
}
