namespace Brimvale.ContentBuilder.Sound;

public enum Waveform { Sine, Square, Triangle, Saw, Noise, Pink }

public enum FilterType { None, Lowpass, Highpass, Bandpass }

/// <summary>Attack/decay/sustain/release. Times in seconds, sustain as a level 0..1.</summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    // Below these the envelope itself would click.
    public const double MinAttack = 0.001;
    public const double MinRelease = 0.003;

    public static readonly Envelope Default = new(0.005, 0.05, 0.8, 0.05);

    /// <summary>Level at time t of a note whose key is held for <paramref name="gate"/> seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        double x = (t - gate) / Release;
        if (x >= 1) return 0;
        double from = Held(gate);
        double k = 1 - x;
        return from * k * k;
    }

    /// <summary>Seconds from the note's start until the envelope is silent.</summary>
    public double Length(double gate) => gate + Release;

    double Held(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            double x = t / Decay;
            return 1 - (1 - Sustain) * (1 - (1 - x) * (1 - x));
        }
        return Sustain;
    }

    internal static Envelope Read(JsonNode n)
    {
        if (n == null) return Default;
        n.RejectUnknown("envelope", "attack", "decay", "sustain", "release");
        return new Envelope(
            Math.Max(MinAttack, n.Number("attack", Default.Attack, 0, 30)),
            Math.Max(0.0005, n.Number("decay", Default.Decay, 0, 30)),
            n.Number("sustain", Default.Sustain, 0, 1),
            Math.Max(MinRelease, n.Number("release", Default.Release, 0, 30)));
    }
}

public readonly record struct Vibrato(double Rate, double Depth, double Delay)
{
    internal static Vibrato Read(JsonNode n)
    {
        if (n == null) return default;
        n.RejectUnknown("vibrato", "rate", "depth", "delay");
        return new Vibrato(n.Number("rate", 5.5, 0.01, 40), n.Number("depth", 0.2, 0, 12), n.Number("delay", 0, 0, 30));
    }
}

/// <summary>A resonant biquad filter; the cutoff may sweep exponentially over <see cref="SweepTime"/>.</summary>
public readonly record struct Filter(FilterType Type, double Cutoff, double CutoffTo, double Q, double SweepTime)
{
    internal static Filter Read(JsonNode n)
    {
        if (n == null) return default;
        n.RejectUnknown("filter", "type", "cutoff", "cutoffTo", "q", "sweepTime");
        var typeNode = n.Require("type");
        var type = typeNode.AsString("filter \"type\"").ToLowerInvariant() switch
        {
            "lowpass" or "low" => FilterType.Lowpass,
            "highpass" or "high" => FilterType.Highpass,
            "bandpass" or "band" => FilterType.Bandpass,
            var other => throw typeNode.Error($"unknown filter type \"{other}\"; use lowpass, highpass or bandpass"),
        };
        if (!n.Has("cutoff")) throw n.Error("the filter needs a \"cutoff\" in Hz");
        double cutoff = n.Number("cutoff", 1000, 20, 20000);
        return new Filter(type, cutoff, n.Number("cutoffTo", cutoff, 20, 20000), n.Number("q", 0.707, 0.1, 30),
            n.Number("sweepTime", 0, 0, 60));
    }
}

/// <summary>
/// One line of a recipe: an oscillator or noise with its pitch, timing, envelope and filter.
/// A layer can play several notes, at once (a chord) or one after another (an arpeggio),
/// and can repeat itself. Inside an instrument, pitch and duration may be left out and
/// are then taken from the note being played.
/// </summary>
public sealed class Layer
{
    public Waveform Wave;
    public double[] Notes;          // note numbers; null = taken from the note being played
    public double Sweep;            // semitones from start to end pitch, 0 = none
    public double SweepTime;        // 0 = over the whole duration
    public double Transpose;        // semitones
    public double Detune;           // cents
    public double Duty = 0.5;       // pulse width of the square wave
    public double Start;
    public double Duration = -1;    // -1 = taken from the note being played
    public Envelope Env = Envelope.Default;
    public double Volume = 1;
    public double Pan;
    public Vibrato Vib;
    public Filter Filt;
    public double NoteStep;         // seconds between the notes of an arpeggio; 0 = chord
    public int RepeatCount = 1;
    public double RepeatEvery;
    public double RepeatGain = 1;
    public double RepeatTranspose;
    public int Line;

    static readonly string[] Keys =
    {
        "wave", "pitch", "notes", "pitchTo", "sweep", "sweepTime", "transpose", "detune", "duty", "start",
        "duration", "envelope", "volume", "pan", "vibrato", "filter", "step", "repeat", "comment",
    };

