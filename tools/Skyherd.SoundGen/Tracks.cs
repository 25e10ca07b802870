/*
 * Builds three pieces of music from note tables and returns each as a float sample array. Each
 * method sizes a buffer to its whole bars, hands it to a looping Sequencer, and places notes by
 * beat, four beats to a bar. The Sequencer adds into that same array, so layers sum and their
 * levels have to be balanced against each other. Echo and compression run last, over the finished
 * mix. Pitches are note numbers in semitones, so adding 12 raises a note by an octave.
 */
namespace Skyherd.SoundGen;

/// <summary>The game's music: seamless loops for the level and for the win and lose screens.</summary>
internal static class Tracks
{
    /// <summary>The level: a bouncy eight-bar tune in C major at 116 beats a minute.</summary>
    public static float[] Level()
    {
        const double bpm = 116;
        // Eight bars of four beats make 32 beats, about 16.55 s. The length must match the bar
        // table: a longer buffer would leave a silent gap at the loop point, and a shorter one
        // would wrap the last notes onto the opening.
        var buffer = new float[Dsp.Frames(32 * 60 / bpm)];
        var song = new Sequencer(buffer, bpm, loop: true);
        (int Root, int[] Chord)[] bars =
        [
            (48, [60, 64, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]), (43, [55, 59, 62]),
            (48, [60, 64, 67]), (45, [57, 60, 64]), (38, [57, 62, 65]), (43, [55, 59, 62]),
        ];
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var beat = bar * 4.0;
            var (root, chord) = bars[bar];
            foreach (var note in chord)
            {
                song.Pad(beat, 1.8, note, 0.07);
                // In the last bar this starts at beat 30, and its tail runs about 0.77 beats past
                // beat 32, so it sounds over the start of the loop.
                song.Pad(beat + 2, 1.8, note, 0.06);
            }

            // Bass: root, root, octave, root on the eighths, with a passing note into the next bar.
            double[] pattern = [0, 0, 12, 0, 0, 7, 12, 7];
            for (var step = 0; step < 8; step++)
            {
                song.Bass(beat + (step * 0.5), 0.35, root + pattern[step], step % 2 == 0 ? 0.32 : 0.24);
            }

            song.Kick(beat, 0.7);
            song.Kick(beat + 2, 0.65);
            // Level 0 adds only silence, so the extra kick is heard in every second bar.
            song.Kick(beat + 2.5, bar % 2 == 1 ? 0.45 : 0);
            song.Snare(beat + 1, 0.35);
            song.Snare(beat + 3, 0.35);
            for (var step = 0; step < 8; step++)
            {
                // The open hat falls on the last eighth of bars 4 and 8. Hats and snares draw from
                // one noise generator, so reordering these calls changes the samples.
                song.Hat(beat + (step * 0.5), step % 2 == 0 ? 0.12 : 0.08, open: step == 7 && bar % 4 == 3);
            }
        }

        (double Beats, int Note)[][] melody =
        [
            [(1, 76), (0.5, 79), (0.5, 81), (1, 79), (1, 76)],
            [(1, 72), (0.5, 74), (0.5, 76), (2, 69)],
            [(0.5, 69), (0.5, 72), (1, 77), (1, 76), (1, 72)],
            [(1.5, 74), (0.5, 71), (2, 67)],
            [(1, 76), (0.5, 79), (0.5, 81), (1, 84), (1, 81)],
            [(1, 79), (0.5, 76), (0.5, 74), (2, 76)],
            [(1, 77), (0.5, 76), (0.5, 74), (1, 81), (1, 77)],
            [(1, 74), (0.5, 76), (0.5, 77), (1, 79), (1, 71)],
        ];
        for (var bar = 0; bar < melody.Length; bar++)
        {
            var at = bar * 4.0;
            foreach (var (beats, note) in melody[bar])
            {
                // Each row's beats must add up to 4, as the position restarts with every bar.
                // Holding 85% of the length separates repeated notes, while the release still
                // rings into the gap.
                song.Lead(at, beats * 0.85, note, 0.16);
                at += beats;
            }
        }

        // Echo reads the whole buffer, so notes added after it would stay dry. The delay is three
        // quarters of a beat, about 0.39 s.
        song.Echo(60 / bpm * 0.75, 0.25, 0.22);
        Dsp.Compress(buffer, 2.2, 0.6);
        return buffer;
    }

    /// <summary>The win screen: four bright, relaxed bars of bells and pads at 128 beats a minute.</summary>
    public static float[] Win()
    {
        const double bpm = 128;
        var buffer = new float[Dsp.Frames(16 * 60 / bpm)];
        var song = new Sequencer(buffer, bpm, loop: true);
        (int Root, int[] Chord)[] bars = [(48, [64, 67, 72]), (41, [65, 69, 72]), (43, [67, 71, 74]), (48, [64, 67, 72])];
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var beat = bar * 4.0;
            var (root, chord) = bars[bar];
            foreach (var note in chord)
            {
                song.Pad(beat, 3.8, note, 0.07);
            }

            song.Bass(beat, 1.5, root, 0.3);
            song.Bass(beat + 2, 1.5, root + 7, 0.26);
            for (var step = 0; step < 8; step++)
            {
                // Arpeggio of bells up through the chord and an octave above.
                var note = chord[step % 3] + (step >= 3 && step < 6 ? 12 : 0);
                // For the chord 64, 67, 72 the eight steps play 76, 79, 84, 88, 91, 96, 76, 79.
                song.Bell(beat + (step * 0.5), note + 12, 0.12);
                song.Hat(beat + (step * 0.5), step % 2 == 1 ? 0.08 : 0.05);
            }

            song.Kick(beat, 0.45);
            song.Snare(beat + 2, 0.2);
        }

        song.Echo(60 / bpm * 0.5, 0.3, 0.25);
        Dsp.Compress(buffer, 1.8, 0.55);
        return buffer;
    }

    /// <summary>The lose screen: four slow, gentle bars in A minor at 76 beats a minute.</summary>
    public static float[] Lose()
    {
        const double bpm = 76;
        var buffer = new float[Dsp.Frames(16 * 60 / bpm)];
        var song = new Sequencer(buffer, bpm, loop: true);
        (int Root, int[] Chord, int Tune)[] bars = [(45, [57, 60, 64], 76), (41, [57, 60, 65], 72), (38, [57, 62, 65], 74), (40, [56, 59, 64], 71)];
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var beat = bar * 4.0;
            var (root, chord, tune) = bars[bar];
            foreach (var note in chord)
            {
                song.Pad(beat, 3.9, note, 0.08);
            }

            song.Bass(beat, 3.5, root, 0.28);
            song.Bell(beat, tune, 0.16);
            song.Bell(beat + 1.5, tune - 3, 0.1);
            // A bell rings for 1.6 s, about two beats here, so this one overlaps the next bar, or
            // the loop's start.
            song.Bell(beat + 2.5, tune - 5, 0.1);
            song.Hat(beat + 1, 0.03);
            song.Hat(beat + 3, 0.03);
        }

        song.Echo(60 / bpm * 0.75, 0.35, 0.3);
        Dsp.Compress(buffer, 1.5, 0.5);
        return buffer;
    }
}
