/*
 * Tests audio playback without a sound device, first on the null backend alone and then through
 * AudioSource components in a world. The backend reads time from a function passed to it, so a
 * voice ends when that clock passes its length: the backend tests set a local variable, while the
 * source tests use the world's real time and move it with Step. In the source tests the backend is
 * registered as the world's audio service before any source plays.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Audio;

public class AudioTests
{
    // A silent clip of the given length at a low rate keeps the arrays small.
    static AudioClip Clip(string name, float seconds, int channels = 1)
        => new(name, new float[(int)(seconds * 100) * channels], channels, 100);

    /// <summary>
    /// Steps the world in tenths of a second, rounding a partial step up. The small margin keeps
    /// rounding errors in the float sum from adding a step: 0.2 gives two steps, at t = 0 and t =
    /// 0.1.
    /// </summary>
    static void Run(World world, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) world.Step(0.1f);
    }

    [Fact]
    public void Voices_end_after_the_clip_length_and_loops_and_pauses_keep_time()
    {
        double now = 0;
        var audio = new NullAudioBackend(() => now);
        // The stereo clip holds 100 samples but only 50 frames at 100 Hz, so it must last 0.5 s
        // and not 1 s.
        int once = audio.Play(Clip("hit", 0.5f, channels: 2), 1, loop: false);
        int looped = audio.Play(Clip("music", 0.5f), 1, loop: true);
        int paused = audio.Play(Clip("voice", 0.5f), 1, loop: false);
        now = 0.2;
        audio.Pause(paused);
        now = 0.49;
        Assert.True(audio.IsPlaying(once));
        // The end is exclusive: at exactly the clip length the voice has finished, and its time
        // reads 0 from then on.
        now = 0.5;
        Assert.False(audio.IsPlaying(once));
        Assert.Equal(0, audio.GetTime(once));

        now = 1.2;
        Assert.True(audio.IsPlaying(looped));
        // 1.2 s into a 0.5 s loop is two full rounds plus 0.2 s.
        Assert.Equal(0.2f, audio.GetTime(looped), 3);
        Assert.False(audio.IsPlaying(paused));
        Assert.True(audio.IsPaused(paused));
        Assert.Equal(0.2f, audio.GetTime(paused), 3);

        // The voice was paused at 0.2 s with 0.3 s left, so resuming at 1.2 puts its end at 1.5.
        audio.Resume(paused);
        now = 1.49;
        Assert.True(audio.IsPlaying(paused));
        now = 1.5;
        Assert.False(audio.IsPlaying(paused));

        // A new voice never takes an old handle, so a stale handle cannot stop it.
        int next = audio.Play(Clip("hit", 1), 1, false);
        Assert.DoesNotContain(next, new[] { once, looped, paused });
        audio.Stop(once);
        Assert.True(audio.IsPlaying(next));
        Assert.Equal(new[] { "hit", "music", "voice", "hit" }, audio.History.Select(h => h.clip));
    }

    [Fact]
    public void The_play_history_keeps_the_latest_plays_and_stays_bounded_over_a_long_game()
    {
        double now = 0;
        var audio = new NullAudioBackend(() => now);
        var clip = Clip("hit", 0.1f);
        // Enough plays to pass the limit several times over, so old entries have to be dropped
        // repeatedly during the run.
        int total = 5 * NullAudioBackend.HistoryLimit + 7;
        for (int i = 0; i < total; i++)
        {
            // The clock equals the play's index, so the recorded times later show which plays were
            // kept.
            now = i;
            audio.Play(clip, 1, false);
            // The list may grow to twice the limit, which leaves room to trim in batches, but it
            // must never hold fewer than the latest plays up to the limit.
            Assert.InRange(audio.History.Count, Math.Min(i + 1, NullAudioBackend.HistoryLimit), 2 * NullAudioBackend.HistoryLimit);
        }
        // The newest plays are all there, in order.
        var last = audio.History.Skip(audio.History.Count - NullAudioBackend.HistoryLimit).Select(h => h.at).ToArray();
        Assert.Equal(Enumerable.Range(total - NullAudioBackend.HistoryLimit, NullAudioBackend.HistoryLimit).Select(i => (double)i), last);
    }

    [Fact]
    public void Pitch_shortens_a_voice()
    {
        double now = 0;
        var audio = new NullAudioBackend(() => now);
        // At double pitch the 1 s clip lasts 1 / 2 = 0.5 s; the checks sit just either side of
        // that.
        int v = audio.Play(Clip("hit", 1), 1, false, pitch: 2);
        now = 0.49;
        Assert.True(audio.IsPlaying(v));
        now = 0.51;
        Assert.False(audio.IsPlaying(v));
    }

    [Fact]
    public void One_shots_overlap_and_the_source_plays_until_the_last_ends()
    {
        var world = new World();
        var audio = new NullAudioBackend(() => world.Time.RealTime);
        world.SetService<IAudioBackend>(audio);
        var source = new GameObject("sfx").AddComponent<AudioSource>();

        // The first click runs from 0 to 0.3 s and the second from 0.2 to 0.5 s, so two voices
        // sound at 0.2, one at 0.4 and none at 0.6.
        source.PlayOneShot(Clip("click", 0.3f));
        Run(world, 0.2f);
        source.PlayOneShot(Clip("click", 0.3f), 0.5f);
        Assert.Equal(2, audio.ActiveVoiceCount);
        Run(world, 0.2f);   // first ended, second still running
        Assert.Equal(1, audio.ActiveVoiceCount);
        Assert.True(source.isPlaying);
        Run(world, 0.2f);
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { 1f, 0.5f }, audio.History.Select(h => h.volume));
    }

    [Fact]
    public void Play_restarts_the_main_voice_and_volume_mute_and_destroy_reach_every_voice()
    {
        var world = new World();
        var audio = new NullAudioBackend(() => world.Time.RealTime);
        world.SetService<IAudioBackend>(audio);
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip("theme", 2);
        source.loop = true;
        source.Play();
        Run(world, 0.5f);
        // A second Play replaces the running main voice: the count stays at one and the time goes
        // back to 0.
        source.Play();
        Assert.Equal(1, audio.ActiveVoiceCount);
        Assert.Equal(0f, source.time, 3);

        source.PlayOneShot(Clip("click", 1), 0.5f);
        source.volume = 0.8f;
        source.mute = true;
        source.Pause();
        Assert.True(source.isPlaying); // the one-shot still runs while the music is paused

        GameObject.Destroy(go);
        // The loop cannot end by itself and the 1 s click has barely begun, so after this short
        // step only the destroyed object can account for both voices being gone.
        world.Step(0.01f);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    [Fact]
    public void Volume_changes_apply_with_the_one_shot_scale_and_mute()
    {
        var world = new World();
        var audio = new NullAudioBackend(() => world.Time.RealTime);
        world.SetService<IAudioBackend>(audio);
        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.clip = Clip("theme", 5);
        source.Play();
        source.PlayOneShot(Clip("click", 5), 0.5f);
        // Set after both voices have started, so the change has to reach running voices: 0.8 × 1
        // for the main one and 0.8 × 0.5 = 0.4 for the one-shot.
        source.volume = 0.8f;
        // Handles are 1 (main) and 2 (one-shot) on a fresh backend.
        Assert.Equal(0.8f, audio.GetVolume(1), 3);
        Assert.Equal(0.4f, audio.GetVolume(2), 3);
        source.mute = true;
        Assert.Equal(0f, audio.GetVolume(1));
        Assert.Equal(0f, audio.GetVolume(2));
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        var world = new World();
        var audio = new NullAudioBackend(() => world.Time.RealTime);
        world.SetService<IAudioBackend>(audio);
        var go = new GameObject("ambience");
        // The object is inactive before the component is added, so the clip and playOnAwake can be
        // set first and nothing plays until activation.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip("wind", 3);
        source.playOnAwake = true;
        Assert.Empty(audio.History);
        go.SetActive(true);
        Assert.True(source.isPlaying);
    }
}
