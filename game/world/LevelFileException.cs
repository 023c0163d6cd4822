namespace RailOps.Game;

/// <summary>
/// A level file that cannot be used: names the file, the line (1-based; 0 when the fault is not on
/// one line) and the field (from 0; -1 when it is not about one field). The level is refused with it.
/// </summary>
public sealed class LevelFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public int Field { get; }
    public string Reason { get; }

    public LevelFileException(string file, int line, int field, string reason)
        : base(file + (line > 0 ? ", line " + line : "") + (field >= 0 ? ", field " + field : "") + ": " + reason)
    { File = file; Line = line; Field = field; Reason = reason; }
}
