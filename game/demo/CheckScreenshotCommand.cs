/*
 * Decodes one PNG and counts its distinct RGB values, so the exit code tells a drawn frame (0)
 * from a missing, undecodable or flat one (1); a wrong argument count gives 2.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>"check-screenshot path.png": fails when the file is missing, unreadable, or of a single colour.</summary>
public sealed class CheckScreenshotCommand : ICommand
{
    public string Name => "check-screenshot";
    public string Usage => "check-screenshot path.png   exit 1 unless the PNG exists and has more than one colour";

    public int Run(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        if (!File.Exists(args[0])) { Console.Error.WriteLine($"no screenshot at {args[0]}"); return 1; }
        int w, h; byte[] px;
        try { (w, h, px) = Png.Decode(File.ReadAllBytes(args[0])); }
        catch (InvalidDataException ex) { Console.Error.WriteLine($"unreadable screenshot: {ex.Message}"); return 1; }
        var colours = new HashSet<int>();
        // Steps four bytes a pixel and ignores the fourth, so pixels that differ only there count
        // as one colour. Stopping at 1000 bounds the set on large pictures.
        for (int i = 0; i < px.Length && colours.Count < 1000; i += 4) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Console.WriteLine($"screenshot {args[0]}: {w} x {h}, {(colours.Count >= 1000 ? "1000 or more" : colours.Count.ToString())} colours");
        return colours.Count > 1 ? 0 : 1;
    }
}
