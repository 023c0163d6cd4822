using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>Pinned point numbers, places and station numbers of a level description.</summary>
public class PinTests
{
    /// <summary>A line between buffer stops with a passing loop L (its leads off A at 800 and 1800) and one station over both.</summary>
    const string Small = LevelDesignerTests.Small;

    const string Pins = "pin point 13873 A 2120\npin point 22144 L 1200\n";

    static LevelBuild Make(string text) => LevelBuild.Make(text, "tiny.txt");

    [Fact]
    public void Pinned_points_land_on_their_numbers_and_the_network_is_the_same_one_renumbered()
    {
        // the pin gives A a point at 2120 (as the code line does); L has one at 1200, in its platform
        var plain = Make(Small + "code A 2120 0\n");
        var pinned = Make(Small + Pins);
        Assert.True(pinned.Check.Ok, string.Join("\n", pinned.Check.Faults));
        var (p, q) = (plain.Tool, pinned.Tool);
        Assert.Equal(pinned.Design.FillerCount, pinned.Check.Unused);
        Assert.True(q.N > 22144 && pinned.Design.FillerCount == q.N - p.N);

        // the real points keep their order: the i-th point that is not a filler is plain point i
        var real = Enumerable.Range(0, q.N).Where(i => q.prev_point[i] >= 0 || q.next_point[i] >= 0).ToArray();
        Assert.Equal(p.N, real.Length);
        int Map(int i) => i < 0 ? i : real[i];
        for (int i = 0; i < p.N; i++)
        {
            int j = real[i];
            Assert.Equal(p.points[i], q.points[j]);
            Assert.Equal((Map(p.prev_point[i]), Map(p.next_point[i])), (q.prev_point[j], q.next_point[j]));
            Assert.Equal((p.block[i], p.is_switch[i], p.station_border[i], p.station_number[i]), (q.block[j], q.is_switch[j], q.station_border[j], q.station_number[j]));
        }
        for (int w = 0; w + 1 < p.S; w++)
            if (p.switch_switcheable[w]) Assert.Equal(p.switch_targets[w].Select(Map), q.switch_targets[w]);
        Assert.Equal(plain.Check.Signals, pinned.Check.Signals);
        Assert.Equal(plain.Track.Stations.Split('\n').Length, pinned.Track.Stations.Split('\n').Length);

        // the pins; walking on from L's reaches the station's border
        Assert.Equal((2120f, 0f), (q.points[13873].x, MathF.Round(q.points[13873].z, 3)));
        Assert.Equal((1200f, -6f), (q.points[22144].x, MathF.Round(q.points[22144].z, 3)));
        int cur = 22144, steps = 0;
        while (q.station_border[cur] == 0 && steps++ < 20) cur = q.next_point[cur];
        Assert.Equal(1, q.station_number[cur]);

        // fillers lie on the line between two points: the level's extent and the ground do not move
        var fill = Enumerable.Range(0, q.N).Where(i => !real.Contains(i)).ToArray();
        Assert.All(fill, i => Assert.InRange(q.points[i].x, p.points.Min(v => v.x), p.points.Max(v => v.x)));
        Assert.All(fill, i => Assert.InRange(q.points[i].z, p.points.Min(v => v.z), p.points.Max(v => v.z)));
        Assert.All(fill, i => Assert.True(q.block[i] > p.max_block && q.semaphore[i] < 0));
    }

    [Fact]
    public void Pinned_places_and_station_numbers_are_checked()
    {
        // within reach: the line, the station's platform stretch, a bridge stretch
        var ok = Make(Small + "bridge A 2200 2400\npin place 1500 0 30 40\npin place 1300 0 -30 31 station S\npin place 2300 2 5 6 bridge\npin station 1 S\n");
        Assert.True(ok.Check.Ok);
        Assert.Equal(0, ok.Design.FillerCount);
    }

    public static TheoryData<string, string, int, string> Refused => new()
    {
        { "a pin below the numbers of the tracks before it", Small + "pin point 40 L 1200\n", 15, "already take the numbers up to" },
        { "two pins of one track out of its order", Small + "pin point 500 A 1200\npin point 520 A 1400\n", 16, "disagree" },
        { "one number pinned twice", Small + "pin point 500 A 1200\npin point 500 L 1200\n", 16, "pinned twice" },
        { "a pinned number beyond the limit", Small + "pin point 60000 A 1200\n", 15, "pin number" },
        { "a pin beyond its track", Small + "pin point 500 L 2000\n", 15, "outside track L" },
        { "a place far from every track", Small + "pin place 1500 0 300 60\n", 15, "the nearest, track A, lies 300" },
        { "a place near the line but not the station", Small + "pin place 2500 0 0 60 station\n", 15, "the nearest, station S on A, lies 1000" },
        { "a place near no bridge", Small + "pin place 1500 0 0 60 bridge\n", 15, "needs a bridge within 60, but the level has none" },
        { "a place of an unknown kind", Small + "pin place 1500 0 0 60 tunnel\n", 15, "not \"tunnel\"" },
        { "a station of another number", Small + "pin station 10 S\n", 15, "station S is station 1, not 10" },
        { "an idle train on a filler", Small + Pins + "idle FreeTrain_a covered 2 point 100 offset 0 dir 1\n", 17, "not a point of the level's tracks" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_pin_that_cannot_hold_is_refused_with_its_line(string what, string text, int line, string message)
    {
        var e = Assert.Throws<LevelDesignException>(() => Make(text));
        Assert.True(e.Line == line && e.Message.Contains(message), $"{what}: {e.Message}");
    }
}
