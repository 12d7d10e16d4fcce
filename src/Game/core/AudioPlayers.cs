/*
 * Adapts the engine's AudioSource and ResourceSystem to the interfaces AlwaysAdHere plays through,
 * so clips travel as plain objects from the library to the player, which casts them back to
 * AudioClip.
 */
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>An engine audio source as the player of the persistent audio component.</summary>
public sealed class AudioSourcePlayer : IAudioPlayer
{
    readonly AudioSource source;
    public AudioSourcePlayer(AudioSource source) => this.source = source;

    /// <summary>
    /// An object that is not an AudioClip is stored as null, so it clears the source's clip instead
    /// of throwing.
    /// </summary>
    public object clip { get => source.clip; set => source.clip = value as AudioClip; }
    public bool loop { get => source.loop; set => source.loop = value; }
    public bool isPlaying => source.isPlaying;
    public bool mute { get => source.mute; set => source.mute = value; }
    public void Play() => source.Play();
    public void Stop() => source.Stop();
    public void Pause() => source.Pause();
    public void UnPause() => source.UnPause();
    public void PlayOneShot(object clip)
    {
        // Null and foreign objects fail the pattern and play nothing.
        if (clip is AudioClip c) source.PlayOneShot(c);
    }
}

/// <summary>The built-in clips ("Audio/click" for "Audio/click.wav") from the engine's resources.</summary>
public sealed class BuiltinAudioLibrary : IAudioLibrary
{
    readonly ResourceSystem resources;
    public BuiltinAudioLibrary(ResourceSystem resources) => this.resources = resources;

    public object Load(string key) => resources.LoadBuiltin<AudioClip>(key);
    /// <summary>
    /// A null callback is tolerated; the load is still requested.
    /// </summary>
    public void LoadAsync(string key, Action<object> done) => resources.LoadBuiltinAsync<AudioClip>(key, c => done?.Invoke(c));
}
