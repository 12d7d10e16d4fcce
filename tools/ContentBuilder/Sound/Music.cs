/*
 * Parses a JSON description of a looping piece and renders it to encoded audio bytes. Read is the
 * entry point: it loads instruments and sections, joins the sections in the order of the form,
 * then lets Sequence turn each track into voices. Sections hold their chords and notes in beats
 * counted from their own start; Sequence adds the section's place in the form and converts to
 * seconds. All tracks append to one shared voice list, which Render mixes into a single buffer, so
 * Render has to come after Read.
 */
using System.Globalization;

namespace Brimvale.ContentBuilder.Sound;

/// <summary>
/// A looping piece written as sections of bars (chords plus named note lines) played in a
/// given order, and tracks that play them on instruments:
/// a "line" track plays a note line of each section ("E5:1 G5:0.5 r:0.5 | ..."),
/// a "rhythm" track plays a step pattern each bar ("x", "X" accent, digits pick chord tones,
/// "-" holds, "." rests), either on the chord ("notes": "chord"), on its root ("notes": "root")
/// or as unpitched hits (drums).
/// The loop is rendered with its tail wrapped onto the start, so it repeats without a seam.
/// </summary>
internal sealed class Music
{
    Master _master;
    double _tempo;
    int _beatsPerBar, _stepsPerBeat;
    /// <summary>
    /// Order matters: Layer.Expand mixes the list's current count into each voice's seed, so
    /// inserting a voice changes the seeds of the voices added after it.
    /// </summary>
    readonly List<Voice> _voices = new();
    double _loopSeconds;

    /// <summary>
    /// Seconds per beat, 0.5 at a tempo of 120. Valid only once Read has set the tempo.
    /// </summary>
    double Beat => 60.0 / _tempo;

    /// <summary>
    /// Start and Length are in beats from the section's start. Steps are semitones above Root, and
    /// a "%" chord shares the array of the chord it repeats, so the array must not be changed in
    /// place.
    /// </summary>
    sealed class Chord { public double Start, Length; public int Root; public int[] Steps; }

    /// <summary>
    /// Start and Length are in beats from the section's start. Rests are not stored; they only
    /// leave a gap between notes.
    /// </summary>
    sealed class Note { public double Start, Length; public double Midi; }

    sealed class Section
    {
        public string Name;
        public int Bars;
        public List<Chord> Chords = new();
        public Dictionary<string, List<Note>> Lines = new();
    }

    sealed class Instrument { public string Name; public List<Layer> Layers = new(); public bool Pitched; }

    static readonly string[] Keys = { "tempo", "beatsPerBar", "stepsPerBeat", "instruments", "sections", "form", "tracks", "comment" };
    static readonly string[] TrackKeys = { "instrument", "line", "rhythm", "notes", "from", "volume", "pan", "gate", "sections", "comment" };

    public static Music Read(JsonNode n, Master master)
    {
        n.RejectUnknown("\"music\"", Keys);
        var m = new Music { _master = master };
        // Tempo and metre are set before anything else is parsed, because ReadSection needs the
        // beats per bar and Sequence needs all three values.
        m._tempo = n.Number("tempo", 110, 20, 400);
        m._beatsPerBar = n.Int("beatsPerBar", 4, 1, 16);
        m._stepsPerBeat = n.Int("stepsPerBeat", 4, 1, 12);

        var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
        foreach (var (name, node) in n.Require("instruments").ExpectObject("\"instruments\"").Members)
            instruments[name] = ReadInstrument(name, node);

        var sections = new Dictionary<string, Section>(StringComparer.Ordinal);
        foreach (var (name, node) in n.Require("sections").ExpectObject("\"sections\"").Members)
            sections[name] = m.ReadSection(name, node);

        var formNode = n.Require("form");
        var form = new List<Section>();
        // A section may be listed more than once; every entry then refers to the same Section
        // object, so sequencing must not modify it.
        foreach (var f in formNode.AsArray("\"form\""))
        {
            string name = f.AsString("a section name in \"form\"");
            if (!sections.TryGetValue(name, out var s))
                throw f.Error($"\"form\" names section \"{name}\", which is not defined; sections: {string.Join(", ", sections.Keys)}");
            form.Add(s);
        }
        if (form.Count == 0) throw formNode.Error("\"form\" is empty");

        int bars = form.Sum(s => s.Bars);
        // For example, 8 bars of 4 beats at tempo 120 are 32 beats of 0.5 s, a loop of 16 s.
        m._loopSeconds = bars * m._beatsPerBar * m.Beat;

        var tracksNode = n.Require("tracks");
        var tracks = tracksNode.AsArray("\"tracks\"");
        if (tracks.Count == 0) throw tracksNode.Error("\"tracks\" is empty");
        // Tracks come last, since they look up finished instruments, sections and form. The index
        // plus one gives each track its own seed.
        for (int t = 0; t < tracks.Count; t++)
            m.Sequence(tracks[t], instruments, sections, form, (ulong)(t + 1));
        return m;
    }

