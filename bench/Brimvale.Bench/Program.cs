using BenchmarkDotNet.Running;

namespace Brimvale.Bench;

public static class Program
{
    const string ContentVariable = "BRIMVALE_CONTENT";

    /// <summary>The built content: the variable if set, else the folder beside this program.</summary>
    public static string ContentRoot => Environment.GetEnvironmentVariable(ContentVariable) ?? Path.Combine(AppContext.BaseDirectory, "content");

    public static void Main(string[] args)
    {
        // Benchmarks run in a child process built elsewhere; it finds the content through the variable.
        if (Environment.GetEnvironmentVariable(ContentVariable) == null)
            Environment.SetEnvironmentVariable(ContentVariable, Path.Combine(AppContext.BaseDirectory, "content"));
        if (args.Length > 0 && args[0] == "--battle-figures")
        {
            BattleFigures.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
