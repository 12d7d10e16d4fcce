namespace Brimvale.Engine;

/// <summary>
/// Audio without a device: voices keep time on the given clock (the world's real time) and end
/// after their clip's length; what was played is recorded in <see cref="History"/> for tests and
/// for the game's own checks (the last <see cref="HistoryLimit"/> plays at least, so that an hour's
/// play does not grow it without end).
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public readonly record struct PlayRecord(string clip, float volume, bool loop, double at);

    sealed class Voice
    {
        public AudioClip clip;
        public float volume, pitch;
        public bool loop, paused;
        public double startedAt, pausedAt, pausedTotal;
    }

    readonly Func<double> now;
    readonly Dictionary<int, Voice> voices = new();
    readonly List<PlayRecord> history = new(2 * HistoryLimit);
    int nextHandle = 1;

    public NullAudioBackend(Func<double> clock) => now = clock ?? throw new ArgumentNullException(nameof(clock));

    public bool Muted { get; set; }
    public IReadOnlyList<PlayRecord> History => history;
    /// <summary>Plays kept at least; the oldest go once twice as many are held (the list stays one small array).</summary>
    public const int HistoryLimit = 1024;
    public int ActiveVoiceCount { get { Update(); return voices.Count; } }

    public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        if (clip == null) return 0;
        int handle = nextHandle++;
        voices[handle] = new Voice { clip = clip, volume = volume, loop = loop, pitch = pitch <= 0 ? 1 : pitch, startedAt = now() };
        if (history.Count >= 2 * HistoryLimit) history.RemoveRange(0, history.Count - HistoryLimit + 1);
        history.Add(new PlayRecord(clip.name, volume, loop, now()));
        return handle;
    }

    /// <summary>
    /// Started at 10, paused from 12 to 15 and read at 16, a voice at pitch 2 has played (16 - 10 -
    /// 3) * 2 = 6 seconds of its clip.
    /// </summary>
    double Played(Voice v) => ((v.paused ? v.pausedAt : now()) - v.startedAt - v.pausedTotal) * v.pitch;

    /// <summary>
    /// The tolerance absorbs rounding in the clock arithmetic; an empty clip that does not loop has
    /// ended at once.
    /// </summary>
    bool Ended(Voice v) => !v.loop && Played(v) >= v.clip.length - 1e-9;

    Voice Live(int handle)
    {
        if (!voices.TryGetValue(handle, out var v)) return null;
        if (!Ended(v)) return v;
        voices.Remove(handle);
        return null;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void Pause(int voice)
    {
        var v = Live(voice);
        if (v == null || v.paused) return;
        v.paused = true;
        v.pausedAt = now();
    }

    public void Resume(int voice)
    {
        var v = Live(voice);
        if (v == null || !v.paused) return;
        // Takes the gap out of played time, so the position continues from where it was paused.
        v.pausedTotal += now() - v.pausedAt;
        v.paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        var v = Live(voice);
        if (v != null) v.volume = volume;
    }

    /// <summary>True while the voice runs; a paused voice is not playing.</summary>
    public bool IsPlaying(int voice) => Live(voice) is { paused: false };

    public bool IsPaused(int voice) => Live(voice) is { paused: true };

    public float GetVolume(int voice) => Live(voice)?.volume ?? 0;

    public float GetTime(int voice)
    {
        var v = Live(voice);
        if (v == null) return 0;
        double t = Played(v);
        // A loop's played time keeps growing, so it is wrapped here; a zero length would give NaN.
        if (v.loop && v.clip.length > 0) t %= v.clip.length;
        return (float)t;
    }

    public void Update()
    {
        List<int> ended = null;
        foreach (var (handle, v) in voices)
            if (Ended(v)) (ended ??= new()).Add(handle);
        if (ended != null) foreach (var h in ended) voices.Remove(h);
    }
}
