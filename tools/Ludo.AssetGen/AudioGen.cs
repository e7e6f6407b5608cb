/*
 * Builds each sound as a list of timed notes and noise bursts, then turns it into the bytes of a
 * WAV file. Draw only queues jobs on the AssetSet; nothing is synthesised until AssetSet.Generate
 * runs them, in parallel. A job calls one builder, such as Click or Music, passes the Synth
 * through Finish to get samples at a given peak, and hands these to Wav for the header. Each
 * builder makes its own Synth and shares no changing state with the others, so the jobs may run in
 * any order. The only random numbers drawn here come from a fixed seed, as the byte-for-byte check
 * needs repeatable output.
 */
using System.Buffers.Binary;

namespace Ludo.AssetGen;

/// <summary>
/// The game's sounds, synthesised from oscillators, envelopes and seeded noise, written as 16-bit PCM mono
/// 44.1 kHz WAV. The background tune is a whole number of bars whose ringing notes wrap round to its start,
/// so it loops without a seam.
/// </summary>
public static class AudioGen
{
    /// <summary>
    /// Samples a second. Wav writes it into the header, so samples made at another rate would play
    /// at the wrong speed and pitch.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Queues one job a sound. The names must differ, because AssetSet.Add throws on a path that is
    /// already queued.
    /// </summary>
    public static void Draw(AssetSet a)
    {
        // The builder runs inside the lambda, so the synthesis happens in the job and not while
        // the list is being made.
        void Add(string name, Func<Synth> make, double peak) => a.Add("Audio/" + name + ".wav", () => Wav(make().Finish(peak)));
        Add("IntroSound", Intro, 0.85);
        // Queued without the helper because it needs fadeEnds off: a fade at either end would be
        // heard as a dip each time the loop restarts.
        a.Add("Audio/BgMusic.wav", () => Wav(Music().Finish(0.7, fadeEnds: false)));
        Add("UI_Click", Click, 0.6);
        Add("UI_Back", Back, 0.6);
        Add("UI_PopUp", () => Sweep(380, 900, 0.16), 0.6);
        Add("UI_PopDwn", () => Sweep(820, 340, 0.16), 0.6);
        Add("SpinWheel", SpinWheel, 0.75);
        Add("BuyCash", BuyCash, 0.85);
        Add("CashAdd", CashAdd, 0.8);
        Add("CashLost", CashLost, 0.8);
        Add("IG_Win", Win, 0.85);
        Add("IG_Lose", Lose, 0.8);
        Add("Dice_Roll", DiceRoll, 0.85);
        Add("Pawn_Open", PawnOpen, 0.8);
        Add("Pawn_Cut", PawnCut, 0.85);
        Add("Pawn_Win", PawnWin, 0.85);
        Add("Pawn_Move", PawnMove, 0.7);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    // ---- effects ----

    private static Synth Intro()
    {
        // The length has to hold the last note to end: the low chord starts at 0.58 and runs 1.3
        // s, to 1.88 of 1.9 s.
        var s = new Synth(1.9);
        double[] notes = [60, 64, 67, 72, 76];
        // Five bells 0.11 s apart, the last at 0.46 s, each ringing on under the next. The chord
        // and the high bell come in after that.
        for (var i = 0; i < notes.Length; i++) s.Bell(0.02 + i * 0.11, 1.2, Midi(notes[i]), 0.35);
        s.Bell(0.6, 1.25, Midi(84), 0.3);
        foreach (var n in new double[] { 48, 55, 64 }) s.Tone(0.58, 1.3, Midi(n), 0.16, Wave.Triangle, 0.02, 0.6);
        s.Noise(0.58, 0.5, 0.06, 0.002, 0.15, highPass: 0.92);
        return s;
    }

    private static Synth Click()
    {
        // The tone gives the click its pitch and the shorter noise burst its hard start; both are
        // over within the 50 ms.
        var s = new Synth(0.05);
        s.Tone(0, 0.04, 1800, 0.5, Wave.Sine, 0.0005, 0.008);
        s.Noise(0, 0.02, 0.25, 0.0003, 0.004, highPass: 0.6);
        return s;
    }

    private static Synth Back()
    {
        var s = new Synth(0.16);
        s.Tone(0, 0.07, 880, 0.4, Wave.Triangle, 0.002, 0.03);
        // Starts 10 ms before the first tone ends, so there is no gap between them. From 880 to
        // 587 Hz is a fall of a fifth.
        s.Tone(0.06, 0.09, 587, 0.4, Wave.Triangle, 0.002, 0.04);
        return s;
    }

    /// <summary>
    /// Glides from one frequency to the other, up or down depending on which is higher: 380 to 900
    /// rises for the pop-up, 820 to 340 falls for its closing.
    /// </summary>
    private static Synth Sweep(double from, double to, double length)
    {
        var s = new Synth(length + 0.05);
        s.Tone(0, length, from, 0.5, Wave.Sine, 0.004, length * 0.5, glideTo: to);
        // A fainter voice with both ends doubled, which keeps it an octave above the first through
        // the whole glide.
        s.Tone(0, length, from * 2, 0.12, Wave.Sine, 0.004, length * 0.3, glideTo: to * 2);
        return s;
    }

    // A ratchet slowing down: ticks spaced ever wider.
    private static Synth SpinWheel()
    {
        var s = new Synth(0.95);
        var t = 0.0;
        // The gap grows by 9% after each tick, from 35 ms to about 98 ms before the last one. That
        // gives 14 ticks, the last near 0.80 s. The limit of 0.88 leaves a 30 ms tick room to
        // finish inside 0.95 s.
        for (var gap = 0.035; t < 0.88; gap *= 1.09)
        {
            s.Tone(t, 0.03, 2300, 0.35, Wave.Square, 0.0005, 0.006);
            s.Noise(t, 0.02, 0.2, 0.0003, 0.004, highPass: 0.7);
            t += gap;
        }
        return s;
    }

    // A register drawer and a bright two-note chime.
    private static Synth BuyCash()
    {
        var s = new Synth(0.9);
        s.Noise(0, 0.12, 0.4, 0.001, 0.04, lowPass: 0.35);
        s.Tone(0, 0.1, 140, 0.4, Wave.Sine, 0.001, 0.05);
        // The chime waits 0.1 s so that the drawer's thump is heard first; the second bell follows
        // 80 ms later, a fourth higher.
        s.Bell(0.1, 0.7, Midi(88), 0.35);
        s.Bell(0.18, 0.7, Midi(93), 0.35);
        s.Noise(0.1, 0.3, 0.08, 0.002, 0.1, highPass: 0.9);
        return s;
    }

    private static Synth CashAdd()
    {
        var s = new Synth(0.6);
        double[] notes = [84, 88, 91, 96];
        // Four rising notes of a C major chord, 60 ms apart. The last starts at 0.18 s and ends at
        // 0.53 s.
        for (var i = 0; i < notes.Length; i++) s.Bell(i * 0.06, 0.35, Midi(notes[i]), 0.3);
        return s;
    }

    private static Synth CashLost()
    {
        var s = new Synth(0.65);
        s.Tone(0, 0.3, Midi(67), 0.35, Wave.Square, 0.005, 0.2, glideTo: Midi(62));
        // Begins on note 62, where the first tone's glide ends, and 20 ms before that tone stops,
        // so the two are heard as one falling line.
        s.Tone(0.28, 0.35, Midi(62), 0.35, Wave.Square, 0.005, 0.25, glideTo: Midi(55));
        return s;
    }

    // Fanfare: a rising arpeggio, then a held major chord with a sparkle.
    private static Synth Win()
    {
        var s = new Synth(2.3);
        double[] run = [67, 72, 76, 79];
        // The fourth note starts at 0.39 s and lasts 0.16 s, so it ends at 0.55 s, just where the
        // next tone begins. Change the spacing and that start has to move too.
        for (var i = 0; i < run.Length; i++) s.Tone(i * 0.13, 0.16, Midi(run[i]), 0.3, Wave.Square, 0.004, 0.12);
        s.Tone(0.55, 0.14, Midi(76), 0.3, Wave.Square, 0.004, 0.1);
        s.Tone(0.7, 1.4, Midi(84), 0.3, Wave.Square, 0.01, 0.7);
        foreach (var n in new double[] { 60, 64, 67, 72 }) s.Tone(0.7, 1.5, Midi(n), 0.14, Wave.Triangle, 0.01, 0.8);
        s.Tone(0.7, 1.5, Midi(48), 0.3, Wave.Triangle, 0.01, 0.8);
        // The remainder makes the bells go through notes 96, 100 and 104 twice, starting between
        // 0.8 and 1.25 s over the held chord.
        for (var i = 0; i < 6; i++) s.Bell(0.8 + i * 0.09, 0.5, Midi(96 + (i % 3) * 4), 0.1);
        return s;
    }

    // A slow falling line ending on a low, wobbling note.
    private static Synth Lose()
    {
        var s = new Synth(2.1);
        double[] line = [67, 66, 65];
        // Steps of 0.36 s with notes of 0.34 s leave a short gap between them. Three steps come to
        // 1.08 s, the start of the final note, which is one more semitone down.
        for (var i = 0; i < line.Length; i++) s.Tone(i * 0.36, 0.34, Midi(line[i]), 0.35, Wave.Saw, 0.01, 0.3, lowPass: 0.2);
        s.Tone(1.08, 0.95, Midi(64), 0.35, Wave.Saw, 0.01, 0.6, lowPass: 0.2, vibrato: 5.5);
        s.Tone(1.08, 0.95, Midi(40), 0.25, Wave.Triangle, 0.01, 0.6);
        return s;
    }

    // Several knocks of a die on a board, closer together and softer as it settles.
    private static Synth DiceRoll()
    {
        var s = new Synth(0.7);
        // Pitch and gap are drawn in turn from this one sequence. An added or moved draw changes
        // the values that follow it, and with them the bytes of the file.
        var rng = new Rng(12);
        var t = 0.0;
        var amp = 0.6;
        for (var i = 0; i < 9; i++)
        {
            var pitch = 420 + rng.NextDouble() * 500;
            // Each knock has its own noise seed, 40 to 48, so the bursts do not repeat one
            // pattern.
            s.Noise(t, 0.05, amp, 0.0005, 0.012, lowPass: 0.5, seed: (ulong)(40 + i));
            s.Tone(t, 0.05, pitch, amp * 0.6, Wave.Triangle, 0.0005, 0.015);
            s.Tone(t, 0.04, pitch * 2.7, amp * 0.25, Wave.Sine, 0.0005, 0.01);
            // The last term grows from 0 to 56 ms by the gap before the ninth knock, so on average
            // the knocks spread out.
            t += 0.045 + rng.NextDouble() * 0.06 + i * 0.008;
            // Each knock has 86% of the one before: from 0.6 down to about 0.18 at the ninth.
            amp *= 0.86;
        }
        return s;
    }

    private static Synth PawnOpen()
    {
        var s = new Synth(0.45);
        s.Tone(0, 0.12, 300, 0.5, Wave.Sine, 0.002, 0.06, glideTo: 900);
        // The bells enter at 0.09 s, while the rising glide still has 30 ms to run, which ties the
        // two together.
        s.Bell(0.09, 0.3, Midi(88), 0.25);
        s.Bell(0.14, 0.3, Midi(95), 0.2);
        return s;
    }

    // A thump and a falling zap.
    private static Synth PawnCut()
    {
        var s = new Synth(0.55);
        s.Noise(0, 0.12, 0.6, 0.001, 0.04, lowPass: 0.3);
        s.Tone(0, 0.15, 160, 0.6, Wave.Sine, 0.001, 0.07, glideTo: 60);
        // The zap starts 40 ms after the thump, so the low hit is heard on its own first.
        s.Tone(0.04, 0.42, 1300, 0.3, Wave.Square, 0.002, 0.18, glideTo: 180, lowPass: 0.4);
        return s;
    }

    private static Synth PawnWin()
    {
        var s = new Synth(0.95);
        double[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++) s.Bell(i * 0.08, 0.6, Midi(notes[i]), 0.3);
        // The chord starts 0.08 s after the fourth bell, on the beat a fifth would have had, and
        // repeats the lower three notes.
        foreach (var n in new double[] { 72, 76, 79 }) s.Tone(0.32, 0.6, Midi(n), 0.12, Wave.Triangle, 0.01, 0.3);
        return s;
    }

    // A short woody hop.
    private static Synth PawnMove()
    {
        var s = new Synth(0.11);
        s.Tone(0, 0.09, 700, 0.5, Wave.Triangle, 0.001, 0.025, glideTo: 980);
        s.Noise(0, 0.02, 0.15, 0.0005, 0.005, lowPass: 0.4);
        return s;
    }

    // ---- background music ----

    public const double Bpm = 128;
    /// <summary>
    /// Music reads one entry of its chord table for each bar, so a larger number without more
    /// chords fails with an index out of range.
    /// </summary>
    public const int Bars = 8;

    /// <summary>Eight bars of 4/4 at 128 beats a minute: exactly 15 s.</summary>
    public static Synth Music()
    {
        var beat = 60.0 / Bpm;
        // Notes that ring past the end are added at the start. The last melody note starts at
        // 14.53 s and lasts 0.72 s, so its final 0.25 s sounds over the first bar.
        var s = new Synth(Bars * 4 * beat, wrap: true);

        // Chords, one a bar: root note (MIDI) and the chord's three notes.
        (int Root, int[] Notes)[] chords =
        [
            (48, [60, 64, 67]), (43, [59, 62, 67]), (45, [60, 64, 69]), (41, [60, 65, 69]),
            (48, [60, 64, 67]), (43, [59, 62, 67]), (41, [60, 65, 69]), (43, [59, 62, 67]),
        ];
        // Melody: (bar, beat, length in beats, MIDI note).
        (int Bar, double Beat, double Len, int Note)[] tune =
        [
            (0, 0, .5, 76), (0, .5, .5, 79), (0, 1, 1, 84), (0, 2, .5, 79), (0, 2.5, .5, 76), (0, 3, 1, 79),
            (1, 0, .5, 74), (1, .5, .5, 79), (1, 1, 1, 83), (1, 2, .5, 81), (1, 2.5, .5, 79), (1, 3, 1, 74),
            (2, 0, .5, 72), (2, .5, .5, 76), (2, 1, 1, 81), (2, 2, .5, 79), (2, 2.5, .5, 76), (2, 3, 1, 72),
            (3, 0, .5, 77), (3, .5, .5, 81), (3, 1, 1, 84), (3, 2, 1, 81), (3, 3, 1, 79),
            (4, 0, .5, 76), (4, .5, .5, 79), (4, 1, .75, 84), (4, 1.75, .25, 86), (4, 2, 1, 88), (4, 3, 1, 84),
            (5, 0, .5, 83), (5, .5, .5, 81), (5, 1, 1, 79), (5, 2, .5, 74), (5, 2.5, .5, 79), (5, 3, 1, 83),
            (6, 0, .5, 81), (6, .5, .5, 79), (6, 1, 1, 77), (6, 2, 1, 81), (6, 3, 1, 84),
            (7, 0, 1, 83), (7, 1, 1, 86), (7, 2, .5, 83), (7, 2.5, .5, 81), (7, 3, 1, 79),
        ];

        for (var bar = 0; bar < Bars; bar++)
        {
            // Times are worked out from the bar and beat numbers, not summed step by step, so no
            // rounding error builds up over the tune.
            var t0 = bar * 4 * beat;
            var (root, notes) = chords[bar];
            for (var b = 0; b < 4; b++)
            {
                var t = t0 + b * beat;
                // Bass: root on the strong beats, fifth on the others.
                s.Tone(t, beat * 0.9, Midi(b % 2 == 0 ? root : root + 7), 0.34, Wave.Triangle, 0.004, 0.25);
                // Chord stabs off the beat.
                foreach (var n in notes) s.Tone(t + beat / 2, beat * 0.45, Midi(n), 0.07, Wave.Square, 0.003, 0.08, lowPass: 0.25);
                // Drums: kick on 1 and 3, clap on 2 and 4, hats on every eighth.
                if (b % 2 == 0) s.Tone(t, 0.2, 120, 0.55, Wave.Sine, 0.001, 0.07, glideTo: 45);
                else s.Noise(t, 0.16, 0.22, 0.001, 0.05, lowPass: 0.55, highPass: 0.5, seed: (ulong)(bar * 8 + b));
                // The second hat falls half a beat later and is softer. The seeds run from 1000 to
                // 1063, one for each hat and clear of the clap seeds, which stay below 60.
                for (var h = 0; h < 2; h++) s.Noise(t + h * beat / 2, 0.05, h == 0 ? 0.07 : 0.05, 0.0008, 0.012, highPass: 0.85, seed: (ulong)(1000 + bar * 8 + b * 2 + h));
            }
        }
        foreach (var (bar, at, len, note) in tune)
        {
            var t = (bar * 4 + at) * beat;
            // The extra 0.25 s lets each note ring into the next one instead of stopping on the
            // beat.
            s.Tone(t, len * beat + 0.25, Midi(note), 0.24, Wave.Pulse, 0.006, 0.35, lowPass: 0.3);
            s.Tone(t, len * beat + 0.2, Midi(note + 12), 0.05, Wave.Sine, 0.004, 0.2);
        }
        return s;
    }

    // ---- WAV ----

    /// <summary>A 16-bit PCM mono WAV file: the 44-byte RIFF header written field by field, then the samples.</summary>
    public static byte[] Wav(short[] samples)
    {
        // Two bytes a sample: 661,500 samples, 15 s at Rate, give 1,323,000 data bytes. No samples
        // at all still gives a well-formed file, just the header.
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var h = bytes.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the tag and the size field itself, so it is the file length
        // less 8.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);       // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], Rate * 2); // bytes a second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);        // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);       // bits a sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
        // Samples are written low byte first whatever the machine's own byte order, as the format
        // asks.
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(h[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
