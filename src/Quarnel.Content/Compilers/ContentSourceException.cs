namespace Quarnel.Content;

/// <summary>A fault in a content source file, with where it is: "file:line:column: message".</summary>
public sealed class ContentSourceException : Exception
{
    public ContentSourceException(string file, int line, int column, string message)
        : base($"{file}:{line}:{column}: {message}")
    {
        File = file;
        Line = line;
        Column = column;
        Reason = message;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Reason { get; }
}
