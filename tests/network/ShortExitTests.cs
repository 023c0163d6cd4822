using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// A line with one station track (8 at x 120 to 12 at x 200, 80 long) and a facing switch on each
/// side, each side ending in two dead ends. Side A (beyond 8, against the numbering): signal 6, then
/// switch L at 4 leads straight to signal 2 and the buffer stop 0, diverging to signal 23 and the
/// buffer stop of branch L. Side B (beyond 12, along the numbering): signal 14, then switch R at 16
/// leads straight to signal 18 and the buffer stop 20, diverging to signal 28 and the buffer stop 30.
/// The last leg of each way (signal to buffer stop) is as long as the test asks; it is the only leg
/// that counts towards the distance sum. Branch L can be numbered from the switch outward, so that
/// entering it changes the direction of numbering.
/// </summary>
public static class DeadEndFixture
{
    public const int A = 8, B = 12;

    public static TrackBuilder Build(float plainA, float branchA, bool reversedA, float plainB, float branchB)
    {
        var t = new TrackBuilder();
        // main line 0..20
        (float x, int block, bool signal)[] main =
        {
            (-plainA, -1, true), (-plainA / 2, 0, false), (0, -1, true), (20, 1, false), (40, 1, false), (60, 1, false),
            (80, -1, true), (100, 2, false), (120, -1, true), (140, 3, false), (160, 3, false), (180, 3, false),
            (200, -1, true), (220, 4, false), (240, -1, true), (260, 5, false), (280, 5, false), (300, 5, false),
            (320, -1, true), (320 + plainB / 2, 6, false), (320 + plainB, -1, true),
        };
        foreach (var p in main) t.Add(p.x, 0, p.block, p.block, p.signal);
        t.Chain(0, 20);

        // branch L 21..25, from its buffer stop to the junction beside switch L, or the other way round
        if (!reversedA)
        {
            (float x, float z, int block, bool signal)[] l = { (-branchA, -20, -1, true), (-branchA / 2, -20, 7, false), (0, -20, -1, true), (20, -10, 1, false), (40, 0, 1, false) };
            foreach (var p in l) t.Add(p.x, p.z, p.block, p.block == -1 ? -1 : 9, p.signal);
            t.Chain(21, 25);
            t.P[25].next = 5;
        }
        else
        {
            (float x, float z, int block, bool signal)[] l = { (40, 0, 1, false), (20, -10, 1, false), (0, -20, -1, true), (-branchA / 2, -20, 7, false), (-branchA, -20, -1, true) };
            foreach (var p in l) t.Add(p.x, p.z, p.block, p.block == -1 ? -1 : 9, p.signal);
            t.Chain(21, 25);
            t.P[21].prev = 5;
        }
        // branch R 26..30, from the junction beside switch R to its buffer stop
        (float x, float z, int block, bool signal)[] r = { (280, 0, 5, false), (300, -10, 5, false), (320, -20, -1, true), (320 + branchB / 2, -20, 8, false), (320 + branchB, -20, -1, true) };
        foreach (var p in r) t.Add(p.x, p.z, p.block, p.block == -1 ? -1 : 10, p.signal);
        t.Chain(26, 30);
        t.P[26].prev = 15;

        int swL = reversedA ? t.Switch(4, -1, 3, 22, inc: -1) : t.Switch(4, -1, 3, 24);
        int swR = t.Switch(16, 1, 17, 27);
        if (reversedA) t.Junction(21, -1, -1); else t.Junction(25, 1, 1);
        t.Junction(26, -1, 1);

        t.PathCount = 11;
        for (int b = 0; b < 9; b++)
            t.Blocks.Add((true, b == 1 ? new[] { swL } : b == 5 ? new[] { swR } : Array.Empty<int>(), Array.Empty<int>()));
        t.StationEnd(A, 1, 1, 1, 1);
        t.StationEnd(B, -1, 1, 1, 1);
        t.Stations.Add((new[] { A, B }, 0));
        foreach (int stop in new[] { 0, 20, reversedA ? 25 : 21, 30 }) t.Terminal(stop);
        return t;
    }
}

public class ShortExitTests
{
    public ShortExitTests() { Engine.Reset(); }

    const float Short = 40, Long = 200;     // the dead-end legs, against the track's 80

    [Theory]
    // (case, side A straight, side A diverging, branch L numbered outward, side B straight, side B diverging, steps, short exit)
    [InlineData("no dead end within 80 on either side", Long, Long, false, Long, Long, 5, false)]
    [InlineData("A: the straight way is short, the diverging way leads on", Short, Long, false, Long, Long, 5, false)]
    [InlineData("A: both ways are short", Short, Short, false, Long, Long, 5, true)]
    [InlineData("A: only the diverging way is short: no second look", Long, Short, false, Long, Long, 5, false)]
    [InlineData("A: both short, the branch numbered the other way", Short, Short, true, Long, Long, 5, true)]
    [InlineData("A: straight short, the branch numbered the other way leads on", Short, Long, true, Long, Long, 5, false)]
    [InlineData("B: the straight way is short, the diverging way leads on", Long, Long, false, Short, Long, 5, false)]
    [InlineData("B: both ways are short", Long, Long, false, Short, Short, 5, true)]
    [InlineData("B: only the diverging way is short: no second look", Long, Long, false, Long, Short, 5, false)]
    [InlineData("A and B both short, but two steps end every walk before the buffer stops", Short, Short, false, Short, Short, 2, false)]
    public void SecondLookAlongTheDivergingWay(string name, float plainA, float branchA, bool reversedA, float plainB, float branchB, int steps, bool expected)
    {
        var pa = Fixture.Load(DeadEndFixture.Build(plainA, branchA, reversedA, plainB, branchB));
        Assert.True(expected == pa.check_station_has_short_exit(0, 0, steps), name);
    }
}
