/*
 * Renders the background loop by walking the chord and melody tables one bar at a time. Render
 * turns the bar number into a section and a start time in seconds, and the Write methods
 * synthesise each note through Instruments and add it to their part's track. The five wrapping
 * tracks are then mixed at fixed gains and also published through Stems. One seeded Rng runs
 * through the melody, arpeggio and drums, so adding, removing or reordering its draws changes the
 * accents and noise of everything rendered after that point.
 */
namespace Boonjar.Tools.SoundGen;

/// <summary>
/// The background tune: 32 bars of 4/4 at 120 bpm in C major (64 s), laid out
/// A (intro feel) - A' (fuller) - B (lift) - A'' (variation, back to A).
/// The whole piece is rendered onto a wrapping track, so it loops without a seam.
/// </summary>
public static class Music
{
    public const int Bpm = 120;
    public const int BeatsPerBar = 4;
    /// <summary>
    /// Half a second at 120 bpm, so a bar lasts 2 s. Positions and note lengths are counted in
    /// beats and multiplied by this to get seconds.
    /// </summary>
    public const float Beat = 60f / Bpm;

    // One chord per bar: I-vi-IV-V and its variations.
    private static readonly string[] Chords =
    [
        "C", "Am", "F", "G", "C", "Am", "F", "G",    // A
        "C", "Am", "F", "G", "C", "Am", "Dm", "G",   // A'
        "F", "G", "Em", "Am", "Dm", "Em", "F", "G",  // B
        "C", "Am", "F", "G", "C", "Am", "F", "G",    // A''
    ];

    // Close voicings around middle C for the pad and the broken chords, and the bass root.
    private static readonly Dictionary<string, (string[] Voicing, string Root)> ChordNotes = new()
    {
        ["C"] = (["C4", "E4", "G4"], "C3"),
        ["Am"] = (["A3", "C4", "E4"], "A2"),
        ["F"] = (["A3", "C4", "F4"], "F2"),
        ["G"] = (["B3", "D4", "G4"], "G2"),
        ["Dm"] = (["A3", "D4", "F4"], "D3"),
        ["Em"] = (["B3", "E4", "G4"], "E2"),
    };

    // Melody, one bar per string: note:beats, "r" is a rest. Every bar adds up to 4 beats.
    private static readonly string[] Melody =
    [
        // A
        "E5:1 D5:.5 C5:.5 E5:1 G5:1",
        "A5:1.5 G5:.5 E5:2",
        "F5:1 E5:.5 D5:.5 C5:1 A4:1",
        "B4:1 D5:1 G5:2",
        "E5:1 D5:.5 C5:.5 E5:1 G5:1",
        "C6:1.5 B5:.5 A5:2",
        "A5:1 G5:.5 F5:.5 E5:1 D5:1",
        "B4:1 C5:.5 D5:.5 D5:2",
        // A'
        "C5:.5 E5:.5 G5:1 G5:.5 A5:.5 G5:1",
        "E5:.5 C5:.5 E5:1 A5:2",
        "F5:1 A5:1 G5:.5 F5:.5 E5:1",
        "D5:1.5 E5:.5 D5:1 r:1",
        "C5:.5 E5:.5 G5:1 C6:1 B5:.5 A5:.5",
        "G5:1 E5:1 A5:2",
        "F5:1 E5:.5 D5:.5 A5:1 F5:1",
        "D5:1 B4:1 G4:2",
        // B
        "A5:2 G5:1 F5:1",
        "G5:2 D5:2",
        "E5:1 G5:1 B5:1 G5:1",
        "A5:3 r:1",
        "F5:1 A5:1 D6:1 C6:.5 A5:.5",
        "B5:2 G5:1 E5:1",
        "F5:1 A5:1 C6:1 A5:1",
        "G5:2 F5:1 D5:1",
        // A''
        "E5:1 D5:.5 C5:.5 E5:1 G5:1",
        "A5:1.5 B5:.5 C6:2",
        "C6:1 A5:.5 F5:.5 A5:1 G5:.5 F5:.5",
        "G5:1 D5:1 B4:2",
        "E5:.5 G5:.5 C6:1 B5:.5 A5:.5 G5:1",
        "A5:1 E5:1 C5:2",
        "F5:1 A5:.5 G5:.5 F5:1 E5:.5 D5:.5",
        "D5:2 B4:1 r:1",
    ];

    public static int Bars => Chords.Length;

