namespace Brimvale.Game.Tests;

/// <summary>
/// Records what the audio component is asked to play: every call in order, and the one-shot clips
/// alone. Like the engine's player, only a paused clip continues on UnPause.
/// </summary>
public sealed class RecordingPlayer : IAudioPlayer
{
    public object clip { get; set; }
    public bool loop { get; set; }
    public bool isPlaying { get; set; }
    bool paused;
    public readonly List<string> calls = new();
    public readonly List<string> shots = new();
    public void Play() { isPlaying = true; paused = false; calls.Add("play " + clip); }
    public void Stop() { isPlaying = paused = false; calls.Add("stop"); }
    public void Pause() { paused = isPlaying; isPlaying = false; calls.Add("pause"); }
    public void UnPause() { isPlaying |= paused; paused = false; calls.Add("unpause"); }
    public void PlayOneShot(object c) { calls.Add("shot " + c); shots.Add(c as string ?? c?.ToString()); }
    public int Shots(string key) => calls.Count(c => c == "shot " + key);
}

/// <summary>Clips that are their own keys, so what was played reads as the key asked for.</summary>
public sealed class KeyLibrary : IAudioLibrary
{
    public object Load(string key) => key;
    public void LoadAsync(string key, Action<object> done) => done(key);
}
