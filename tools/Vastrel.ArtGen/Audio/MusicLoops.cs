/*
 * Builds the village, arena and battle loops as finished sample arrays. Each public method makes a
 * grid from tempo, metre and bar count, walks the bars placing chord-based notes and drums, then
 * adds the parts that lie outside that walk, such as the parsed tune. The tracks go with their
 * gains and sends to Mixdown, which adds the effects and passes the sum to Mastering.FinishLoop.
 * Positions are in beats from the start of the loop, and grid.Seconds turns beats into note
 * lengths. One Rng serves a whole loop in call order, so inserting a note or reordering calls
 * changes the random details of what follows.
 */
namespace Vastrel.ArtGen.Audio;

/// <summary>
/// The three music loops, composed here note by note. Each part is rendered into its own track
/// on a <see cref="LoopGrid"/>; reverb and echo run over the finished loop as if it had been
/// playing forever, so tails cross the seam and the file loops without a join.
/// </summary>
internal static class MusicLoops
{
    /// <summary>Music is mono 22.05 kHz: ample for these voices, and half the size on disk.</summary>
    public const int Rate = 22050;

    /// <summary>A part of the mix: its track, its level, and how much of it feeds the room and the echo.</summary>
    sealed record Part(double[] Track, double Gain, double ReverbSend, double EchoSend = 0);

