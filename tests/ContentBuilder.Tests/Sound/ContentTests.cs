/*
 * Builds the shipped sound recipes into a temporary folder and checks the resulting clips. xUnit
 * creates ContentFixture once, before the first test of ContentTests, shares it among them and
 * disposes it after the last, so the slow build runs a single time. Tests read the list of built
 * files and load clips through the fixture; they must not change the folder, since the others
 * depend on it.
 */
using Brimvale.ContentBuilder.Sound;

namespace Brimvale.ContentBuilder.Tests.Sound;

/// <summary>Builds the shipped recipes once and checks what the game relies on.</summary>
public sealed class ContentFixture : IDisposable
{
    public readonly string OutDir = Path.Combine(Path.GetTempPath(), "bv-snd-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Paths are relative to OutDir and use forward slashes, such as Audio/Music.wav; Load joins
    /// them to the folder again.
    /// </summary>
    public readonly IReadOnlyList<string> Files;

    public ContentFixture() => Files = SoundBuilder.BuildAll(Recipes.ContentDir(), OutDir);

    public WavFile Load(string path) => WavFile.Parse(File.ReadAllBytes(Path.Combine(OutDir, path)));

    public void Dispose() => Directory.Delete(OutDir, true);
}

public class ContentTests : IClassFixture<ContentFixture>
{
    readonly ContentFixture _built;
    public ContentTests(ContentFixture built) => _built = built;

    // Every clip the game code plays by name.
    static readonly string[] GameSounds =
    {
        "Audio/click.wav", "Audio/pickup.wav", "Audio/letdown.wav", "Audio/compound.wav", "Audio/new_compound.wav",
        "Audio/recruit.wav", "Audio/diamond_compound.wav", "Audio/get_diamond.wav", "Audio/start.wav", "Audio/cut_to.wav",
        "Audio/win.wav", "Audio/lose.wav", "Audio/goldfly.wav", "Audio/Skill1_fire.wav", "Audio/Skill1_boom.wav",
        "Audio/Skill2_jump.wav", "Audio/Skill2_collision.wav", "Audio/Skill3_clock.wav", "Audio/Skill3_boom.wav",
        "Audio/Music.wav",
    };

    [Fact]
    public void Every_sound_the_game_plays_is_built()
    {
        // Except leaves the names the game plays that were not built, so a failure lists the
        // missing clips. Extra files are allowed.
        Assert.Empty(GameSounds.Except(_built.Files));
        Assert.Contains(_built.Files, f => f.StartsWith("Audio/Unit/", StringComparison.Ordinal));
    }

    [Fact]
    public void Unit_sounds_are_listed_in_the_readme_for_the_table_authors()
    {
        string readme = File.ReadAllText(Path.Combine(Recipes.ContentDir(), "README.md"));
        foreach (var f in _built.Files.Where(f => f.StartsWith("Audio/Unit/", StringComparison.Ordinal)))
            Assert.Contains(f, readme);
    }

    [Fact]
    public void No_clip_is_silent_clipped_too_long_or_starts_or_ends_with_a_click()
    {
        foreach (var path in _built.Files)
        {
            var wav = _built.Load(path);
            bool music = path == "Audio/Music.wav";
            // Peaks are on the 16-bit scale, where 32767 is the highest sample; reaching it counts
            // as clipping.
            Assert.True(wav.Peak > 8000, $"{path} is nearly silent (peak {wav.Peak})");
            Assert.True(wav.Peak < 32767, $"{path} clips");
            Assert.True(music || wav.Seconds < 4, $"{path} lasts {wav.Seconds:0.00} s");
            Assert.True(music || wav.Channels == 1, $"{path} effects are mono");
            // Music is a loop whose start carries the tail of its end, so its edges need not be
            // near zero.
            if (music) continue;
            // The cast to int matters: Math.Abs on a short throws for -32768.
            Assert.True(Math.Abs((int)wav.Samples[0]) < 1500, $"{path} starts with a jump to {wav.Samples[0]}");
            Assert.Equal(0, wav.Samples[^1]);
        }
    }
}
