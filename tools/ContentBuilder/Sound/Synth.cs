/*
 * Adds voices one at a time into a shared mix of per-channel sample buffers. Synth.Render walks
 * through a voice's samples, works out the pitch, takes a waveform or noise sample, runs it
 * through the optional filter, and adds it scaled by envelope, gain and pan. Biquad and Noise are
 * mutable structs held as locals there, so a voice starts with empty filter history and a noise
 * sequence fixed by its seed. The caller supplies the buffers, which must share one length.
 */
namespace Brimvale.ContentBuilder.Sound;

/// <summary>Renders voices into a floating-point mix. Everything is deterministic: noise is seeded per voice.</summary>
internal static class Synth
{
    public static void Render(in Voice v, double[][] mix, int sampleRate, int offset = 0)
    {
        var l = v.Layer;
        // A negative offset can put the first samples before the mix; the loop still computes them
        // so that phase, noise and filter are in step when sound begins.
        int first = (int)Math.Round(v.Start * sampleRate) + offset;
        int count = (int)Math.Ceiling(l.Env.Length(v.Gate) * sampleRate);
        int len = mix[0].Length;
        double dt = 1.0 / sampleRate;
        double nyquist = sampleRate * 0.5;

        // A sweep time of zero or less stretches the sweep over the gate; the filter follows the
        // same rule.
        double sweepTime = l.SweepTime > 0 ? l.SweepTime : v.Gate;
        double filterSweep = l.Filt.SweepTime > 0 ? l.Filt.SweepTime : v.Gate;
        bool filterMoves = l.Filt.Type != FilterType.None && l.Filt.Cutoff != l.Filt.CutoffTo;
        var biquad = new Biquad();
        if (l.Filt.Type != FilterType.None) biquad.Set(l.Filt.Type, l.Filt.Cutoff, l.Filt.Q, sampleRate);

        // Equal-power pan; a mono mix takes the plain sum.
        double gl = 1, gr = 1;
        if (mix.Length == 2)
        {
            // Pan -1 gives angle 0, so left gets 1.41 and right 0; pan 0 gives both channels 1,
            // the same level as mono.
            double a = (v.Pan + 1) * Math.PI / 4;
            gl = Math.Cos(a) * Math.Sqrt(2);
            gr = Math.Sin(a) * Math.Sqrt(2);
        }

        var noise = new Noise(v.Seed);
        // Start oscillators at a phase where they are near zero and rising, so a sharp attack is still clean.
        double phase = l.Wave switch { Waveform.Triangle => 0.75, Waveform.Saw => 0.5, _ => 0.0 };
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= len) break;
            double t = i * dt;
            double env = l.Env.Level(t, v.Gate);

            double midi = v.Midi;
            if (l.Sweep != 0) midi += l.Sweep * Math.Min(1.0, t / sweepTime);
            if (l.Vib.Depth > 0 && t > l.Vib.Delay)
            {
                // Vibrato fades in over a quarter second after its delay.
                double fade = Math.Min(1.0, (t - l.Vib.Delay) / 0.25);
                midi += l.Vib.Depth * fade * Math.Sin(2 * Math.PI * l.Vib.Rate * (t - l.Vib.Delay));
            }
            double freq = Pitch.ToHz(midi);
            // The step is capped at half a cycle, so one subtraction is enough to keep phase below
            // 1.
            double inc = Math.Min(freq * dt, 0.5);

            double s = l.Wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * phase),
                Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Waveform.Saw => 2 * phase - 1 - PolyBlep(phase, inc),
                Waveform.Square => Square(phase, inc, l.Duty),
                Waveform.Noise => noise.White(),
                _ => noise.Pink(),
            };
            phase += inc;
            if (phase >= 1) phase -= 1;

            if (l.Filt.Type != FilterType.None)
            {
                // Recomputing coefficients is costly, so a moving cutoff is updated once per 16
                // samples. It moves by equal ratios: from 200 to 3200 Hz, the halfway point is
                // 800.
                if (filterMoves && (i & 15) == 0)
                {
                    double x = Math.Min(1.0, t / filterSweep);
                    double fc = l.Filt.Cutoff * Math.Pow(l.Filt.CutoffTo / l.Filt.Cutoff, x);
                    biquad.Set(l.Filt.Type, Math.Min(fc, nyquist * 0.9), l.Filt.Q, sampleRate);
                }
                s = biquad.Process(s);
            }

            if (at < 0) continue;
            double y = s * env * v.Gain;
            mix[0][at] += y * gl;
            if (mix.Length == 2) mix[1][at] += y * gr;
        }
    }

    static double Square(double phase, double inc, double duty)
    {
        double s = phase < duty ? 1 : -1;
        s += PolyBlep(phase, inc);
        double p2 = phase - duty;
        if (p2 < 0) p2 += 1;
        s -= PolyBlep(p2, inc);
        return s - (2 * duty - 1); // a narrow pulse is lopsided; keep it centred on zero
    }

    // Smooths the jump of a saw or pulse edge so bright waves do not alias into harsh tones.
    static double PolyBlep(double t, double dt)
    {
        // Edits just the samples within one phase step of an edge. At t = 0 it returns -1, which
        // lifts a saw from -1 to 0, the middle of its jump.
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Robert Bristow-Johnson's cookbook biquad (direct form I).</summary>
internal struct Biquad
{
    double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    /// <summary>
    /// Replaces the coefficients but keeps the sample history, so the cutoff can move mid-voice
    /// without restarting the filter.
    /// </summary>
    public void Set(FilterType type, double cutoff, double q, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        double w = 2 * Math.PI * cutoff / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double n0, n1, n2;
        switch (type)
        {
            case FilterType.Lowpass: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
            case FilterType.Highpass: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            default: n0 = alpha; n1 = 0; n2 = -alpha; break;
        }
        // Dividing by a0 here spares Process a division per sample.
        double a0 = 1 + alpha;
        b0 = n0 / a0; b1 = n1 / a0; b2 = n2 / a0;
        a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older values must shift first, or x2 and y2 would receive the new sample.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Seeded xorshift noise, white and pink (Paul Kellet's economy filter).</summary>
internal struct Noise
{
    ulong _state;
    double p0, p1, p2;

    public Noise(ulong seed)
    {
        // Xorshift never leaves a zero state, so a zero seed is replaced.
        _state = seed == 0 ? 0x2545F4914F6CDD1DUL : seed;
        p0 = p1 = p2 = 0;
    }

    public double White()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        // The top 53 bits, as many as a double holds exactly, are scaled to -1 inclusive up to 1
        // exclusive.
        return (_state >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }

    public double Pink()
    {
        // Three leaky sums with different decay rates favour low frequencies; one call uses up one
        // white sample.
        double w = White();
        p0 = 0.99765 * p0 + w * 0.0990460;
        p1 = 0.96300 * p1 + w * 0.2965164;
        p2 = 0.57000 * p2 + w * 1.0526913;
        return (p0 + p1 + p2 + w * 0.1848) * 0.25;
    }
}
