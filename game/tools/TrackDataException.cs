namespace RailOps.Game;

/// <summary>
/// A fault in a level's raw track export. Names the file, the line (1-based, 0 when the fault is not on
/// one line) and the rule that failed; the derivation writes nothing when one is raised.
/// </summary>
public sealed class TrackDataException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string Rule { get; }

    public TrackDataException(string file, int line, string rule)
        : base(line > 0 ? $"{file}:{line}: {rule}" : $"{file}: {rule}")
    {
        File = file; Line = line; Rule = rule;
    }
}
