/*
 * Plays clips through raylib and gives callers integer handles for them. Play makes an alias of
 * the clip's cached base sound and files it under a new handle, which the other calls look up; an
 * unknown or ended handle does nothing. Update has to run regularly, because it restarts loops and
 * releases voices that ran out. Muting changes only the device volume, so each voice keeps its
 * own.
 */
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Voices on the sound device. Each clip is uploaded once as a sound; every voice is an alias of
/// it, so the same clip can overlap itself. Loops are restarted when they run out.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound sound;
        public float volume;
        public bool loop, paused;
    }

    /// <summary>
    /// Keyed by reference: two clip objects with equal samples are uploaded separately. Entries
    /// stay until Dispose.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Starts at 1 because Play returns 0 when there is nothing to play.
    /// </summary>
    int nextHandle = 1;
    bool muted;

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            foreach (var v in voices.Values) Raylib.SetSoundVolume(v.sound, muted ? 0 : v.volume);
        }
    }

    Sound Base(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        // Pinned, as the native call reads the array through a raw pointer.
        fixed (float* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / clip.channels), // frames, despite the name
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        sounds[clip] = s;
        return s;
    }

    public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        if (clip == null || clip.samples.Length == 0) return 0;
        var alias = Raylib.LoadSoundAlias(Base(clip));
        Raylib.SetSoundVolume(alias, muted ? 0 : volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        int h = nextHandle++;
        voices[h] = new Voice { sound = alias, volume = volume, loop = loop };
        return h;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && !v.paused) { Raylib.PauseSound(v.sound); v.paused = true; }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && v.paused) { Raylib.ResumeSound(v.sound); v.paused = false; }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.volume = volume;
        Raylib.SetSoundVolume(v.sound, muted ? 0 : volume);
    }

    /// <summary>
    /// A loop counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.paused && (v.loop || Raylib.IsSoundPlaying(v.sound));

    public float GetTime(int voice) => 0; // the device does not report a play position for sounds

    public void Update()
    {
        List<int> ended = null;
        foreach (var (h, v) in voices)
        {
            // A paused voice is skipped first, or it would pass for one that ended.
            if (v.paused || Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else (ended ??= new()).Add(h);
        }
        // Stopped after the walk, since Stop removes from the dictionary.
        if (ended != null) foreach (var h in ended) Stop(h);
    }

    public void Dispose()
    {
        // Aliases share the base sound's samples, so they go first.
        foreach (var h in voices.Keys.ToArray()) Stop(h);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
    }
}
