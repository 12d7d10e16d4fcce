namespace Brimvale.ContentBuilder.Tests.Sound;

static class Recipes
{
    /// <summary>One sine layer; the knobs the tests care about are parameters.</summary>
    public static string Tone(string extraSound = "", string extraLayer = "", string wave = "sine", string pitch = "\"A4\"",
        double duration = 0.2, string envelope = "{ \"attack\": 0.01, \"decay\": 0.01, \"sustain\": 1, \"release\": 0.05 }") => $$"""
        {
          "output": "Audio/test.wav",
          {{extraSound}}
          "layers": [
            { "wave": "{{wave}}", "pitch": {{pitch}}, "duration": {{duration}}, {{extraLayer}}
              "envelope": {{envelope}} }
          ]
        }
        """;

    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brimvale.sln")))
                return Path.Combine(dir.FullName, "content", "sounds");
        throw new DirectoryNotFoundException("content/sounds not found above the test binaries");
    }
}