    internal static Layer Read(JsonNode n, bool inInstrument)
    {
        n.ExpectObject("layer");
        n.RejectUnknown("layer", Keys);
        var l = new Layer { Line = n.Line };

        var waveNode = n.Require("wave");
        l.Wave = waveNode.AsString("\"wave\"").ToLowerInvariant().Replace(" ", "").Replace("_", "") switch
        {
            "sine" or "sin" => Waveform.Sine,
            "square" or "pulse" => Waveform.Square,
            "triangle" or "tri" => Waveform.Triangle,
            "saw" or "sawtooth" => Waveform.Saw,
            "noise" or "white" or "whitenoise" => Waveform.Noise,
            "pink" or "pinknoise" => Waveform.Pink,
            var w => throw waveNode.Error($"unknown wave \"{w}\"; use sine, square, triangle, saw, noise or pink"),
        };
        bool noise = l.Wave is Waveform.Noise or Waveform.Pink;

        var pitch = n.Get("pitch");
        var notes = n.Get("notes");
        if (pitch != null && notes != null) throw notes.Error("give either \"pitch\" or \"notes\", not both");
        if (pitch != null) l.Notes = new[] { Pitch.Read(pitch, "\"pitch\"") };
        if (notes != null)
        {
            var list = notes.AsArray("\"notes\"");
            if (list.Count == 0) throw notes.Error("\"notes\" is empty");
            l.Notes = list.Select(x => Pitch.Read(x, "a note in \"notes\"")).ToArray();
        }
        if (l.Notes == null && !noise && !inInstrument)
            throw n.Error($"this {waveNode.AsString("wave")} layer needs a \"pitch\" (like \"C5\" or 440) or \"notes\"");

        var to = n.Get("pitchTo");
        var sweep = n.Get("sweep");
        if (to != null && sweep != null) throw sweep.Error("give either \"pitchTo\" or \"sweep\", not both");
        if (to != null)
        {
            if (l.Notes == null) throw to.Error("\"pitchTo\" needs a starting \"pitch\"; inside an instrument use \"sweep\" in semitones");
            l.Sweep = Pitch.Read(to, "\"pitchTo\"") - l.Notes[0];
        }
        if (sweep != null) l.Sweep = n.Number("sweep", 0, -96, 96);
        l.SweepTime = n.Number("sweepTime", 0, 0, 60);
        l.Transpose = n.Number("transpose", 0, -96, 96);
        l.Detune = n.Number("detune", 0, -1200, 1200);
        l.Duty = n.Number("duty", 0.5, 0.05, 0.95);
        l.Start = n.Number("start", 0, 0, 600);
        if (n.Has("duration")) l.Duration = n.Number("duration", 0, 0.001, 600);
        else if (!inInstrument) throw n.Error("the layer needs a \"duration\" in seconds");
        l.Env = Envelope.Read(n.Get("envelope")?.ExpectObject("\"envelope\""));
        l.Volume = n.Number("volume", 1, 0, 4);
        l.Pan = n.Number("pan", 0, -1, 1);
        l.Vib = Vibrato.Read(n.Get("vibrato")?.ExpectObject("\"vibrato\""));
        l.Filt = Filter.Read(n.Get("filter")?.ExpectObject("\"filter\""));
        l.NoteStep = n.Number("step", 0, 0, 60);

        var rep = n.Get("repeat");
        if (rep != null)
        {
            rep.ExpectObject("\"repeat\"");
            rep.RejectUnknown("repeat", "count", "every", "gain", "transpose");
            l.RepeatCount = rep.Int("count", 2, 1, 256);
            if (!rep.Has("every")) throw rep.Error("\"repeat\" needs \"every\": the seconds between repeats");
            l.RepeatEvery = rep.Number("every", 0, 0.001, 60);
            l.RepeatGain = rep.Number("gain", 1, 0, 2);
            l.RepeatTranspose = rep.Number("transpose", 0, -48, 48);
        }
        return l;
    }

    /// <summary>
    /// Turns the layer into the single notes it plays. <paramref name="pitch"/> and
    /// <paramref name="length"/> come from the sequencer when the layer belongs to an instrument.
    /// </summary>
    internal void Expand(List<Voice> into, double at, double? pitch, double? length, double gain, double pan, ulong seed)
    {
        double[] notes = Notes ?? (pitch.HasValue ? new[] { pitch.Value } : new[] { 60.0 });
        double gate = Duration > 0 ? Duration : length ?? 0.25;
        double g = gain * Volume;
        for (int r = 0; r < RepeatCount; r++)
        {
            for (int i = 0; i < notes.Length; i++)
            {
                double midi = notes[i] + Transpose + r * RepeatTranspose + Detune / 100.0;
                double start = at + Start + r * RepeatEvery + i * NoteStep;
                ulong s = seed * 0x9E3779B97F4A7C15UL + (ulong)(into.Count + 1) * 0xBF58476D1CE4E5B9UL;
                into.Add(new Voice(this, start, gate, midi, g, Math.Clamp(Pan + pan, -1, 1), s));
            }
            g *= RepeatGain;
        }
    }
}

/// <summary>One sounding note of a layer, ready to be rendered.</summary>
internal readonly record struct Voice(Layer Layer, double Start, double Gate, double Midi, double Gain, double Pan, ulong Seed)
{
    public double End => Start + Layer.Env.Length(Gate);
}