    /// <summary>
    /// Accepts two shapes: an object with a "layers" array, or a single layer written directly as
    /// the instrument.
    /// </summary>
    static Instrument ReadInstrument(string name, JsonNode node)
    {
        node.ExpectObject($"instrument \"{name}\"");
        var ins = new Instrument { Name = name };
        if (node.Has("layers"))
        {
            node.RejectUnknown($"instrument \"{name}\"", "layers", "comment");
            var list = node.Get("layers").AsArray("\"layers\"");
            if (list.Count == 0) throw node.Error($"instrument \"{name}\" has no layers");
            foreach (var l in list) ins.Layers.Add(Layer.Read(l, inInstrument: true));
        }
        else ins.Layers.Add(Layer.Read(node, inInstrument: true));
        // An instrument is pitched when some layer takes its pitch from the notes it plays.
        ins.Pitched = ins.Layers.Any(l => l.Notes == null && l.Wave is not (Waveform.Noise or Waveform.Pink));
        return ins;
    }

    Section ReadSection(string name, JsonNode node)
    {
        node.ExpectObject($"section \"{name}\"");
        var s = new Section { Name = name };
        var chordsNode = node.Require("chords");
        // Chords must be read first: they set s.Bars, against which ReadLine checks the length of
        // every line.
        ReadChords(s, chordsNode);
        // Member names are free here: each remaining key becomes a note line, which tracks refer
        // to by that name.
        foreach (var (key, value) in node.Members)
        {
            if (key is "chords" or "comment") continue;
            s.Lines[key] = ReadLine(s, key, value);
        }
        return s;
    }

