namespace RailOps.Game;

/// <summary>A level track file that cannot be read: names the file and the line (1-based; 0 for the whole file).</summary>
public sealed class TrackFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public TrackFileException(string file, int line, string message)
        : base(line > 0 ? $"{file}, line {line}: {message}" : $"{file}: {message}")
    { File = file; Line = line; }
}