    /// <summary>
    /// Follows the chord table: 32 bars * 4 beats * 0.5 s = 64 s.
    /// </summary>
    public static float Seconds => Bars * BeatsPerBar * Beat;

    public static float[] Render(int sampleRate)
    {
        // A shorter melody would fail on its index partway through, and a longer one would
        // silently lose its last bars.
        if (Melody.Length != Chords.Length) throw new InvalidOperationException("melody and chords differ in length");
        // At 44100 Hz this is 2,822,400 samples. All tracks share the length, so their wrap points
        // coincide.
        int length = (int)MathF.Round(Seconds * sampleRate);
        var rng = new Rng(2024);
        var melody = new Track(length, sampleRate, wrap: true);
        var pad = new Track(length, sampleRate, wrap: true);
        var arp = new Track(length, sampleRate, wrap: true);
        var bass = new Track(length, sampleRate, wrap: true);
        var drums = new Track(length, sampleRate, wrap: true);

        for (int bar = 0; bar < Bars; bar++)
        {
            // Eight bars to a section: bar 17 gives 17 / 8 = 2, which is B. The cast relies on the
            // order of the enum's members.
            var section = (Section)(bar / 8);
            float barStart = bar * BeatsPerBar * Beat;
            var (voicing, root) = ChordNotes[Chords[bar]];
            WriteMelody(melody, Melody[bar], barStart, rng);
            WritePad(pad, voicing, barStart, section);
            if (section != Section.A) WriteArpeggio(arp, voicing, barStart, section, rng);
            // The flag marks the last bar of each eight (7, 15, 23, 31), where the bass may play a
            // walking figure.
            WriteBass(bass, Synth.Note(root), barStart, section, bar % 8 == 7);
            WriteDrums(drums, barStart, section, bar == Bars - 1, rng);
        }

        var mix = new Track(length, sampleRate, wrap: true);
        mix.Add(melody, 0.34f);
        mix.Add(pad, 0.11f);
        mix.Add(arp, 0.13f);
        mix.Add(bass, 0.25f);
        // The drums enter at full gain because each hit already carries its own small gain.
        mix.Add(drums, 1f);
        Stems = [("melody", melody), ("pad", pad), ("arp", arp), ("bass", bass), ("drums", drums)];
        return mix.Samples;
    }

    /// <summary>The stems of the last render, for level checks.</summary>
    public static (string Name, Track Track)[] Stems { get; private set; } = [];

    /// <summary>
    /// Declared in playing order, since Render casts bar / 8 to it.
    /// </summary>
    private enum Section { A, APrime, B, ADoublePrime }

    private static void WriteMelody(Track track, string bar, float barStart, Rng rng)
    {
        float beat = 0f;
        foreach (string token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string name = token[..colon];
            float beats = float.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (name != "r")
            {
                // Beat one is strongest, then beat three, the other whole beats and the off-beats.
                // In "A5:1.5 G5:.5 E5:2" the notes start at 0, 1.5 and 2 and get 1, 0.78 and 0.92.
                // Exact comparison works because halves add up without rounding in a float.
                float accent = beat == 0f ? 1f : beat == 2f ? 0.92f : beat % 1f == 0f ? 0.85f : 0.78f;
                float velocity = accent * rng.Range(0.94f, 1.02f);
                float hz = Synth.MidiToHz(Synth.Note(name));
                // The key is released after 92% of the note, but Bell adds a 0.35 s release: a
                // one-beat note lasts 0.46 + 0.35 = 0.81 s and rings into the next.
                var voice = Instruments.Bell(hz, beats * Beat * 0.92f, track.SampleRate, velocity);
                track.Add(track.ToSample(barStart + beat * Beat), voice);
            }
            // Rests advance the position too, without drawing from the Rng.
            beat += beats;
        }
        // A mistyped bar stops the render instead of leaving a gap or running over the next bar.
        if (MathF.Abs(beat - BeatsPerBar) > 1e-4f) throw new InvalidOperationException("bar '" + bar + "' is not 4 beats");
    }

    private static void WritePad(Track track, string[] voicing, float barStart, Section section)
    {
        float velocity = section == Section.A ? 0.8f : section == Section.B ? 1.1f : 1f;
        foreach (string note in voicing)
        {
            // Held for 1.92 s plus Pad's 0.6 s release, so each chord fades out under the slow
            // attack of the next.
            var voice = Instruments.Pad(Synth.MidiToHz(Synth.Note(note)), BeatsPerBar * Beat * 0.96f, track.SampleRate, velocity);
            track.Add(track.ToSample(barStart), voice);
        }
    }

