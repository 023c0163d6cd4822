namespace RailOps.Tests;

/// <summary>The repository the tests run from, for tests that read its real files.</summary>
public static class RepoFiles
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RailOps.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository holding RailOps.slnx");
        }
    }

    public static string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));
}
