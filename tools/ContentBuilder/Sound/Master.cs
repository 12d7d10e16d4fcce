namespace Brimvale.ContentBuilder.Sound;

/// <summary>Settings that apply to a whole sound: format, loudness, echo.</summary>
internal sealed class Master
{
    public int SampleRate = 44100;
    public int Channels = 1;
    public double Volume = 1;
    public double Normalize;        // target peak 0..1; 0 = leave the level alone
    public bool SoftClip = true;
    public ulong Seed = 1;
    public double EchoTime, EchoFeedback, EchoMix;

    public static readonly string[] Keys = { "sampleRate", "channels", "volume", "normalize", "softClip", "seed", "echo" };

    static readonly int[] Rates = { 11025, 16000, 22050, 32000, 44100, 48000 };

    /// <summary>Reads the settings from <paramref name="n"/>, falling back to <paramref name="defaults"/> and then to built-in values.</summary>
    public static Master Read(JsonNode n, JsonNode defaults, int defaultRate)
    {
        var m = new Master { SampleRate = defaultRate };
        foreach (var src in new[] { defaults, n })
        {
            if (src == null) continue;
            if (src.Has("sampleRate"))
            {
                m.SampleRate = src.Int("sampleRate", 44100);
                if (Array.IndexOf(Rates, m.SampleRate) < 0)
                    throw src.Get("sampleRate").Error($"\"sampleRate\" {m.SampleRate} is not supported; use one of {string.Join(", ", Rates)}");
            }
            m.Channels = src.Int("channels", m.Channels, 1, 2);
            m.Volume = src.Number("volume", m.Volume, 0, 8);
            m.Normalize = src.Number("normalize", m.Normalize, 0, 1);
            m.SoftClip = src.Bool("softClip", m.SoftClip);
            m.Seed = (ulong)src.Int("seed", (int)m.Seed, 0);
            var echo = src.Get("echo");
            if (echo != null)
            {
                echo.ExpectObject("\"echo\"");
                echo.RejectUnknown("echo", "time", "feedback", "mix");
                m.EchoTime = echo.Number("time", 0.12, 0.005, 2);
                m.EchoFeedback = echo.Number("feedback", 0.35, 0, 0.9);
                m.EchoMix = echo.Number("mix", 0.3, 0, 1);
            }
        }
        return m;
    }

    /// <summary>Extra seconds an echo needs to die away below -60 dB (capped).</summary>
    public double EchoTail()
    {
        if (EchoMix <= 0 || EchoFeedback <= 0) return EchoMix > 0 ? EchoTime : 0;
        double repeats = Math.Log(0.001) / Math.Log(EchoFeedback);
        return Math.Min(3.0, EchoTime * (repeats + 1));
    }

    public void ApplyEcho(double[][] mix, bool wrap)
    {
        if (EchoMix <= 0) return;
        int d = Math.Max(1, (int)Math.Round(EchoTime * SampleRate));
        foreach (var ch in mix)
        {
            int n = ch.Length;
            var wet = new double[n];
            // Feedback delay line. A looping clip wraps around: a second pass lets the echoes
            // of the end reach the start, so the loop stays seamless.
            int passes = wrap ? 2 : 1;
            for (int p = 0; p < passes; p++)
                for (int i = 0; i < n; i++)
                {
                    int j = i - d;
                    if (j < 0 && !wrap) { wet[i] = 0; continue; }
                    j = ((j % n) + n) % n;
                    wet[i] = ch[j] + wet[j] * EchoFeedback;
                }
            for (int i = 0; i < n; i++) ch[i] += wet[i] * EchoMix;
        }
    }

    /// <summary>Master volume, optional peak normalisation and a soft knee so nothing clips hard.</summary>
    public void Finish(double[][] mix)
    {
        double peak = 0;
        foreach (var ch in mix)
            foreach (double s in ch) peak = Math.Max(peak, Math.Abs(s));
        double gain = Volume;
        if (Normalize > 0 && peak > 1e-9) gain *= Normalize / peak;
        foreach (var ch in mix)
            for (int i = 0; i < ch.Length; i++)
            {
                double s = ch[i] * gain;
                ch[i] = SoftClip ? Knee(s) : Math.Clamp(s, -1, 1);
            }
    }

    const double Threshold = 0.8;

    /// <summary>Linear below the threshold, then bends smoothly toward (but never past) full scale.</summary>
    internal static double Knee(double s)
    {
        double a = Math.Abs(s);
        if (a <= Threshold) return s;
        double over = (a - Threshold) / (1 - Threshold);
        double y = Threshold + (1 - Threshold) * Math.Tanh(over) * 0.999;
        return Math.Sign(s) * y;
    }
}
