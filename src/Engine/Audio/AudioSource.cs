namespace Brimvale.Engine;

/// <summary>
/// A player of sounds on an object. <see cref="Play"/> runs <see cref="clip"/> on the source's own
/// voice (restarting it); <see cref="PlayOneShot"/> starts an extra voice each time, so effects
/// overlap. Volume, mute and pitch apply to every voice of the source. Everything stops when the
/// component is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool loop;
    public bool playOnAwake;
    float vol = 1f, pitchValue = 1f;
    bool muted;

    int voice;
    List<int> oneShots = new();

    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    public bool mute
    {
        get => muted;
        set { muted = value; ApplyVolume(); }
    }

    /// <summary>Playback speed; takes effect on the next Play.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = value <= 0 ? 0.01f : value;
    }

    IAudioBackend Backend => Audio.Of(World ?? World.Current);

    float Effective(float scale) => muted ? 0 : vol * scale;

    Dictionary<int, float> oneShotScale = new();

    void ApplyVolume()
    {
        var b = Backend;
        if (b == null) return;
        if (voice != 0) b.SetVolume(voice, Effective(1));
        foreach (var v in oneShots) b.SetVolume(v, Effective(oneShotScale.GetValueOrDefault(v, 1)));
    }

    public void Play()
    {
        var b = Backend;
        if (b == null) return;
        if (voice != 0) b.Stop(voice);
        voice = clip == null ? 0 : b.Play(clip, Effective(1), loop, pitchValue);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var b = Backend;
        if (b == null) return;
        if (voice != 0) b.Stop(voice);
        voice = 0;
        foreach (var v in oneShots) b.Stop(v);
        oneShots.Clear();
        oneShotScale.Clear();
    }

    public void Pause()
    {
        if (voice != 0) Backend?.Pause(voice);
    }

    public void UnPause()
    {
        if (voice != 0) Backend?.Resume(voice);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        var b = Backend;
        if (b == null || oneShot == null) return;
        Prune(b);
        int v = b.Play(oneShot, Effective(volumeScale), false, pitchValue);
        if (v == 0) return;
        oneShots.Add(v);
        oneShotScale[v] = volumeScale;
    }

    void Prune(IAudioBackend b)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!b.IsPlaying(oneShots[i]))
            {
                oneShotScale.Remove(oneShots[i]);
                oneShots.RemoveAt(i);
            }
    }

    /// <summary>True while the main voice or any one-shot plays (a paused main voice does not count).</summary>
    public bool isPlaying
    {
        get
        {
            var b = Backend;
            if (b == null) return false;
            if (voice != 0 && b.IsPlaying(voice)) return true;
            Prune(b);
            return oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the main voice's clip.</summary>
    public float time => voice == 0 ? 0 : Backend?.GetTime(voice) ?? 0;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnCloned(CloneMap map)
    {
        voice = 0;
        // The copy starts silent and must not share the original's voice lists.
        oneShots = new List<int>();
        oneShotScale = new Dictionary<int, float>();
    }
}
