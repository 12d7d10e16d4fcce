namespace Brimvale.Engine;

/// <summary>
/// The sound device as the engine sees it: voices that play one clip each. Handles are never
/// reused, so a stale handle only ever refers to a voice that has ended. A voice that is not
/// looping ends by itself after its clip's length (divided by its pitch).
/// </summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, bool loop, float pitch = 1f);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Seconds played of the voice's clip (wraps for loops); 0 for an ended voice.</summary>
    float GetTime(int voice);
    /// <summary>Silences everything without stopping it (the game's sound switch, focus loss).</summary>
    bool Muted { get; set; }
    /// <summary>Called by the host once a frame (music streams refill, finished voices are freed).</summary>
    void Update();
}

/// <summary>The world's audio backend, or a silent one that keeps time, for hosts that install none.</summary>
public static class Audio
{
    public static IAudioBackend Of(World world)
    {
        if (world == null) return null;
        var backend = world.GetService<IAudioBackend>();
        if (backend == null)
        {
            backend = new NullAudioBackend(() => world.Time.RealTime);
            world.SetService(backend);
        }
        return backend;
    }
}
