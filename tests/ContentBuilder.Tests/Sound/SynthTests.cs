/*
 * Turns recipes into sound through the builder's public entry points and measures what comes out.
 * In most tests Recipes.Tone writes JSON, SoundBuilder.Build makes WAV bytes from it, and
 * WavFile.Parse checks the header and exposes the samples for counting or RMS. The envelope test
 * skips that path and samples Envelope directly, and the determinism test also builds the
 * repository's own content folder twice. The tests share no state.
 */
using Brimvale.ContentBuilder.Sound;

namespace Brimvale.ContentBuilder.Tests.Sound;

public class SynthTests
{
    [Theory]
    [InlineData(1, 44100, 0.2)]
    [InlineData(2, 22050, 0.5)]
    public void Wav_header_matches_the_format_and_length_asked_for(int channels, int rate, double duration)
    {
        // The extra text lands at the top level of the JSON just before "layers", so it has to end
        // with its own comma.
        var bytes = SoundBuilder.Build(Recipes.Tone($"\"channels\": {channels}, \"sampleRate\": {rate}, \"normalize\": 0.5,", duration: duration), "t.json");
        var wav = WavFile.Parse(bytes);
        Assert.Equal(channels, wav.Channels);
        Assert.Equal(rate, wav.SampleRate);
        // duration + release, give or take the silence trimmed off the tail
        Assert.InRange(wav.Seconds, duration + 0.02, duration + 0.07);
    }

