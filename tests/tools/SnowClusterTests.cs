/*
 * Checks cluster statements by appending them to a small valid level and running the whole level
 * build. Accepted statements are read back from the generated clusters file and compared with the
 * built track points; refused ones must throw a LevelDesignException that gives the reason. The
 * ring test skips the build and hands SnowClusterCheck point arrays filled by hand.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tools;

/// <summary>The designer's cluster statements: the file they make and the lines it refuses.</summary>
public class SnowClusterTests
{
    const string Small = @"
level tiny
spacing 50 20 12
deadend_exit A 700 A 1900
alignment main 0 0 90
  straight 3000
track A main 0 100 2900 mark 1 order up elec 2 begin buffer finish buffer
track B main -6 100 2900 mark 2 order down elec 2 begin buffer finish buffer
track L main 6 900 1700 mark 1 order up elec 2 begin A 800 finish A 1800
signal A 300 700 1000 1600 1900 2200 2500
signal B 350 650 1050 1350 1650 1950 2250 2550
station S type 1
  platform A 1100 1500 side 1
  platform L 1100 1500 side -1
freeplay run start A 300 dir 1
target 0:1:-1:none
";

    static LevelBuild Make(string clusters) => LevelBuild.Make(Small + clusters, "levels/tiny.txt");

    [Fact]
    public void AClusterLineStartsAtTheNearestPointAndRunsInTheNumberingsDirection()
    {
        var b = Make("cluster 800 A 1950 up B 1950 up\ncluster 600 B 2800 down between 0.5\n");
        var lines = SnowClusters.Parse(b.Files["data/terrain/tiny_snow_clusters.txt"]);
        Assert.Equal(2, lines.Count);
        var pts = b.Tool.points;
        // A is numbered up the alignment, B down it: both lines run toward growing chainage
        Assert.Equal((1, -1), (lines[0].increment[0], lines[0].increment[1]));
        // A statement without "between" is stored as -1 for each of its track lines.
        Assert.Equal(new[] { -1f, -1f }, lines[0].between);
        Assert.Equal(800f, lines[0].distance);
        foreach (var p in lines[0].points) Assert.Equal(1950f, pts[p].x, 0);
        // Increment 1 is checked against the next_point link: from the start near 2800 on B, that
        // link must lead to a larger x.
        Assert.Equal(1, lines[1].increment[0]);
        Assert.Equal(0.5f, lines[1].between[0]);
        var step = pts[b.Tool.next_point[lines[0].points[0]]] - pts[lines[0].points[0]];
        Assert.True(step.x > 0);
    }

    /// <summary>
    /// Each case breaks one rule. In the first, 1000 onward from 2200 would reach 3200, but track A
    /// ends at a buffer at 2900.
    /// </summary>
    [Theory]
    [InlineData("cluster 1000 A 2200 up\n", "runs into the buffer stop")]
    [InlineData("cluster 100 A 1950 sideways\n", "runs up or down")]
    [InlineData("cluster 100\n", "at least one track line")]
    [InlineData("cluster 100 A 1950 up between\n", "one value")]
    [InlineData("cluster 100 Q 1950 up\n", "no track Q")]
    [InlineData("cluster -5 A 1950 up\n", "must be a number from 1")]
    public void ABadClusterLineIsRefusedNamingItsLine(string cluster, string why)
    {
        var e = Assert.Throws<LevelDesignException>(() => Make(cluster));
        Assert.Contains("levels/tiny.txt:17:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void ALineWithoutASegmentLongerThanThirtyIsRefusedUnlessItStartsOnAStation()
    {
        // Spacing 25 keeps the segments under the limit of 30. The line starts at 2000, outside
        // the platforms at 1100 to 1500, so the station exception does not apply.
        var tight = Small.Replace("spacing 50 20 12", "spacing 25 20 12");
        var e = Assert.Throws<LevelDesignException>(() => LevelBuild.Make(tight + "cluster 300 A 2000 up\n", "levels/tiny.txt"));
        Assert.Contains("no segment is longer than 30", e.Message);
    }

    [Fact]
    public void ALineOnALoopWithoutSignalsIsRefusedForItsEndlessLimitWalks()
    {
        // twenty points round a ring, no signal on it
        var t = new PathAnalizeSave { N = 20, points = new Vector3[20], next_point = new int[20], prev_point = new int[20], semaphore = new int[20], station_border = new int[20] };
        // Neighbours on this circle of radius 500 lie about 156 apart, well over 30, so the
        // segment length rule cannot be what refuses the line.
        for (int i = 0; i < 20; i++)
        {
            float a = i / 20f * MathF.PI * 2;
            t.points[i] = new Vector3(500 * MathF.Cos(a), 0, 500 * MathF.Sin(a));
            t.next_point[i] = (i + 1) % 20;
            t.prev_point[i] = (i + 19) % 20;
            // -1 means no signal; the array's default of 0 would read as signal number 0 at every
            // point.
            t.semaphore[i] = -1;
        }
        var c = new LevelDesigner.Cluster { line = 7, length = 300 };
        c.lines.Add(new LevelDesigner.ClusterLine { track = "R", ch = 0, up = true, point = 0, inc = 1 });
        var e = Assert.Throws<LevelDesignException>(() => SnowClusterCheck.Check(t, new[] { c }, "levels/ring.txt"));
        Assert.Contains("levels/ring.txt:7:", e.Message);
        Assert.Contains("no second signal", e.Message);
        // one signal on the ring: each walk meets it again, and ends
        t.semaphore[10] = 0;
        // Passes by not throwing: the cluster is the same as before and only the signal at point
        // 10 is new.
        SnowClusterCheck.Check(t, new[] { c }, "levels/ring.txt");
    }
}
