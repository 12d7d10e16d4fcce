namespace Brimvale.ContentBuilder.Sound;

/// <summary>
/// A content file that cannot be built. Carries the file and the 1-based line so the
/// message points the author straight at the problem.
/// </summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string Reason { get; }

    public ContentException(string file, int line, string message, Exception inner = null)
        : base(Format(file, line, message), inner)
    {
        File = file;
        Line = line;
        Reason = message;
    }

    static string Format(string file, int line, string message) =>
        line > 0 ? $"{file}({line}): {message}" : $"{file}: {message}";
}
