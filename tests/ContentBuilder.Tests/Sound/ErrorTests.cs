/*
 * Checks that faults in sound and music recipes are reported with the right file, line and reason.
 * Two valid recipes, Good and Song, serve as bases; each table row breaks one spot by text
 * replacement and SoundBuilder.Build must throw a ContentException for it. A separate test builds
 * both bases unbroken, so a failing row can be blamed on its own change. The last test works on
 * disk, where BuildAll has to compare the outputs of several recipe files.
 */
using Brimvale.ContentBuilder.Sound;

namespace Brimvale.ContentBuilder.Tests.Sound;

public class ErrorTests
{
    /// <summary>
    /// The rows below count lines from the opening brace as 1: output is on 2, the layer on 4, its
    /// envelope on 5. Keep this layout when editing, or change the expected lines too.
    /// </summary>
    const string Good = """
        {
          "output": "Audio/a.wav",
          "layers": [
            { "wave": "sine", "pitch": "C5", "duration": 0.1,
              "envelope": { "attack": 0.01, "release": 0.05 } }
          ]
        }
        """;

    public static TheoryData<string, string, int, string> BrokenEffects => new()
    {
        { "missing comma", Good.Replace("\"C5\", \"duration\"", "\"C5\" \"duration\""), 4, "broken JSON" },
        { "unclosed list", Good.Replace("  ]\n}", "}"), 6, "broken JSON" },
        { "unknown wave", Good.Replace("\"sine\"", "\"sinus\""), 4, "unknown wave \"sinus\"" },
        { "bad note", Good.Replace("\"C5\"", "\"H5\""), 4, "\"H5\" is not a note" },
        { "typo in envelope", Good.Replace("\"attack\"", "\"atack\""), 5, "did you mean \"attack\"" },
        { "sustain above 1", Good.Replace("\"release\": 0.05", "\"sustain\": 3"), 5, "\"sustain\" is 3" },
        { "no duration", Good.Replace(" \"duration\": 0.1,", ""), 4, "needs a \"duration\"" },
        { "bad filter", Good.Replace("\"duration\": 0.1,", "\"duration\": 0.1, \"filter\": { \"type\": \"notch\", \"cutoff\": 500 },"), 4, "unknown filter type \"notch\"" },
        { "escaping path", Good.Replace("Audio/a.wav", "../a.wav"), 2, "relative path" },
        { "not a wav", Good.Replace("Audio/a.wav", "Audio/a.mp3"), 2, "must end with .wav" },
        { "string for number", Good.Replace("0.1,", "\"long\","), 4, "\"duration\" should be a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenEffects))]
    public void Broken_effect_recipe_names_file_and_line(string what, string recipe, int line, string message)
    {
        // The text is passed in directly; the name is there for the error message and no such file
        // needs to exist.
        var e = Assert.Throws<ContentException>(() => SoundBuilder.Build(recipe, "sounds/broken.json"));
        Assert.Equal("sounds/broken.json", e.File);
        Assert.True(line == e.Line, $"{what}: expected line {line}, got {e.Line}: {e.Message}");
        Assert.Contains(message, e.Message);
        // The message itself must open with file(line), because that is the form a reader of the
        // build output sees.
        Assert.StartsWith($"sounds/broken.json({line}): ", e.Message);
    }

    /// <summary>
    /// Line numbers matter here too: sections are on 6, form on 7 and the three tracks on 9, 10 and
    /// 11. Each bar holds four beats and each rhythm sixteen steps, which several rows below break.
    /// </summary>
    const string Song = """
        {
          "output": "Audio/m.wav",
          "music": {
            "tempo": 100,
            "instruments": { "keys": { "wave": "triangle" }, "drum": { "wave": "noise", "duration": 0.02 } },
            "sections": { "A": { "chords": "C | F", "melody": "C5:2 E5:2 | F5:4" } },
            "form": ["A"],
            "tracks": [
              { "instrument": "keys", "notes": "chord", "rhythm": "x.x.x.x.x.x.x.x." },
              { "instrument": "keys", "line": "melody" },
              { "instrument": "drum", "rhythm": "x...x...x...x..." }
            ]
          }
        }
        """;

    public static TheoryData<string, string, int, string> BrokenSongs => new()
    {
        { "bad chord", Song.Replace("C | F", "C | Fzz"), 6, "bar 2: \"Fzz\" is not a chord" },
        { "bar too long", Song.Replace("F5:4", "F5:5"), 6, "bar 2 has 5 beats" },
        { "bad note length", Song.Replace("E5:2", "E5:x"), 6, "\"E5:x\" has a bad length" },
        { "unknown section in form", Song.Replace("[\"A\"]", "[\"A\", \"B\"]"), 7, "section \"B\", which is not defined" },
        { "short rhythm", Song.Replace("x.x.x.x.x.x.x.x.", "x.x.x.x."), 9, "the rhythm has 8 steps" },
        { "bad rhythm step", Song.Replace("x...x...x...x...", "x...o...x...x..."), 11, "'o' is not a rhythm step" },
        { "unknown instrument", Song.Replace("\"instrument\": \"drum\"", "\"instrument\": \"drums\""), 11, "unknown instrument \"drums\"" },
        { "drum playing a melody", Song.Replace("\"keys\", \"line\"", "\"drum\", \"line\""), 10, "fixed pitch" },
        { "pitched track without notes", Song.Replace("\"keys\", \"notes\": \"chord\",", "\"keys\","), 9, "give the track \"notes\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenSongs))]
    public void Broken_music_recipe_names_file_and_line(string what, string recipe, int line, string message)
    {
        var e = Assert.Throws<ContentException>(() => SoundBuilder.Build(recipe, "music.json"));
        Assert.True(line == e.Line, $"{what}: expected line {line}, got {e.Line}: {e.Message}");
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_song_fixture_itself_builds()
    {
        // Guards the table above: each case must fail for its own reason, not because the base is broken.
        Assert.NotEmpty(SoundBuilder.Build(Song, "music.json"));
        Assert.NotEmpty(SoundBuilder.Build(Good, "a.json"));
        // Hand-written recipes may carry comments and trailing commas.
        Assert.Equal(SoundBuilder.Build(Good, "a.json"),
            SoundBuilder.Build(Good.Replace("\"layers\": [", "// the blip\n  \"layers\": [").Replace("\"release\": 0.05 }", "\"release\": 0.05, }"), "a.json"));
    }

    [Fact]
    public void BuildAll_rejects_two_recipes_writing_the_same_file_before_writing_anything()
    {
        // Input and output both live under this one folder, so a single recursive delete cleans
        // up.
        string dir = Path.Combine(Path.GetTempPath(), "bv-snd-" + Guid.NewGuid().ToString("N"));
        string outDir = Path.Combine(dir, "out");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "in"));
            File.WriteAllText(Path.Combine(dir, "in", "a.json"), Good);
            File.WriteAllText(Path.Combine(dir, "in", "b.json"), "{ \"sounds\": [\n" + Good + "\n] }");
            var e = Assert.Throws<ContentException>(() => SoundBuilder.BuildAll(Path.Combine(dir, "in"), outDir));
            Assert.EndsWith("b.json", e.File);
            Assert.Equal(2, e.Line);
            Assert.Contains("already made by", e.Message);
            // The output folder must not exist at all, which proves that clashes are looked for
            // before the first file is written.
            Assert.False(Directory.Exists(outDir));

            // With the rival gone, the same b.json must build, so the clash was the sole reason
            // for the failure above.
            File.Delete(Path.Combine(dir, "in", "a.json"));
            Assert.Equal(new[] { "Audio/a.wav" }, SoundBuilder.BuildAll(Path.Combine(dir, "in"), outDir));
            Assert.True(File.Exists(Path.Combine(outDir, "Audio", "a.wav")));
        }
        finally
        {
            // Runs when an assertion fails too, so no scratch folder is left behind.
            Directory.Delete(dir, true);
        }
    }
}
