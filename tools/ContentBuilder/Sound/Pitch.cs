using System.Globalization;

namespace Brimvale.ContentBuilder.Sound;

/// <summary>Note names ("C5", "F#3", "Bb4"), Hz values and chord symbols ("Am", "G7", "Fmaj7").</summary>
public static class Pitch
{
    /// <summary>MIDI-style note number: C4 = 60, A4 = 69 = 440 Hz.</summary>
    public static double ToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double ToMidi(double hz) => 69.0 + 12.0 * Math.Log2(hz / 440.0);

    static readonly int[] Letter = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Pitch class of a note letter with optional #/b, e.g. "C#" = 1; also returns how many chars it used.</summary>
    public static bool TryPitchClass(string s, int at, out int pc, out int used)
    {
        pc = 0; used = 0;
        if (at >= s.Length) return false;
        char c = char.ToUpperInvariant(s[at]);
        if (c < 'A' || c > 'G') return false;
        pc = Letter[c - 'A'];
        used = 1;
        while (at + used < s.Length && (s[at + used] == '#' || s[at + used] == 'b'))
        {
            pc += s[at + used] == '#' ? 1 : -1;
            used++;
        }
        pc = ((pc % 12) + 12) % 12;
        return true;
    }

    /// <summary>Parses "C5", "F#3", "Bb-1" to a note number; false when the text is not a note name.</summary>
    public static bool TryParseNote(string s, out double midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(s)) return false;
        s = s.Trim();
        if (!TryPitchClass(s, 0, out int pc, out int used)) return false;
        // Raw letter+accidental offset, so that "Cb4" is below C4 and "B#3" equals C4.
        int raw = Letter[char.ToUpperInvariant(s[0]) - 'A'];
        for (int i = 1; i < used; i++) raw += s[i] == '#' ? 1 : -1;
        if (!int.TryParse(s[used..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            return false;
        if (octave < -1 || octave > 9) return false;
        midi = (octave + 1) * 12 + raw;
        return true;
    }

    /// <summary>A pitch given either as a note name or as a frequency in Hz; returns a note number.</summary>
    public static double Read(JsonNode node, string what)
    {
        if (node.IsNumber)
        {
            double hz = node.AsNumber(what);
            if (hz < 10 || hz > 20000) throw node.Error($"{what} is {hz} Hz; use 10..20000 Hz or a note name like \"C5\"");
            return ToMidi(hz);
        }
        string s = node.AsString(what);
        if (s.EndsWith("hz", StringComparison.OrdinalIgnoreCase) &&
            double.TryParse(s[..^2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
        {
            if (v < 10 || v > 20000) throw node.Error($"{what} is {v} Hz; use 10..20000 Hz");
            return ToMidi(v);
        }
        if (TryParseNote(s, out double midi)) return midi;
        throw node.Error($"{what} \"{s}\" is not a note; write a name like \"C5\", \"F#4\", \"Bb3\" or a frequency like 440");
    }

    // Chord qualities as semitones above the root.
    static readonly (string Name, int[] Steps)[] Qualities =
    {
        ("maj7", new[] { 0, 4, 7, 11 }),
        ("m7", new[] { 0, 3, 7, 10 }),
        ("m6", new[] { 0, 3, 7, 9 }),
        ("madd9", new[] { 0, 3, 7, 14 }),
        ("add9", new[] { 0, 4, 7, 14 }),
        ("sus2", new[] { 0, 2, 7 }),
        ("sus4", new[] { 0, 5, 7 }),
        ("dim", new[] { 0, 3, 6 }),
        ("aug", new[] { 0, 4, 8 }),
        ("7", new[] { 0, 4, 7, 10 }),
        ("6", new[] { 0, 4, 7, 9 }),
        ("m", new[] { 0, 3, 7 }),
        ("", new[] { 0, 4, 7 }),
    };

    /// <summary>Parses a chord symbol: root pitch class and intervals. "Am" = A, {0,3,7}.</summary>
    public static bool TryParseChord(string s, out int root, out int[] steps)
    {
        steps = null; root = 0;
        if (!TryPitchClass(s, 0, out root, out int used)) return false;
        string q = s[used..];
        foreach (var (name, st) in Qualities)
            if (q == name) { steps = st; return true; }
        return false;
    }

    public static string KnownChordKinds => "major (C), m, 7, maj7, m7, 6, m6, sus2, sus4, dim, aug, add9, madd9";
}