    void ReadChords(Section s, JsonNode node)
    {
        string text = node.AsString($"the chords of section \"{s.Name}\"");
        // With bar lines, each non-empty piece is a bar that may hold several chords; without
        // them, each word is a bar of its own. "C G | Am" is two bars, "C G Am" is three. Dropping
        // empty pieces allows a leading or closing "|".
        var bars = text.Contains('|')
            ? text.Split('|').Select(b => b.Trim()).Where(b => b.Length > 0).ToList()
            : text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries).ToList();
        if (bars.Count == 0) throw node.Error($"section \"{s.Name}\" has no chords");
        Chord last = null;
        for (int b = 0; b < bars.Count; b++)
        {
            var symbols = bars[b].Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            // The chords of a bar share it evenly: two in a 4-beat bar last 2 beats each. The cast
            // keeps fractions, as with three chords of 1.333 beats.
            double each = (double)_beatsPerBar / symbols.Length;
            for (int i = 0; i < symbols.Length; i++)
            {
                string sym = symbols[i];
                Chord c;
                if (sym == "%")
                {
                    // Only the first symbol of a section can find no chord before it, so the
                    // message can name bar 1 outright. "%" does reach back across bar lines.
                    if (last == null) throw node.Error($"section \"{s.Name}\" bar 1: \"%\" repeats the chord before, but there is none");
                    c = new Chord { Root = last.Root, Steps = last.Steps };
                }
                else if (Pitch.TryParseChord(sym, out int root, out int[] steps))
                    c = new Chord { Root = root, Steps = steps };
                else
                    throw node.Error($"section \"{s.Name}\" bar {b + 1}: \"{sym}\" is not a chord; kinds: {Pitch.KnownChordKinds}");
                c.Start = b * _beatsPerBar + i * each;
                c.Length = each;
                s.Chords.Add(c);
                last = c;
            }
        }
        s.Bars = bars.Count;
    }

    /// <summary>
    /// Walks the tokens with a running position in beats. Notes and rests both advance it, but only
    /// notes are stored.
    /// </summary>
    List<Note> ReadLine(Section s, string key, JsonNode node)
    {
        string text = node.AsString($"line \"{key}\" of section \"{s.Name}\"");
        var notes = new List<Note>();
        double at = 0, barStart = 0;
        int bar = 1;
        string where = $"section \"{s.Name}\" line \"{key}\"";
        foreach (var token in text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                // The tolerance absorbs rounding from summed fractions such as 0.1. A line cannot
                // open with "|", since that would close a bar of 0 beats.
                if (Math.Abs(at - barStart - _beatsPerBar) > 1e-6)
                    throw node.Error($"{where}: bar {bar} has {Show(at - barStart)} beats, a bar has {_beatsPerBar}");
                barStart = at;
                bar++;
                continue;
            }
            int colon = token.IndexOf(':');
            string name = colon < 0 ? token : token[..colon];
            double beats = 1;
            // Without a colon the test is skipped and the length stays 1 beat. The invariant
            // culture makes "0.5" parse alike on systems that use a decimal comma.
            if (colon >= 0 && (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0))
                throw node.Error($"{where}: \"{token}\" has a bad length; write NOTE:BEATS, like \"E5:1.5\"");
            if (name is "r" or "R")
            {
                at += beats;
                continue;
            }
            if (!Pitch.TryParseNote(name, out double midi))
                throw node.Error($"{where}: \"{name}\" is not a note; write names like \"C5\", \"F#4\", or \"r\" for a rest");
            notes.Add(new Note { Start = at, Length = beats, Midi = midi });
            at += beats;
        }
        // With bar lines, the last bar must be complete too (a closing "|" is optional).
        if (text.Contains('|') && at > barStart + 1e-6 && Math.Abs(at - barStart - _beatsPerBar) > 1e-6)
            throw node.Error($"{where}: bar {bar} has {Show(at - barStart)} beats, a bar has {_beatsPerBar}");
        // A line may stop early, and the rest of the section is then silent for it. Running over
        // is refused, as the notes would sound into the next section.
        double total = s.Bars * _beatsPerBar;
        if (at > total + 1e-6)
            throw node.Error($"{where} lasts {Show(at)} beats, longer than the section's {s.Bars} bars ({Show(total)} beats)");
        return notes;
    }

    static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    void Sequence(JsonNode t, Dictionary<string, Instrument> instruments, Dictionary<string, Section> sections,
        List<Section> form, ulong trackSeed)
    {
        t.ExpectObject("a track");
        t.RejectUnknown("a track", TrackKeys);
        var insNode = t.Require("instrument");
        string insName = insNode.AsString("\"instrument\"");
        if (!instruments.TryGetValue(insName, out var ins))
            throw insNode.Error($"unknown instrument \"{insName}\"; instruments: {string.Join(", ", instruments.Keys)}");

        double volume = t.Number("volume", 1, 0, 4);
        double pan = t.Number("pan", 0, -1, 1);
        // Fraction of the written length the key is held: a 1-beat note at tempo 120 with gate 0.9
        // is held for 0.45 s, and the envelope's release follows. A layer with its own duration
        // ignores this.
        double gate = t.Number("gate", 0.9, 0.05, 1);
        // Null means the track plays in every section of the form.
        HashSet<string> only = null;
        if (t.Has("sections"))
        {
            only = new HashSet<string>(StringComparer.Ordinal);
            foreach (var sn in t.Get("sections").AsArray("\"sections\""))
            {
                string name = sn.AsString("a section name");
                if (!sections.ContainsKey(name)) throw sn.Error($"the track names section \"{name}\", which is not defined");
                only.Add(name);
            }
        }

        var lineNode = t.Get("line");
        var rhythmNode = t.Get("rhythm");
        // The two null tests are equal when both keys are missing or both are given, so this
        // enforces exactly one.
        if ((lineNode == null) == (rhythmNode == null))
            throw t.Error("a track needs either \"line\" (a note line of the sections) or \"rhythm\" (a step pattern)");

        double beatAt = 0;
        // With master seed 1, the first track gets 1,000,003 + 7,919 = 1,007,922. Layer.Expand
        // derives a separate seed for each voice from it.
        ulong seed = _master.Seed * 1_000_003UL + trackSeed * 7919UL;
        if (lineNode != null)
        {
            string line = lineNode.AsString("\"line\"");
            if (!ins.Pitched) throw insNode.Error($"instrument \"{insName}\" has a fixed pitch and cannot play line \"{line}\"");
            if (!sections.Values.Any(s => s.Lines.ContainsKey(line)))
                throw lineNode.Error($"no section has a line \"{line}\"");
            if (t.Has("notes") || t.Has("from")) throw t.Error("\"notes\" and \"from\" belong to rhythm tracks");
            foreach (var s in form)
            {
                if ((only == null || only.Contains(s.Name)) && s.Lines.TryGetValue(line, out var notes))
                    foreach (var note in notes)
                        Play(ins, (beatAt + note.Start) * Beat, note.Midi, note.Length * Beat * gate, volume, pan, seed);
                // Advances even when the section was skipped, so that later sections stay aligned
                // with the other tracks.
                beatAt += s.Bars * _beatsPerBar;
            }
            return;
        }

        string mode = t.String("notes", null);
        if (mode is not (null or "chord" or "root"))
            throw t.Get("notes").Error($"\"notes\" is \"{mode}\"; use \"chord\" or \"root\", or leave it out for drums");
        if (mode != null && !ins.Pitched) throw insNode.Error($"instrument \"{insName}\" has a fixed pitch; leave out \"notes\"");
        if (mode == null && ins.Pitched) throw insNode.Error($"instrument \"{insName}\" takes its pitch from the notes; give the track \"notes\": \"chord\" or \"root\"");
        // Bottom of the octave into which Tones places the root.
        double from = t.Has("from") ? Pitch.Read(t.Get("from"), "\"from\"") : (mode == "root" ? 36 : 60);

        string pattern = new string(rhythmNode.AsString("\"rhythm\"").Where(c => c is not (' ' or '|')).ToArray());
        int perBar = _beatsPerBar * _stepsPerBeat;
        if (pattern.Length == 0 || pattern.Length % perBar != 0)
            throw rhythmNode.Error($"the rhythm has {pattern.Length} steps; it must be whole bars of {perBar} steps");
        // Every step is checked up front, so the loop below and Tones meet only known characters.
        foreach (char c in pattern)
        {
            if (c is 'x' or 'X' or '.' or '-') continue;
            if (c is '1' or '3' or '5' or '7' or '8')
            {
                if (mode == null) throw rhythmNode.Error($"'{c}' picks a chord tone, but this drum track has no \"notes\"");
                continue;
            }
            throw rhythmNode.Error($"'{c}' is not a rhythm step; use x or X (hit, accented), 1 3 5 7 8 (chord tones), - (hold), . (rest)");
        }

        double step = 1.0 / _stepsPerBeat;
        foreach (var s in form)
        {
            if (only == null || only.Contains(s.Name))
            {
                // The pattern repeats to fill the section and starts afresh in each one: a 2-bar
                // pattern over 3 bars plays its bars 1, 2, 1.
                int steps = s.Bars * perBar;
                for (int i = 0; i < steps; i++)
                {
                    char c = pattern[i % pattern.Length];
                    // A "-" after a hit was already counted in that hit's length. One that follows
                    // a rest or opens the pattern is silent.
                    if (c is '.' or '-') continue;
                    // Counts the hit's own step plus the "-" steps after it, stopping at the end
                    // of the pattern or section. "x--." holds 3 steps: at 4 steps per beat, tempo
                    // 120 and gate 0.9 that is 0.3375 s.
                    int hold = 1;
                    while ((i + hold) % pattern.Length != 0 && i + hold < steps && pattern[(i + hold) % pattern.Length] == '-') hold++;
                    double beat = i * step;
                    double at = (beatAt + beat) * Beat;
                    double len = hold * step * Beat * gate;
                    double vel = c == 'X' ? 1.0 : 0.75;
                    if (mode == null)
                    {
                        Play(ins, at, null, len, volume * vel, pan, seed);
                        continue;
                    }
                    // Chords are stored in time order and the first starts at beat 0, so a match
                    // always exists. The small margin keeps a step on a chord's first beat from
                    // picking the previous chord through rounding.
                    var chord = s.Chords.Last(ch => ch.Start <= beat + 1e-9);
                    foreach (double midi in Tones(chord, c, mode, from))
                        Play(ins, at, midi, len, volume * vel, pan, seed);
                }
            }
            beatAt += s.Bars * _beatsPerBar;
        }
    }

    static IEnumerable<double> Tones(Chord chord, char c, string mode, double from)
    {
        int low = (int)Math.Round(from);
        // Lowest note at or above low with the given pitch class, hence within low to low + 11.
        // The second modulo corrects C#'s negative remainders: for pc 7 and low 60, -53 % 12 is
        // -5, which becomes 7 and gives 67.
        double Place(int pc) => low + (((pc - low) % 12) + 12) % 12;
        double root = Place(chord.Root);
        // In root mode the other tones are stacked on the placed root and may leave the octave:
        // with root 67 and a step of 7, '5' gives 74, where chord mode would fold it to 62.
        if (mode == "root")
        {
            if (c is 'x' or 'X' or '1') yield return root;
            else if (c == '8') yield return root + 12;
            else yield return root + ToneStep(chord, c);
            yield break;
        }
        // Chord tones are folded into the octave above "from", so changes move by small steps.
        if (c is 'x' or 'X')
        {
            // Folding can invert the chord: root 7 with steps 0, 4, 7 above 60 yields 67, 71, 62.
            foreach (int st in chord.Steps) yield return Place(chord.Root + st);
            yield break;
        }
        // Returned before the folding below, which would bring the octave back down to the root.
        if (c == '8') { yield return root + 12; yield break; }
        yield return Place(chord.Root + ToneStep(chord, c));
    }

    /// <summary>
    /// Digits index Steps by position, so a chord needs at least three entries. '7' on a three-note
    /// chord falls back to 12, which is the octave in root mode and folds to the root itself in
    /// chord mode.
    /// </summary>
    static int ToneStep(Chord chord, char c) => c switch
    {
        '1' => 0,
        '3' => chord.Steps[1],
        '5' => chord.Steps[2],
        '7' => chord.Steps.Length > 3 ? chord.Steps[3] : 12,
        _ => 12,
    };

    /// <summary>
    /// Times are in seconds here. One call can add many voices, one per layer, note and repeat. A
    /// null midi leaves each layer to its own notes.
    /// </summary>
    void Play(Instrument ins, double at, double? midi, double length, double gain, double pan, ulong seed)
    {
        foreach (var layer in ins.Layers)
            layer.Expand(_voices, at, midi, length, gain, pan, seed);
    }

    public byte[] Render()
    {
        int sr = _master.SampleRate;
        int loop = (int)Math.Round(_loopSeconds * sr);
        // Seconds by which the last voice outlasts the loop, counting its release. The count test
        // is needed because Max throws on an empty list.
        double tail = _voices.Count == 0 ? 0 : Math.Max(0, _voices.Max(v => v.End) - _loopSeconds);
        // The spare frame covers the loop length having been rounded down by up to half a sample.
        int total = loop + (int)Math.Ceiling(tail * sr) + 1;
        var wide = new double[_master.Channels][];
        for (int c = 0; c < wide.Length; c++) wide[c] = new double[total];
        foreach (var v in _voices) Synth.Render(v, wide, sr);

        // Fold everything that rings past the end back onto the start: the loop then
        // sounds exactly as if it had been playing forever.
        var mix = new double[wide.Length][];
        for (int c = 0; c < wide.Length; c++)
        {
            mix[c] = new double[loop];
            // The modulo also handles a tail longer than the loop, which wraps around several
            // times.
            for (int i = 0; i < total; i++) mix[c][i % loop] += wide[c][i];
        }
        // Runs on the folded loop, so echoes wrap as well and need no extra tail.
        _master.ApplyEcho(mix, wrap: true);
        foreach (var ch in mix)
        {
            // Subtracting the mean centres each channel on zero. It is done before Finish so that
            // the peak measured there is that of the centred signal.
            double mean = ch.Average();
            for (int i = 0; i < ch.Length; i++) ch[i] -= mean;
        }
        // Has to be the last change to the samples, since it brings them within -1 to 1 before
        // they are quantized.
        _master.Finish(mix);
        return Wav.Encode(Wav.Quantize(mix), mix.Length, sr);
    }
}
