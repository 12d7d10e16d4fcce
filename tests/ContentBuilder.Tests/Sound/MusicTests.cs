using System.Text.RegularExpressions;
using Brimvale.ContentBuilder.Sound;

namespace Brimvale.ContentBuilder.Tests.Sound;

public class MusicTests
{
    // Two bars at 120 bpm = 4 s. The held pad and the last melody note ring past the end
    // of the loop, so they must come back in at the start.
    const string Loop = """
        {
          "output": "Audio/loop.wav",
          "sampleRate": 22050,
          "music": {
            "tempo": 120,
            "instruments": {
              "pad": { "wave": "saw", "volume": 0.3, "filter": { "type": "lowpass", "cutoff": 1200 },
                       "envelope": { "attack": 0.05, "decay": 0.2, "sustain": 0.7, "release": 0.8 } },
              "lead": { "wave": "triangle", "volume": 0.5, "envelope": { "attack": 0.01, "decay": 0.1, "sustain": 0.6, "release": 0.6 } },
              "kick": { "wave": "sine", "pitch": 120, "pitchTo": 45, "duration": 0.1,
                        "envelope": { "attack": 0.001, "decay": 0.1, "sustain": 0, "release": 0.05 } }
            },
            "sections": { "A": { "chords": "C | G7", "melody": "E5:1 G5:1 C6:2 | B5:1 D6:1 G5:2" } },
            "form": ["A"],
            "tracks": [
              { "instrument": "pad", "notes": "chord", "rhythm": "x---------------", "gate": 1 },
              { "instrument": "lead", "line": "melody", "gate": 1 },
              { "instrument": "kick", "rhythm": "x...x...x...x..." }
            ]
          }
        }
        """;

    [Fact]
    public void Loop_has_exact_length_and_its_end_flows_into_its_start()
    {
        var wav = WavFile.Parse(SoundBuilder.Build(Loop, "loop.json"));
        Assert.Equal(4 * 22050, wav.Frames);
        AssertSeamless(wav);
        // The wrapped tail of the last notes is audible at the very start (before any new attack could be).
        Assert.True(wav.Rms(0, 20) > 300, "tail of the loop's end should be folded onto its start");
    }

    [Fact]
    public void Game_music_is_a_seamless_loop_of_at_least_thirty_seconds()
    {
        var wav = WavFile.Parse(SoundBuilder.Build(File.ReadAllText(Path.Combine(Recipes.ContentDir(), "music.json")), "music.json"));
        Assert.True(wav.Seconds >= 30, $"music is {wav.Seconds:0.0} s");
        AssertSeamless(wav);
    }

    static void AssertSeamless(WavFile wav)
    {
        var s = wav.Channel(0);
        int n = s.Length;
        // The jump from the last sample back to the first is no bigger than the ordinary steps around it.
        var steps = Enumerable.Range(1, 400).Select(i => Math.Abs(s[i] - s[i - 1]))
            .Concat(Enumerable.Range(n - 400, 399).Select(i => Math.Abs(s[i + 1] - s[i]))).OrderBy(x => x).ToArray();
        int seam = Math.Abs(s[0] - s[n - 1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.95)], $"seam jump {seam} vs typical {steps[steps.Length / 2]}");
        // No offset change across the seam: both sides average near zero.
        double head = s.Take(2000).Average(x => (double)x), tail = s.Skip(n - 2000).Average(x => (double)x);
        Assert.True(Math.Abs(head - tail) < 400, $"DC jump {head:0} -> {tail:0}");
        Assert.True(Math.Abs(s.Average(x => (double)x)) < 20, "loop has a DC offset");
    }

    [Fact]
    public void Root_track_follows_the_chord_progression()
    {
        // A one-voice "pluck" on the chord root only: bar 1 C (from C3 -> 130.8 Hz), bar 2 G (from C3 -> G3, 196 Hz).
        string recipe = Regex.Replace(Loop.Replace("C | G7", "C | G"), @"""tracks"": \[.*?\n\s*\]",
            """ "tracks": [ { "instrument": "lead", "notes": "root", "from": "C3", "rhythm": "x---------------", "gate": 1 } ] """,
            RegexOptions.Singleline);
        var s = WavFile.Parse(SoundBuilder.Build(recipe, "loop.json")).Channel(0);
        Assert.InRange(Crossings(s, 22050 / 2, 22050), 129, 133);
        Assert.InRange(Crossings(s, 22050 * 5 / 2, 22050), 194, 198);
    }

    static int Crossings(short[] s, int from, int count)
    {
        int c = 0;
        for (int i = from; i < from + count; i++) if (s[i - 1] < 0 && s[i] >= 0) c++;
        return c;
    }
}