    [Fact]
    public void Same_recipe_gives_the_same_bytes_and_the_seed_changes_noise()
    {
        // Only the seed varies between recipes, and callers pass the same file name, so a
        // difference in the bytes can come from nothing else.
        string Noise(int seed) => Recipes.Tone($"\"seed\": {seed},", wave: "noise", pitch: "\"C4\"",
            extraLayer: "\"filter\": { \"type\": \"bandpass\", \"cutoff\": 2000, \"cutoffTo\": 500 },");
        Assert.Equal(SoundBuilder.Build(Noise(3), "a.json"), SoundBuilder.Build(Noise(3), "a.json"));
        Assert.NotEqual(SoundBuilder.Build(Noise(3), "a.json"), SoundBuilder.Build(Noise(4), "a.json"));

        string content = Recipes.ContentDir();
        // A fresh GUID keeps parallel or aborted runs apart. outB is a sibling of outA, not a
        // child, so deleting one leaves the other.
        string outA = Path.Combine(Path.GetTempPath(), "bv-snd-" + Guid.NewGuid().ToString("N"));
        string outB = outA + "b";
        try
        {
            var files = SoundBuilder.BuildAll(content, outA);
            SoundBuilder.BuildAll(content, outB);
            // The returned names are joined to both folders, so they are relative to the output
            // folder. The file name is the assert message, which tells which sound differed.
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(Path.Combine(outA, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outB, f))), f);
        }
        finally
        {
            if (Directory.Exists(outA)) Directory.Delete(outA, true);
            if (Directory.Exists(outB)) Directory.Delete(outB, true);
        }
    }

    [Theory]
    // attack, decay, sustain, release, gate
    [InlineData(0.1, 0.05, 0.5, 0.2, 0.5)]
    [InlineData(0.2, 0.1, 0.0, 0.1, 0.5)]
    [InlineData(0.3, 0.1, 0.8, 0.2, 0.1)]   // let go during the attack
    public void Envelope_rises_to_peak_settles_and_releases_to_silence_without_jumps(double a, double d, double s, double r, double gate)
    {
        var env = new Envelope(a, d, s, r);
        Assert.Equal(0, env.Level(0, gate));
        // The guards skip points the note never reaches: with attack 0.3 and gate 0.1 it is
        // released before the peak, so neither level is checked.
        if (gate >= a) Assert.Equal(1, env.Level(a, gate), 6);
        if (gate >= a + d) Assert.Equal(s, env.Level(a + d, gate), 6);
        Assert.Equal(0, env.Level(gate + r, gate), 9);
        Assert.Equal(0, env.Level(gate + r + 1, gate));

        // A straight rise from 0 to 1 over 0.1 s moves 0.001 per step, so the 0.01 limit below
        // leaves tenfold room for curved ramps and still catches a real jump.
        double prev = 0, step = 1e-4;
        for (double t = step; t < gate + r; t += step)
        {
            double v = env.Level(t, gate);
            Assert.InRange(v, 0, 1);
            Assert.True(Math.Abs(v - prev) < 0.01, $"jump at {t:0.0000}: {prev} -> {v}");
            // Comparing t - step with the gate makes sure both v and prev were taken after the
            // release began.
            if (t - step > gate) Assert.True(v <= prev + 1e-12, "release must only fall");
            prev = v;
        }
    }

    [Fact]
    public void Rendered_tone_peaks_after_the_attack_and_ends_in_silence()
    {
        var wav = WavFile.Parse(SoundBuilder.Build(Recipes.Tone(duration: 0.3,
            envelope: "{ \"attack\": 0.1, \"decay\": 0.01, \"sustain\": 1, \"release\": 0.1 }"), "t.json"));
        // Samples per millisecond, rounded down: 44100 Hz gives 44. It can index the samples
        // directly only while the sound is mono.
        int ms = wav.SampleRate / 1000;
        // With a 100 ms attack and a 10 ms decay, the first two windows lie on the rise and the
        // third, at 150 ms, on the sustain.
        double early = wav.Rms(0, 10 * ms), mid = wav.Rms(50 * ms, 10 * ms), full = wav.Rms(150 * ms, 10 * ms);
        Assert.True(early < mid && mid < full, $"attack should rise: {early} {mid} {full}");
        // A sine of amplitude A has an RMS of A / √2, so a full-scale one gives a ratio near 1.
        Assert.InRange(full / (32767 / Math.Sqrt(2)), 0.9, 1.01);   // unnormalised sine at full sustain
        Assert.True(Math.Abs(wav.Samples[0]) < 200);
        Assert.Equal(0, wav.Samples[^1]);
        Assert.True(wav.Rms(wav.Frames - 5 * ms, 5 * ms) < 50);
    }

    [Fact]
    public void Loud_mix_is_bent_by_the_soft_knee_and_never_hits_full_scale()
    {
        // The upper bound is one below 32767, so a single sample at full scale fails the test.
        var wav = WavFile.Parse(SoundBuilder.Build(Recipes.Tone("\"volume\": 4,", wave: "saw"), "t.json"));
        Assert.InRange(wav.Peak, 30000, 32766);

        // The same mix with the knee switched off must reach full scale, which shows that the knee
        // is what held the first one back.
        var hard = WavFile.Parse(SoundBuilder.Build(Recipes.Tone("\"volume\": 4, \"softClip\": false,", wave: "saw"), "t.json"));
        Assert.Equal(32767, hard.Peak);
    }

    [Theory]
    [InlineData("\"A4\"", 440.0)]
    [InlineData("\"A5\"", 880.0)]
    [InlineData("\"C4\"", 261.63)]
    [InlineData("\"Bb3\"", 233.08)]
    [InlineData("\"C#6\"", 1108.73)]
    [InlineData("300", 300.0)]
    [InlineData("\"1000hz\"", 1000.0)]
    public void Pitch_names_and_hertz_give_the_right_frequency(string pitch, double hz)
    {
        // Count rising zero crossings of a steady square wave over one second.
        var wav = WavFile.Parse(SoundBuilder.Build(Recipes.Tone("\"sampleRate\": 48000,", wave: "square", pitch: pitch, duration: 1.2,
            envelope: "{ \"attack\": 0.001, \"decay\": 0.001, \"sustain\": 1, \"release\": 0.01 }"), "t.json"));
        // Starting 0.1 s in skips the attack and keeps i - 1 valid. The one-second window ends at
        // 1.1 s, before the 1.2 s gate closes, so the count is the frequency in hertz.
        int from = wav.SampleRate / 10, crossings = 0;
        for (int i = from; i < from + wav.SampleRate; i++)
            if (wav.Samples[i - 1] < 0 && wav.Samples[i] >= 0) crossings++;
        // Crossings are whole numbers and the window may cut a cycle at either end: 261.63 Hz
        // accepts 261 to 263.
        Assert.InRange(crossings, hz - 1.5, hz + 1.5);
    }

    /// <summary>
    /// Tone can only write a "pitch", so the finished text is edited to hold "notes" instead. If
    /// Tone's spacing around "pitch" changes, the Replace silently matches nothing.
    /// </summary>
    [Fact]
    public void Arpeggio_step_and_repeats_start_notes_at_their_times()
    {
        // Three short blips 0.1 s apart from "notes"+"step", then the whole thing repeated 0.5 s later.
        var wav = WavFile.Parse(SoundBuilder.Build(Recipes.Tone("\"length\": 0.9,", pitch: "\"A4\"", duration: 0.02,
            envelope: "{ \"attack\": 0.001, \"decay\": 0.01, \"sustain\": 1, \"release\": 0.005 }",
            extraLayer: "\"transpose\": 0, \"step\": 0.1, \"repeat\": { \"count\": 2, \"every\": 0.5, \"gain\": 0.5 },")
            .Replace("\"pitch\": \"A4\"", "\"notes\": [\"A4\", \"C5\", \"E5\"]"), "t.json"));
        int ms = wav.SampleRate / 1000;
        foreach (double at in new[] { 0.0, 0.1, 0.2, 0.5, 0.6, 0.7 })
        {
            // Because ms is rounded down the index can fall early: at 44100 Hz, 700 ms gives 30800
            // instead of 30870, about 1.6 ms. The 2 ms offset below absorbs that.
            int i = (int)(at * 1000) * ms;
            Assert.True(wav.Rms(i + 2 * ms, 10 * ms) > 2000, $"note expected at {at}");
            // A blip lasts 25 ms with its release, so 40 to 80 ms after each start is quiet and
            // still ahead of the next note.
            Assert.True(wav.Rms(i + 40 * ms, 40 * ms) < 50, $"silence expected after {at}");
        }
        // Compares the first note of the repeat with the first note of all, at the same offset, so
        // the ratio is the repeat's gain of 0.5.
        Assert.InRange(wav.Rms(502 * ms, 10 * ms) / wav.Rms(2 * ms, 10 * ms), 0.45, 0.55);
    }
}