    /// <summary>
    /// Sums the parts, runs echo, then reverb, then the rumble filter and saturation, and returns
    /// the mastered loop. The tracks should come from the same grid, because they are read up to
    /// the length of a fresh one. Without an echo the EchoSend values have no effect.
    /// </summary>
    static double[] Mixdown(LoopGrid grid, IReadOnlyList<Part> parts, Reverb room, double roomGain, Echo? echo = null)
    {
        var dry = grid.Track();
        var verbIn = grid.Track();
        var echoIn = grid.Track();
        foreach (var p in parts)
            for (int i = 0; i < dry.Length; i++)
            {
                // Both sends are taken after the gain, so changing a part's level keeps its
                // balance of dry and wet: the village flute at 0.5 with a 0.35 send feeds 0.175
                // into the room.
                double v = p.Track[i] * p.Gain;
                dry[i] += v;
                verbIn[i] += v * p.ReverbSend;
                echoIn[i] += v * p.EchoSend;
            }
        if (echo is not null)
        {
            // The echo has to run before the reverb, since its repeats go into the room input too,
            // at half strength, and so sound further back than the notes.
            var repeats = Dsp.Periodic(echoIn, echo.Process, 6, grid.SampleRate);
            for (int i = 0; i < dry.Length; i++) { dry[i] += repeats[i]; verbIn[i] += repeats[i] * 0.5; }
        }
        var wet = Dsp.Periodic(verbIn, room.Process, 8, grid.SampleRate);
        var mix = new double[dry.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = dry[i] + wet[i] * roomGain;

        // Rumble filter, then a gentle saturating ceiling so drum peaks do not set the level alone.
        var hp = new Svf(grid.SampleRate);
        mix = Dsp.Periodic(mix, x => hp.HighPass(x, 28, 0.6), 1, grid.SampleRate);
        // Dividing by the peak makes the saturation independent of how loud the parts sum. The
        // loudest sample becomes tanh(1.3), about 0.86, and one at half the peak about 0.57, so
        // quieter material gains roughly 2.5 dB against the peaks. FinishLoop sets the final
        // level.
        double peak = Dsp.Peak(mix);
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Tanh(1.3 * mix[i] / peak);
        return Mastering.FinishLoop(mix, grid.SampleRate);
    }

    /// <summary>
    /// An offset centred on zero, in whatever unit it is added to: velocity in some calls, beats in
    /// others. Each call takes one draw.
    /// </summary>
    static double Humanize(Rng rng, double amount) => rng.Between(-amount, amount);

    // ------------------------------------------------------------------------------------------
    // Village: calm and pastoral. G major, 3/4 at 96 BPM, 16 bars (30 s). Harp arpeggios, a
    // wooden flute tune with a soft echo, string pad, round bass, shaker, and bells in the
    // second half.
    // ------------------------------------------------------------------------------------------

    public static double[] Village()
    {
        var grid = new LoopGrid(Rate, 96, 3, 16);
        var rng = Rng.For("village_bgm");
        // One chord per bar, indexed directly by bar, so the list must be as long as the grid's
        // bar count.
        string[] chords = ["G", "C", "G", "D", "Em", "C", "D", "G", "C", "G", "Am", "Em", "C", "G", "D", "D"];
        // Each entry is a pitch, or r for a rest, with its length in beats, and bars are divided
        // by strokes. The lengths in each bar add up to 3, which keeps the tune aligned with the
        // chords.
        const string melody =
            "D5:1 B4:1 G4:1 | E5:1.5 D5:.5 C5:1 | B4:1 D5:1 G5:1 | F#5:2 E5:.5 D5:.5 | " +
            "E5:1.5 F#5:.5 G5:1 | E5:1 D5:.5 C5:.5 B4:1 | A4:1 B4:.5 C5:.5 D5:1 | G4:2 r:1 | " +
            "C5:1 E5:1 G5:1 | G5:1.5 F#5:.5 E5:.5 D5:.5 | C5:1 E5:1 A5:1 | G5:1.5 F#5:.5 E5:1 | " +
            "E5:1 G5:.5 E5:.5 C5:1 | D5:1 B4:1 G4:1 | F#4:1 A4:1 D5:1 | C5:1.5 B4:.5 A4:1 |";

        var harp = grid.Track();
        var bass = grid.Track();
        var pad = grid.Track();
        var flute = grid.Track();
        var bells = grid.Track();
        var shaker = grid.Track();

        // These are chord tone numbers passed to chord.Tone, not semitones, so one pattern fits
        // major and minor chords alike. Six eighth notes fill the three beats.
        int[] firstHalf = [0, 2, 3, 4, 3, 2];
        int[] secondHalf = [0, 2, 3, 4, 5, 4];
        for (int bar = 0; bar < grid.Bars; bar++)
        {
            var chord = Chord.Parse(chords[bar]);
            double barBeat = bar * grid.BeatsPerBar;
            int low = chord.RootFrom(47);
            int[] pattern = bar < 8 ? firstHalf : secondHalf;
            for (int k = 0; k < 6; k++)
            {
                int pitch = chord.Tone(low, pattern[k]);
                // The downbeat is strongest, the other beats come next and the offbeats are
                // softest, each varied by up to 0.05.
                double vel = (k == 0 ? 0.75 : k % 2 == 0 ? 0.55 : 0.45) + Humanize(rng, 0.05);
                // Each note is written a full beat long but the next starts half a beat later, so
                // neighbouring strings ring over each other.
                var note = Instruments.Pluck(Rate, Dsp.MidiToHz(pitch), grid.Seconds(1.0), vel, rng, 0.9);
                // The timing shift is at most 0.008 beat, or 5 ms at this tempo. The first note
                // can therefore be placed slightly before beat zero.
                grid.Place(harp, note, barBeat + 0.5 * k + Humanize(rng, 0.008));
            }

            int bassRoot = chord.RootFrom(36);
            grid.Place(bass, Instruments.SoftBass(Rate, Dsp.MidiToHz(bassRoot), grid.Seconds(2.0), 0.8, rng), barBeat);
            // From the ninth bar a softer fifth, seven semitones up, answers on the third beat and
            // gives the second half more motion.
            if (bar >= 8)
                grid.Place(bass, Instruments.SoftBass(Rate, Dsp.MidiToHz(bassRoot + 7), grid.Seconds(0.9), 0.45, rng), barBeat + 2);

            int padRoot = chord.RootFrom(55);
            // The pads last the whole bar, 1.875 s, plus a 1 s release, so each chord fades out
            // under the 0.7 s swell of the next.
            foreach (int idx in new[] { 0, 1, 2 })
                grid.Place(pad, Instruments.Pad(Rate, Dsp.MidiToHz(chord.Tone(padRoot, idx)), grid.Seconds(3.0), 0.3, rng, 1100, 0.7, 1.0), barBeat);

            // Odd k values land on the offbeats 0.5, 1.5 and 2.5; a quieter shake on the third
            // beat follows separately.
            for (int k = 1; k < 6; k += 2)
                grid.Place(shaker, Drums.Shaker(Rate, 0.5 + Humanize(rng, 0.1), rng), barBeat + 0.5 * k + Humanize(rng, 0.01));
            grid.Place(shaker, Drums.Shaker(Rate, 0.25, rng), barBeat + 2.0);

            if (bar >= 8)
            {
                // The first bell alternates between two chord tones from bar to bar, so the second
                // half does not repeat one strike.
                int top = chord.Tone(chord.RootFrom(72), bar % 2 == 0 ? 2 : 1);
                grid.Place(bells, Instruments.Bell(Rate, Dsp.MidiToHz(top), 0.5, 0.45, rng, 0.9), barBeat);
                grid.Place(bells, Instruments.Bell(Rate, Dsp.MidiToHz(chord.Tone(chord.RootFrom(72), 3)), 0.5, 0.3, rng, 0.9), barBeat + 1.5);
            }
        }

        // Here n.Beat already counts from the start of the loop, so no bar offset is added.
        foreach (var n in Tune.Parse(melody, grid.BeatsPerBar))
        {
            double vel = 0.7 + Humanize(rng, 0.06);
            // Sounding 95% of the written length starts the release just before the next note,
            // which separates the tones without leaving a gap.
            var note = Instruments.Flute(Rate, Dsp.MidiToHz(n.Pitch), grid.Seconds(n.Beats) * 0.95, vel, rng);
            grid.Place(flute, note, n.Beat + Humanize(rng, 0.01));
        }

        var parts = new List<Part>
        {
            new(harp, 0.55, 0.25),
            new(bass, 0.55, 0.05),
            new(pad, 0.45, 0.3),
            new(flute, 0.5, 0.35, EchoSend: 0.22),
            new(bells, 0.22, 0.5),
            new(shaker, 0.9, 0.15),
        };
        // The echo time is 1.5 beats, 0.9375 s, taken from the grid so that it follows the tempo.
        // Only the flute has an echo send.
        return Mixdown(grid, parts, new Reverb(Rate, 0.86, 0.45), 0.55, new Echo(Rate, grid.Seconds(1.5), 0.3, 2500));
    }

    // ------------------------------------------------------------------------------------------
    // Arena: tense. D minor, 4/4 at 100 BPM, 8 bars (19.2 s). A staccato low ostinato, taiko
    // heartbeat, a dark string bed, a horn line, a ticking clock, tremolo strings in the second
    // half, and a reversed cymbal pulling back into the top of the loop.
    // ------------------------------------------------------------------------------------------

    public static double[] Arena()
    {
        var grid = new LoopGrid(Rate, 100, 4, 8);
        var rng = Rng.For("arena");
        string[] chords = ["Dm", "Bb", "Gm", "A", "Dm", "Bb", "Gm", "A"];
        // Bars here add up to 4 beats. The horn rests for the first six beats, leaving the
        // ostinato and drums to set the mood.
        const string horn =
            "r:4 | r:2 A3:1 D4:1 | F4:3 E4:1 | E4:2 C#4:2 | " +
            "D4:1.5 E4:.5 F4:1 G4:1 | F4:3 D4:1 | G4:1.5 A4:.5 Bb4:1 A4:1 | A4:2 G4:1 E4:1 |";

        var ostinato = grid.Track();
        var taiko = grid.Track();
        var strings = grid.Track();
        var tremolo = grid.Track();
        var horns = grid.Track();
        var clock = grid.Track();
        var cymbals = grid.Track();

        // Semitones above the chord root, added straight to the MIDI number: 12 is the octave and
        // 7 the fifth. The eighths group as 3 + 3 + 2.
        int[] figure = [0, 0, 12, 0, 0, 12, 0, 7];
        for (int bar = 0; bar < grid.Bars; bar++)
        {
            var chord = Chord.Parse(chords[bar]);
            double barBeat = bar * grid.BeatsPerBar;
            int root = chord.RootFrom(38);
            for (int k = 0; k < 8; k++)
            {
                // The accents mark the starts of the two groups of three; the second falls at beat
                // 1.5, together with a taiko hit.
                double vel = (k == 0 || k == 3 ? 0.8 : 0.5) + Humanize(rng, 0.05);
                // A note of 0.35 beat is 0.21 s against a step of 0.3 s, which leaves the staccato
                // gap. Scaling the velocity by 0.75 also lowers the filter sweep in SynthBass, not
                // just the level.
                grid.Place(ostinato, Instruments.SynthBass(Rate, Dsp.MidiToHz(root + figure[k]), grid.Seconds(0.35), vel * 0.75, rng), barBeat + 0.5 * k);
            }

            grid.Place(taiko, Drums.Taiko(Rate, 1.0, rng), barBeat);
            grid.Place(taiko, Drums.Taiko(Rate, 0.55, rng), barBeat + 1.5);
            grid.Place(taiko, Drums.Taiko(Rate, 0.7, rng), barBeat + 2.5);
            // The last bar of each group of four ends in falling toms at beats 3, 3.5 and 3.75,
            // closing up towards the next downbeat.
            if (bar % 4 == 3)
            {
                grid.Place(taiko, Drums.Tom(Rate, 110, 0.6, rng), barBeat + 3.0);
                grid.Place(taiko, Drums.Tom(Rate, 95, 0.7, rng), barBeat + 3.5);
                grid.Place(taiko, Drums.Tom(Rate, 80, 0.8, rng), barBeat + 3.75);
            }

            int padRoot = chord.RootFrom(50);
            foreach (int idx in new[] { 0, 1, 2, 3 })
                grid.Place(strings, Instruments.Pad(Rate, Dsp.MidiToHz(chord.Tone(padRoot, idx)), grid.Seconds(4.0), 0.3, rng, 850, 0.4, 0.8), barBeat);

            if (bar >= 4)
            {
                int high = chord.RootFrom(69);
                // The stroke rate works out as 2 * 4 * 100 / 60, about 13.3 per second, or eight
                // strokes a beat. A bar thus holds exactly 32 strokes and the pulse meets the next
                // bar in step.
                foreach (int idx in new[] { 0, 2 })
                    grid.Place(tremolo, Instruments.Tremolo(Rate, Dsp.MidiToHz(chord.Tone(high, idx)), grid.Seconds(4.0), 0.3, rng, 2 * 4 * grid.Bpm / 60), barBeat);
            }

            for (int k = 0; k < 8; k++)
                grid.Place(clock, Drums.Tick(Rate, k % 2 == 0 ? 0.6 : 0.35, rng), barBeat + 0.5 * k);
        }

        foreach (var n in Tune.Parse(horn, grid.BeatsPerBar))
            grid.Place(horns, Instruments.Brass(Rate, Dsp.MidiToHz(n.Pitch), grid.Seconds(n.Beats) * 0.95, 0.7, rng, 0.75), n.Beat);

        grid.Place(cymbals, Drums.Crash(Rate, 0.5, rng), 0);
        // Beat 16 opens the fifth bar, where the tremolo strings enter.
        grid.Place(cymbals, Drums.Crash(Rate, 0.35, rng), 16);
        double swellBeats = 2;
        // The swell starts two beats before the end, at beat 30, so its 1.2 s finish where the
        // loop wraps and the crash on beat 0 answers it.
        grid.Place(cymbals, Drums.Swell(Rate, grid.Seconds(swellBeats), 0.5, rng), grid.TotalBeats - swellBeats);

        var parts = new List<Part>
        {
            new(ostinato, 0.8, 0.1),
            new(taiko, 0.45, 0.2),
            new(strings, 0.55, 0.3),
            new(tremolo, 0.56, 0.35),
            new(horns, 0.42, 0.35),
            new(clock, 0.38, 0.2),
            new(cymbals, 0.35, 0.3),
        };
        return Mixdown(grid, parts, new Reverb(Rate, 0.88, 0.5), 0.5);
    }

    // ------------------------------------------------------------------------------------------
    // Battle: driving and percussive. A minor, 4/4 at 144 BPM, 12 bars (20 s), Am F G E three
    // times. Rock kit with a tom fill, eighth-note synth bass, palm-muted power chords, a running
    // arpeggio, and a square lead with an echo over the last eight bars.
    // ------------------------------------------------------------------------------------------

    public static double[] Battle()
    {
        var grid = new LoopGrid(Rate, 144, 4, 12);
        var rng = Rng.For("battle_bgm");
        // Indexed by bar % 4, so the bar count should stay a multiple of four; otherwise the loop
        // would not end on E, which leads back to Am.
        string[] progression = ["Am", "F", "G", "E"];
        // Four bars of rest come first, so the lead enters at the fifth bar, where the arpeggio
        // drops out.
        const string lead =
            "r:4 | r:4 | r:4 | r:4 | " +
            "A4:.5 C5:.5 E5:1 D5:.5 C5:.5 B4:.5 C5:.5 | A4:1.5 C5:.5 F5:1 E5:1 | " +
            "D5:.5 E5:.5 D5:.5 B4:.5 G4:1 B4:.5 D5:.5 | E5:2 G#4:1 B4:1 | " +
            "A5:1 G5:.5 E5:.5 A5:1 B5:.5 C6:.5 | A5:1.5 G5:.5 F5:1 C5:1 | " +
            "D5:.5 G5:.5 F5:.5 E5:.5 D5:1 B4:1 | E5:1 D5:.5 C5:.5 B4:1 G#4:1 |";

        var kick = grid.Track();
        var snare = grid.Track();
        var hats = grid.Track();
        var toms = grid.Track();
        var crash = grid.Track();
        var bass = grid.Track();
        var guitar = grid.Track();
        var arp = grid.Track();
        var leadTrack = grid.Track();

        // Semitones above the root for the bass, whereas arpFigure below holds chord tone numbers
        // for chord.Tone.
        int[] bassFigure = [0, 0, 12, 0, 0, 12, 7, 12];
        int[] arpFigure = [0, 2, 3, 4, 3, 2, 3, 5];
        for (int bar = 0; bar < grid.Bars; bar++)
        {
            var chord = Chord.Parse(progression[bar % 4]);
            double b = bar * grid.BeatsPerBar;
            bool fillBar = bar == grid.Bars - 1;

            // In the fill bar the last kick is left out to clear the final beat for the toms. The
            // exact comparison works because 3.5 is the same literal and has an exact binary
            // value.
            foreach (double k in new[] { 0, 1.5, 2, 3.5 })
                if (!(fillBar && k == 3.5)) grid.Place(kick, Drums.Kick(Rate, 0.95, rng), b + k);
            grid.Place(snare, Drums.Snare(Rate, 0.85, rng), b + 1);
            grid.Place(snare, Drums.Snare(Rate, 0.9, rng), b + 3);
            double hatStep = bar >= 8 ? 0.25 : 0.5;
            // Steps of 0.25 and 0.5 are exact in binary, so the sum does not drift and a bar gets
            // exactly 16 or 8 hats.
            for (double h = 0; h < 4; h += hatStep)
            {
                bool offbeat = Math.Abs(h % 1 - 0.5) < 1e-9;
                // With h above 3, the only offbeat left is 3.5, so the open hat closes every
                // second bar except the fill.
                bool open = offbeat && h > 3 && bar % 2 == 1 && !fillBar;
                double vel = (offbeat ? 0.7 : 0.45) + Humanize(rng, 0.06);
                // The velocity above has already used a random draw, so skipped hats still advance
                // the generator. Moving this test up would change the sounds that follow.
                if (fillBar && h >= 3) continue;
                grid.Place(hats, Drums.Hat(Rate, vel, rng, open ? 0.16 : 0.028), b + h);
            }
            if (fillBar)
            {
                // Falling tom pitches in sixteenths across the last beat, where the hats are
                // silent; the second and fourth hits are doubled by a soft snare.
                double[] tomPitch = [180, 150, 120, 95];
                for (int k = 0; k < 4; k++)
                {
                    grid.Place(toms, Drums.Tom(Rate, tomPitch[k], 0.8, rng), b + 3 + 0.25 * k);
                    if (k % 2 == 1) grid.Place(snare, Drums.Snare(Rate, 0.5, rng), b + 3 + 0.25 * k);
                }
            }
            if (bar % 4 == 0) grid.Place(crash, Drums.Crash(Rate, bar == 0 ? 0.9 : 0.7, rng), b);

            int bassRoot = chord.RootFrom(33);
            for (int k = 0; k < 8; k++)
            {
                double vel = (k % 2 == 0 ? 0.9 : 0.7) + Humanize(rng, 0.05);
                grid.Place(bass, Instruments.SynthBass(Rate, Dsp.MidiToHz(bassRoot + bassFigure[k]), grid.Seconds(0.42), vel, rng), b + 0.5 * k);
            }

            // In hertz, not MIDI, because PowerChord builds the fifth and octave itself. It adds
            // no third, so the same shape serves Am as well as F, G and E.
            double guitarRoot = Dsp.MidiToHz(chord.RootFrom(40));
            grid.Place(guitar, Instruments.PowerChord(Rate, guitarRoot, grid.Seconds(1.0), 0.9, rng, muted: false), b);
            // The open chord fills the first beat, so the chugs start at k = 2. The accent at k =
            // 5, beat 2.5, is unmuted and rings on over the next muted stroke.
            for (int k = 2; k < 8; k++)
            {
                bool accent = k == 5;
                grid.Place(guitar, Instruments.PowerChord(Rate, guitarRoot, grid.Seconds(accent ? 0.9 : 0.4), accent ? 0.85 : 0.6, rng, muted: !accent), b + 0.5 * k);
            }

            // The arpeggio makes room when the lead enters, then returns for the last four bars at
            // 60% velocity so that it stays beneath the tune.
            if (bar < 4 || bar >= 8)
            {
                int arpRoot = chord.RootFrom(57);
                for (int k = 0; k < 16; k++)
                {
                    int pitch = chord.Tone(arpRoot, arpFigure[k % 8]);
                    double vel = (k % 4 == 0 ? 0.6 : 0.4) * (bar >= 8 ? 0.6 : 1.0);
                    grid.Place(arp, Instruments.SawPluck(Rate, Dsp.MidiToHz(pitch), vel, rng), b + 0.25 * k);
                }
            }
        }

        foreach (var n in Tune.Parse(lead, grid.BeatsPerBar))
            grid.Place(leadTrack, Instruments.Lead(Rate, Dsp.MidiToHz(n.Pitch), grid.Seconds(n.Beats) * 0.9, 0.7, rng), n.Beat);

        var parts = new List<Part>
        {
            new(kick, 0.55, 0.02),
            new(snare, 1.1, 0.25),
            new(hats, 0.9, 0.05),
            new(toms, 0.6, 0.2),
            new(crash, 0.5, 0.15),
            new(bass, 0.45, 0.02),
            new(guitar, 0.3, 0.08),
            new(arp, 0.35, 0.2, EchoSend: 0.15),
            new(leadTrack, 0.4, 0.25, EchoSend: 0.3),
        };
        // The echo time of 0.75 beat is 0.3125 s, three sixteenths, so repeats of the lead and
        // arpeggio fall on the sixteenth grid between the beats.
        return Mixdown(grid, parts, new Reverb(Rate, 0.8, 0.45, 0.9), 0.4, new Echo(Rate, grid.Seconds(0.75), 0.28, 3000));
    }
}
