/*
 * Checks the audio and per-frame work of AlwaysAdHere: sound caching, the on/off settings, stored
 * play time, event pumping and camera shake. Make builds the component with recording players and
 * a library that notes what it is asked for; a test then drives it by direct calls or by Frames
 * and reads back the recorded calls, logs and settings. Frames steps 0.1 s at a time here, and the
 * timing numbers rest on that.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class AudioWatchTests : GameTestBase
{
    sealed class FakeLibrary : IAudioLibrary
    {
        public readonly List<string> loads = new();
        /// <summary>
        /// The key is noted before the result is decided, so failed loads show up in loads as well.
        /// </summary>
        public object Load(string key) { loads.Add(key); return key.Contains("missing") ? null : "clip:" + key; }
        public void LoadAsync(string key, Action<object> done) => done(Load(key));
    }

    readonly RecordingPlayer effects = new(), music = new();
    readonly FakeLibrary library = new();

    AlwaysAdHere Make()
    {
        var a = new GameObject("AlwaysAdHere").AddComponent<AlwaysAdHere>();
        a.audioSource = effects;
        a.musicSource = music;
        a.library = library;
        return a;
    }

    [Fact]
    public void Sounds_are_cached_by_path_without_extension_and_a_missing_clip_logs_each_time()
    {
        var a = Make();
        a.PlayEffect("Audio/click.wav");
        a.PlayEffect("Audio/click.mp3");
        a.PlayEffect("Audio/missing.wav");
        a.PlayEffect("Audio/missing.wav");
        // Four requests make two loads: .wav and .mp3 share the key Audio/click, and the missing
        // result is remembered too.
        Assert.Equal(["Audio/click", "Audio/missing"], library.loads);
        Assert.Equal(["shot clip:Audio/click", "shot clip:Audio/click"], effects.calls);
        Assert.Equal(2, logs.Count(l => l.Message == "can't find Audio/missing.wav"));
    }

    [Fact]
    public void Switched_off_settings_neither_play_nor_load()
    {
        var a = Make();
        DataManager.SetSettingByType(SettingType.Effect, 0);
        DataManager.SetSettingByType(SettingType.Sound, 0);
        a.PlayEffect("Audio/click.wav");
        a.ResumeMusic("Audio/Music.wav");
        Assert.Empty(library.loads);
        Assert.Empty(music.calls);

        DataManager.SetSettingByType(SettingType.Sound, 1);
        a.ResumeMusic("Audio/Music.wav");
        Assert.True(music.loop);
        Assert.Equal("play clip:Audio/Music", music.calls[^1]);
        a.PauseMusic();
        // The paused track is continued although another path is passed, so Audio/Other is neither
        // loaded nor played.
        a.ResumeMusic("Audio/Other.wav");
        Assert.Equal(["stop", "play clip:Audio/Music", "pause", "unpause"], music.calls);
    }

    [Fact]
    public void Play_time_is_stored_every_5_seconds_of_scaled_time_and_the_queue_is_pumped_each_frame()
    {
        settings.SetInt("PLAYED_TIME", 100);
        Make();
        int got = 0;
        EventManager.GetInstance().AddListener<int>("Q", v => got = v);
        EventManager.GetInstance().TriggerEventSync("Q", 4);
        Frames(1);
        Assert.Equal(4, got);

        Frames(48);                         // 4.9 s
        Assert.Equal(100, settings.GetInt("PLAYED_TIME"));
        Frames(72);                         // 12.1 s
        // Two full spans of 5 s have passed, so 100 + 10 = 110; the other 2.1 s are not stored
        // yet.
        Assert.Equal(110, settings.GetInt("PLAYED_TIME"));
        Time.TimeScale = 0;
        Frames(100);
        Assert.Equal(110, settings.GetInt("PLAYED_TIME"));
    }

    [Fact]
    public void Vibration_is_kept_nudges_the_camera_slightly_and_a_single_request_waits_for_the_running_one()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var a = Make();
        Frames(1);
        a.doVibrator(200);
        // Milliseconds come in and seconds are kept: 200 gives 0.2, and the single request of 100
        // is dropped while that runs.
        a.doVibratorSingle(100);
        Assert.Equal(0.2f, a.vibratorTime);
        Frames(1);
        Assert.NotEqual(Vector3.Zero, cam.shakeOffset);
        Assert.True(MathF.Abs(cam.shakeOffset.X) <= AlwaysAdHere.ShakeAmplitude && MathF.Abs(cam.shakeOffset.Y) <= AlwaysAdHere.ShakeAmplitude);
        Frames(2);
        Assert.Equal(Vector3.Zero, cam.shakeOffset);
        a.doVibratorSingle(100);
        Assert.Equal(0.1f, a.vibratorTime);

        DataManager.SetSettingByType(SettingType.Vibrate, 0);
        a.doVibrator(500);
        Frames(1);
        // With the setting off the timer still runs down, but the camera stays still.
        Assert.Equal(0.5f - 0.1f, a.vibratorTime, 4);
        Assert.Equal(Vector3.Zero, cam.shakeOffset);
    }
}