    private static void WriteArpeggio(Track track, string[] voicing, float barStart, Section section, Rng rng)
    {
        // Chord tones plus the lowest an octave up, walked in eighths.
        int[] tones = [Synth.Note(voicing[0]), Synth.Note(voicing[1]), Synth.Note(voicing[2]), Synth.Note(voicing[0]) + 12];
        // Indexes into tones, one per eighth. Over C, section B plays C4 G4 E4 C5 twice; the
        // others climb C4 E4 G4 C5 and then turn back through G4 E4 G4 E4.
        int[] pattern = section == Section.B ? [0, 2, 1, 3, 0, 2, 1, 3] : [0, 1, 2, 3, 2, 1, 2, 1];
        for (int step = 0; step < 8; step++)
        {
            float velocity = (step % 2 == 0 ? 1f : 0.75f) * rng.Range(0.92f, 1.02f);
            var voice = Instruments.Kalimba(Synth.MidiToHz(tones[pattern[step]]), track.SampleRate, velocity);
            track.Add(track.ToSample(barStart + step * 0.5f * Beat), voice);
        }
    }

    private static void WriteBass(Track track, int root, float barStart, Section section, bool phraseEnd)
    {
        // (beat, semitones above the root, beats held)
        (float Beat, int Step, float Length)[] line = section switch
        {
            Section.A => [(0f, 0, 1.8f), (2f, 7, 1.8f)],
            Section.B => [(0f, 0, 1.8f), (2f, 0, 0.9f), (3f, 7, 0.9f)],
            _ => [(0f, 0, 1.4f), (1.5f, 0, 0.4f), (2f, 7, 0.9f), (3f, 12, 0.9f)],
        };
        // Replaces the section's line so that the phrase ends on a descent: over G2 the last notes
        // are D3, C3 and B2. Section A keeps its plain two notes.
        if (phraseEnd && section != Section.A) line = [(0f, 0, 1.4f), (1.5f, 0, 0.4f), (2f, 7, 0.9f), (3f, 5, 0.4f), (3.5f, 4, 0.4f)];
        foreach (var (beat, step, length) in line)
        {
            var voice = Instruments.Bass(Synth.MidiToHz(root + step), length * Beat, track.SampleRate, beat == 0f ? 1f : 0.85f);
            track.Add(track.ToSample(barStart + beat * Beat), voice);
        }
    }

    private static void WriteDrums(Track track, float barStart, Section section, bool lastBar, Rng rng)
    {
        int sr = track.SampleRate;
        // Takes a beat within the bar. The voice is built before the gain is worked out, so a hat
        // draws its noise from the Rng first and its level second.
        void Hit(float beat, float[] voice, float gain) => track.Add(track.ToSample(barStart + beat * Beat), voice, gain);

        Hit(0f, Instruments.Kick(sr), 0.32f);
        Hit(2f, Instruments.Kick(sr), section == Section.A ? 0.22f : 0.28f);
        if (section == Section.B)
        {
            // A soft shaker in sixteenths lifts the middle section.
            for (int s = 0; s < 16; s++)
                Hit(s * 0.25f, Instruments.Hat(sr, rng, 0.035f), (s % 4 == 2 ? 0.05f : 0.028f) * rng.Range(0.85f, 1.1f));
        }
        else
        {
            // Eighths with the off-beats louder, 0.055 against 0.03, each varied a little at
            // random.
            for (int e = 0; e < 8; e++)
                Hit(e * 0.5f, Instruments.Hat(sr, rng), (e % 2 == 1 ? 0.055f : 0.03f) * rng.Range(0.85f, 1.1f));
        }
        if (section != Section.A)
        {
            Hit(1f, Instruments.Snap(sr, rng), 0.10f);
            Hit(3f, Instruments.Snap(sr, rng), 0.10f);
        }
        if (lastBar)
        {
            // A little pickup back into the top of the loop.
            Hit(3.5f, Instruments.Snap(sr, rng), 0.07f);
            // Starts a sixteenth (0.125 s) before the loop point, so its 0.25 s sound runs past
            // the end and relies on the track's wrapping.
            Hit(3.75f, Instruments.Snap(sr, rng), 0.085f);
        }
    }
}
