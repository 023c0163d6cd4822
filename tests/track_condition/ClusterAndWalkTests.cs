/*
 * Checks the parsing of snow-cluster text, the position walk along linked points and the walk that
 * visits signals to set limits. The parsing tests mostly work on bare strings, while the others
 * load the shared level first, because the walks read its points, links and signals. The limit
 * walk is an enumerator stepped by hand, so its yields can be counted without running the engine.
 * The last test applies limits under separate keys and reads back what each block ends up with.
 */
using System.Collections;
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.TrackCondition.ConditionWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>The snow-cluster file, the walk along a line and the limit walks over the signal blocks.</summary>
public class ClusterAndWalkTests
{
    [Theory]
    [InlineData("12:1:0.5:800", 1, 800f)]
    [InlineData("12:1:0.5:99:800", 1, 800f)]            // a stray field before the length is ignored
    [InlineData("12:1:0.5:40:-1:-1:800", 2, 800f)]
    [InlineData("12:1:0.5:40:-1:-1:7:1:0:1200.5", 3, 1200.5f)]
    public void ALineHasOneTriplePerTrackLineAndTheLengthLast(string line, int lines, float distance)
    {
        // The last field is the length and each three before it make one track line. Seven fields
        // give (7 - 1) / 3 = 2 lines; five give one, with the field 99 left over.
        var c = SnowClusters.Parse(line).Single();
        Assert.Equal(lines, c.points.Length);
        Assert.Equal(lines, c.increment.Length);
        Assert.Equal(lines, c.between.Length);
        Assert.Equal(distance, c.distance);
        Assert.Equal(12, c.points[0]);
        Assert.Equal(0.5f, c.between[0]);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void LinesEndAtLfCrLfOrCr(string nl)
    {
        // The doubled line end makes an empty line, which must add no cluster: the count stays 2.
        // The second line holds two triples, so its arrays have two entries.
        var list = SnowClusters.Parse("1:1:0:100" + nl + nl + "2:-1:-1:3:1:0.25:200" + nl);
        Assert.Equal(2, list.Count);
        Assert.Equal(new[] { 2, 3 }, list[1].points);
        Assert.Equal(new[] { -1, 1 }, list[1].increment);
        Assert.Equal(new[] { -1f, 0.25f }, list[1].between);
    }

    [Theory]
    [InlineData("1:1:100", 1, "a start point, a direction")]
    [InlineData("x:1:0:100", 1, "field 1")]
    [InlineData("1:2:0:100", 1, "field 2")]
    [InlineData("1:1:0,5:100", 1, "field 3")]
    [InlineData("1:1:0:abc", 1, "field 4")]
    [InlineData("1:1:0:-5", 1, "negative")]
    [InlineData("1:1:0:100\n-3:1:0:100", 2, "not a point")]
    public void ABadLineIsReportedWithItsLineAndField(string text, int line, string what)
    {
        // Lines count from 1, as the last case shows. A decimal comma is refused, so "0,5" is an
        // error in field 3 and not a number.
        var e = Assert.Throws<SnowClusterFileException>(() => SnowClusters.Parse(text, "f"));
        Assert.Equal(line, e.Line);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void AManagerWithABadFileStartsWithNoClusters()
    {
        // The first line is valid, but the level has only 410 points, so 5000 fails the file as a
        // whole and the good cluster is dropped too.
        Load("1:1:0:100\n5000:1:0:100\n");
        var td = C.gameObject.AddComponent<TrackDamage>();
        Assert.Empty(td.clusters);
        Assert.Contains("point 5000", td.clusters_error);
        Load(null);
        var tr = C.gameObject.AddComponent<TrackRoughness>();
        Assert.Empty(tr.clusters);
        Assert.Contains("no snow-cluster file", tr.clusters_error);
    }

    // ---------------------------------------------------------------- the walk along a line

    [Fact]
    public void TheWalkMovesAlongTheLinksToThePointAhead()
    {
        Load();
        // Point 20 is at x 200, so 35 on is 235, between points 23 and 24; the point returned is
        // the one ahead. In the last case 302 is at x 2020, and 40 back passes 301, 300 and 199 to
        // reach 198 at x 1980.
        var p = TrackWalk.GetPos(PA, 20, 1, 35f, PA.points[20], out int point);
        Assert.Equal(24, point);
        Assert.Equal(235f, p.x, 3);
        // within the first segment: toward cur
        p = TrackWalk.GetPos(PA, 21, 1, 4f, PA.points[20], out point);
        Assert.Equal(21, point);
        Assert.Equal(204f, p.x, 3);
        // against the numbering, over the jump in it
        p = TrackWalk.GetPos(PA, 302, -1, 40f, PA.points[302], out point);
        Assert.Equal(198, point);
        Assert.True(MathF.Abs(p.x - 1980f) < 0.01f, p.ToString());
    }

    [Fact]
    public void TheWalkStopsOnTheLastPointAtATrackEnd()
    {
        Load();
        // Point 390 is at x 2900 and the track ends at 2990, so only 90 of the 500 can be walked
        // and the rest is dropped.
        var p = TrackWalk.GetPos(PA, 390, 1, 500f, PA.points[390], out int point);
        Assert.Equal(399, point);
        Assert.Equal(PA.points[399], p);
    }

    // ---------------------------------------------------------------- limit walks

    static List<int> Walk(int start, int inc, float dist) => Walk(start, inc, dist, out _);
    static List<int> Walk(int start, int inc, float dist, out int frames)
    {
        var met = new List<int>();
        // The callback collects the signal points in the order they are met. Each MoveNext stands
        // for one frame of the routine.
        var e = TrackWalk.LimitWalk(PA, start, inc, dist, met.Add);
        frames = 0;
        while (e.MoveNext()) frames++;
        return met;
    }

    [Fact]
    public void ALimitWalkReachesTwoSignalsAndTheFirstBeyondItsDistance()
    {
        Load();
        // from 20 ahead: 45 (250), 75 (550), 105 (850), 135 (1150 > 1000): stops there
        Assert.Equal(new[] { 45, 75, 105, 135 }, Walk(20, 1, 1000f));
        // two signals at least even when they lie near
        Assert.Equal(new[] { 45, 75 }, Walk(20, 1, 10f));
        // back toward the buffer stop: the walk ends at the track's end
        Assert.Equal(new[] { 15, 0 }, Walk(20, -1, 1000f));
    }

    [Fact]
    public void ALimitWalkRoundALoopWithoutSignalsEndsAfterItsLimitOfPoints()
    {
        Load();
        // The ten-point ring never meets a signal or an end, so only the step limit stops the
        // walk. The count expected is one yield for five steps.
        Assert.Empty(Walk(400, 1, 1000f, out int frames));
        Assert.Equal(TrackWalk.MaxSteps / 5, frames);
    }

    [Fact]
    public void EveryEffectKeepsItsOwnLimitAndTheBlockTakesTheLowest()
    {
        Load();
        var fx = SpeedLimitEffects.For(PA);
        // A base of -1 means no limit, not the lowest one: block 45 takes 28. Block 75 keeps its
        // base of 20 because that is below 28, and 105 drops from 67 to 56.
        SetBase(45, -1); SetBase(75, 20); SetBase(105, 67);
        fx.Apply(SpeedLimitEffects.DamageKey(0), 45, 28);
        fx.Apply(SpeedLimitEffects.DamageKey(0), 75, 28);
        fx.Apply(SpeedLimitEffects.RoughnessKey(0), 45, 56);
        fx.Apply(SpeedLimitEffects.RoughnessKey(0), 105, 56);
        Assert.Equal((28, 20, 56), (Limit(45), Limit(75), Limit(105)));
        // the damage repaired: the rough stretch's limit stays where it reaches
        fx.Remove(SpeedLimitEffects.DamageKey(0), 45);
        // Limits are removed by key and point, so 45 falls back to the roughness limit of 56 and
        // not straight to its base.
        fx.Remove(SpeedLimitEffects.DamageKey(0), 75);
        Assert.Equal((56, 20, 56), (Limit(45), Limit(75), Limit(105)));
        fx.Remove(SpeedLimitEffects.RoughnessKey(0), 45);
        fx.Remove(SpeedLimitEffects.RoughnessKey(0), 105);
        Assert.Equal((-1, 20, 67), (Limit(45), Limit(75), Limit(105)));
    }
}
