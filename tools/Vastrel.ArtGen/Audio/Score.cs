using System.Globalization;

namespace Vastrel.ArtGen.Audio;

/// <summary>A note of a part: onset and length in beats from the start of the loop, MIDI pitch.</summary>
internal readonly record struct Note(double Beat, double Beats, int Pitch);

/// <summary>
/// The time grid of one music loop: a whole number of bars, so the loop length in samples is fixed
/// by the tempo. Everything placed on it wraps past the end back to the start, the way a ringing
/// note or a reverb tail would carry into the next time round.
/// </summary>
internal sealed class LoopGrid
{
    public LoopGrid(int sampleRate, double bpm, int beatsPerBar, int bars)
    {
        SampleRate = sampleRate;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        Bars = bars;
        Length = (int)Math.Round(bars * beatsPerBar * 60.0 / bpm * sampleRate);
    }

    public int SampleRate { get; }
    public double Bpm { get; }
    public int BeatsPerBar { get; }
    public int Bars { get; }
    public int Length { get; }
    public double BeatSeconds => 60.0 / Bpm;
    public double TotalBeats => Bars * BeatsPerBar;

    public double[] Track() => new double[Length];

    public double Seconds(double beats) => beats * BeatSeconds;

    public void Place(double[] track, double[] sound, double beat, double gain = 1.0) =>
        Dsp.MixWrapped(track, sound, (int)Math.Round(beat * BeatSeconds * SampleRate), gain);
}

/// <summary>
/// Melodies written as text: "D5:1 B4 G4 | E5:1.5 D5:.5 C5:1", a pitch with its length in beats
/// (the last length carries on when left out), "r" for a rest, "|" between bars. Every bar is
/// checked to add up, so a slip in a tune fails loudly instead of shifting the rest.
/// </summary>
internal static class Tune
{
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static List<Note> Parse(string text, int beatsPerBar, double startBeat = 0)
    {
        var notes = new List<Note>();
        double beat = startBeat, barStart = startBeat, length = 1;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (Math.Abs(beat - barStart - beatsPerBar) > 1e-9)
                    throw new FormatException($"bar ending at beat {beat} holds {beat - barStart} beats, not {beatsPerBar}");
                barStart = beat;
                continue;
            }
            string[] parts = token.Split(':');
            if (parts.Length > 1) length = double.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "r") notes.Add(new Note(beat, length, Pitch(parts[0])));
            beat += length;
        }
        return notes;
    }

    /// <summary>MIDI number of a name such as "C4" (60), "F#5" or "Bb3".</summary>
    public static int Pitch(string name)
    {
        int pc = Steps[name[0]];
        int i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }
}

/// <summary>Chord symbols ("G", "Em", "D7") as a root pitch class and the intervals above it.</summary>
internal readonly record struct Chord(int Root, int[] Intervals)
{
    public static Chord Parse(string symbol)
    {
        int pc = Tune.Pitch(symbol.TrimEnd('m', '7') + "0") - 12;
        string quality = symbol[(symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1)..];
        int[] intervals = quality switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            _ => throw new FormatException($"unknown chord {symbol}"),
        };
        return new Chord(pc, intervals);
    }

    /// <summary>The root placed in the octave that starts at <paramref name="lowest"/>.</summary>
    public int RootFrom(int lowest) => lowest + ((Root - lowest) % 12 + 12) % 12;

    /// <summary>Chord tones from the root upward: 0 root, 1 third, 2 fifth, 3 octave, 4 tenth ...</summary>
    public int Tone(int rootPitch, int index)
    {
        int triad = index % 3;
        int interval = triad == 0 ? 0 : triad == 1 ? Intervals[1] : 7;
        return rootPitch + 12 * (index / 3) + interval;
    }
}
