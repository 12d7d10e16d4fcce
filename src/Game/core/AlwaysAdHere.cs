using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>An audio player as the game uses it (the engine's audio source sits behind it).</summary>
public interface IAudioPlayer
{
    object clip { get; set; }
    bool loop { get; set; }
    bool isPlaying { get; }
    void Play();
    void Stop();
    void Pause();
    void UnPause();
    void PlayOneShot(object clip);
    /// <summary>Silences the player without stopping it.</summary>
    bool mute { get => false; set { } }
}

/// <summary>The built-in audio clips by key (path without extension).</summary>
public interface IAudioLibrary
{
    /// <summary>The clip, or null when there is none.</summary>
    object Load(string key);
    /// <summary>Loads in the background and calls back on the main thread with the clip or null.</summary>
    void LoadAsync(string key, Action<object> done);
}

/// <summary>
/// The persistent component that plays every sound and the music, takes vibration requests and,
/// each frame before anything else of its own, pumps the event queue; it also counts play time
/// ("PLAYED_TIME", every 5 s of scaled time).
/// </summary>
public sealed class AlwaysAdHere : Component
{
    /// <summary>The current world's audio component, set at its creation.</summary>
    public static AlwaysAdHere instance
    {
        get => WorldLocal<AlwaysAdHere>.Get();
        set => WorldLocal<AlwaysAdHere>.Set(value);
    }

    public IAudioPlayer audioSource;
    public IAudioPlayer musicSource;
    public IAudioLibrary library;
    public readonly Dictionary<string, object> audioDic = new();

    public float detect_interval = 5;
    public float totalTimes;
    public float recordGap = 5;
    public float nowTime;
    public float playTime;
    public float vibratorTime;

    /// <summary>Largest camera nudge of a vibration, in world units.</summary>
    public const float ShakeAmplitude = 0.03f;
    bool shaking;

    static ISettingsStore Settings => World.Current?.Settings;

    protected override void Awake()
    {
        instance = this;
        playTime = Settings?.GetInt("PLAYED_TIME", 0) ?? 0;
    }

    protected override void Start()
    {
        totalTimes = 0;
        GameObject.DontDestroyOnLoad(gameObject);
        // No gyroscope on the desktop.
        Log.Info("not support gravity");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of the watch, with the scaled frame time.</summary>
    public void Tick(float dt)
    {
        try { EventManager.GetInstance().Update(); }
        catch (Exception e) { Log.Exception(e, "queued event"); }

        if (vibratorTime > 0) vibratorTime -= dt;
        Nudge();

        totalTimes += dt;
        if (totalTimes >= detect_interval)
        {
            totalTimes -= detect_interval;
            NetworkCheck();
        }

        nowTime += dt;
        if (nowTime > recordGap)
        {
            nowTime -= recordGap;
            playTime += recordGap;
            var settings = Settings;
            if (settings != null)
            {
                settings.SetInt("PLAYED_TIME", (int)playTime);
                settings.Flush();
            }
        }
    }

    // Reachability is always granted on the desktop, so the network page never opens.
    static void NetworkCheck() { }

    static bool IsOn(SettingType type) => DataManager.GetSettingByType(type) == 1;

    static string KeyOf(string path)
    {
        if (path == null) return "";
        return path.EndsWith(".wav", StringComparison.Ordinal) || path.EndsWith(".mp3", StringComparison.Ordinal) ? path[..^4] : path;
    }

    public void PlayEffect(string path)
    {
        if (!IsOn(SettingType.Effect)) return;
        var clip = LoadAudio(path);
        if (clip == null) { Log.Warning("can't find " + path); return; }
        audioSource?.PlayOneShot(clip);
    }

    public void PlayEffectSingle(string path)
    {
        if (!IsOn(SettingType.Effect)) return;
        if (audioSource != null && audioSource.isPlaying) return;
        var clip = LoadAudio(path);
        if (clip == null) { Log.Warning("can't find " + path); return; }
        if (audioSource == null) return;
        audioSource.clip = clip;
        audioSource.loop = false;
        audioSource.Play();
    }

    public void StopEffect() => audioSource?.Stop();

    /// <summary>True while an advert covers the game: effects and music keep their place but are silent.</summary>
    public bool advertMuted { get; private set; }

    /// <summary>Silences (or gives back) every sound and the music while an advert plays.</summary>
    public void SetAdvertMute(bool muted)
    {
        advertMuted = muted;
        if (audioSource != null) audioSource.mute = muted;
        if (musicSource != null) musicSource.mute = muted;
    }

    public void PlayMusic(string path)
    {
        if (!IsOn(SettingType.Sound)) return;
        var clip = LoadAudio(path);
        if (clip == null) { Log.Warning("can't find " + path); return; }
        if (musicSource == null) return;
        musicSource.clip = clip;
        musicSource.loop = true;
        musicSource.Stop();
        musicSource.Play();
    }

    public void PauseMusic()
    {
        if (!IsOn(SettingType.Sound)) return;
        if (musicSource != null && musicSource.isPlaying) musicSource.Pause();
    }

    public void ResumeMusic(string path)
    {
        if (!IsOn(SettingType.Sound)) return;
        if (musicSource?.clip != null) musicSource.UnPause();
        else PlayMusic(path);
    }

    public void StopMusic()
    {
        if (musicSource != null && musicSource.isPlaying) musicSource.Stop();
    }

    /// <summary>The clip of a path, cached under the path without ".wav"/".mp3"; a miss is cached too.</summary>
    // Paths to keys, so a sound played at every blow of a battle does not cut a new string each time.
    readonly Dictionary<string, string> keyOfPath = new();

    public object LoadAudio(string path)
    {
        string key;
        if (path == null) key = "";
        else if (!keyOfPath.TryGetValue(path, out key)) keyOfPath[path] = key = KeyOf(path);
        if (audioDic.TryGetValue(key, out var clip)) return clip;
        clip = library?.Load(key);
        audioDic[key] = clip;
        return clip;
    }

    public void LoadAudioAsync(string path)
    {
        string key = path != null && path.EndsWith(".wav", StringComparison.Ordinal) ? path[..^4] : path ?? "";
        if (audioDic.ContainsKey(key) || library == null) return;
        library.LoadAsync(key, clip =>
        {
            // A clip cached meanwhile by LoadAudio stays.
            audioDic.TryAdd(key, clip);
        });
    }

    public bool IsHaveAudio(string path) => path != null && audioDic.ContainsKey(path);

    public void AddAudio(string path, object clip)
    {
        if (path != null) audioDic[path] = clip;
    }

    /// <summary>A vibration of <paramref name="time"/> ms: with Vibrate on, the camera shakes for that long.</summary>
    public void doVibrator(long time)
    {
        vibratorTime = time / 1000f;
        if (IsOn(SettingType.Vibrate)) shaking = true;
    }

    public void doVibratorSingle(long time)
    {
        if (vibratorTime > 0) return;
        doVibrator(time);
    }

    void Nudge()
    {
        if (!shaking) return;
        var cam = Camera.main;
        if (vibratorTime > 0 && IsOn(SettingType.Vibrate))
        {
            if (cam != null)
            {
                var rnd = World.Current?.Random ?? Random.Shared;
                float Jitter() => ((float)rnd.NextDouble() * 2 - 1) * ShakeAmplitude;
                cam.shakeOffset = new Vector3(Jitter(), Jitter(), 0);
            }
            return;
        }
        shaking = false;
        if (cam != null) cam.shakeOffset = Vector3.Zero;
    }
}
