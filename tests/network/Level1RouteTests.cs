/*
 * Runs RouteRun over level 1's track and station text, read from the repository's data folder.
 * Level1 builds the network from those files and Passenger fills a search with fixed weights; a
 * test then sets either an end point or a station type and calls Run. Results are compared with
 * the network's own arrays, so editing the level files can shift the expected point and station
 * numbers.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>The route search on the game's first level.</summary>
public class Level1RouteTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, while static fields outlive it. Clearing them
    /// here keeps the sorting-hill controller made in one test from reaching the other.
    /// </summary>
    public Level1RouteTests() { Engine.Reset(); controls.CTRL = null; braker.BR = null; }

    /// <summary>
    /// Climbs from the test binaries' folder until the level file is found, so the build output may
    /// sit at any depth below the root.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "data", "terrain", "level_1_path.txt"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The files must be read first: the station points are built from what they hold.
    /// </summary>
    public static PathAnalizer Level1()
    {
        var dir = Path.Combine(RepoRoot(), "data", "terrain");
        var pa = new GameObject("path").AddComponent<Fixture.Bare>();
        pa.ReadTrackFiles(File.ReadAllText(Path.Combine(dir, "level_1_path.txt")), File.ReadAllText(Path.Combine(dir, "level_1_stations.txt")),
            "terrain/level_1_path", "terrain/level_1_stations");
        pa.SetStationPointsArray();
        return pa;
    }

    // the passenger-stop weights of the computer-driven trains
    static RouteRun Passenger(int start) => new() { startPoint = start, trainDirection = 1, indirectWay = 20, pathChange = 3, fromDirect = 200, indirectMovement = 100 };

    [Fact]
    public void ARouteAcrossTheLevelStepsAlongTheSignalGraph()
    {
        var pa = Level1();
        var run = Passenger(5);
        run.endPoint = 505;                                       // from the first station to the last, 20 km on
        var r = run.Run(pa);
        Assert.Equal(12, r.point[0]);
        Assert.Equal((499, 509), (r.point[^2], r.point[^1]));
        Assert.All(r.change_direction, Assert.False);
        for (int i = 1; i < r.point.Length; i++)
        {
            // The signal at the previous point lists the possible next points, and
            // block_point_number[i] is the index of the one taken.
            int s = pa.semaphore[r.point[i - 1]];
            var list = r.forward_direction[i] ? pa.semaphore_next[s] : pa.semaphore_prev[s];
            Assert.Equal(r.point[i], list[r.block_point_number[i]]);
            var plain = r.forward_direction[i] ? pa.next_point[r.point[i - 1]] : pa.prev_point[r.point[i - 1]];
            if (i < r.point.Length - 2) Assert.Equal(plain, r.point_to_reserve[i]);
        }
        // Both entries name the neighbour of 499. The loop leaves the second last out because its
        // rule would give the neighbour of the point before 499.
        Assert.Equal((pa.next_point[499], pa.next_point[499]), (r.point_to_reserve[^2], r.point_to_reserve[^1]));    // the end: towards the end point
    }

    [Fact]
    public void StationSearchCountsDistinctStationsAndSkipsHumpTracks()
    {
        var pa = Level1();
        Route Find(int skip)
        {
            var run = Passenger(5);
            run.findStationType = 3;
            run.stationNumberToSkip = skip;
            run.electricity = 0;                                  // the yard has no catenary
            return run.Run(pa);
        }
        // The route's second last point is the one standing in the station; endPos is compared
        // with it too.
        int Station(Route r) => pa.station_number[r.point[^2]][0];
        void EndsSound(Route r)
        {
            int end = r.point[^2], s = pa.semaphore[end];
            Assert.Equal(3, pa.station_type[end][0]);
            Assert.Equal(pa.points[end], r.endPos);
            Assert.NotEqual(-10, pa.station_border[pa.semaphore_next[s][0]]);
            Assert.NotEqual(-10, pa.station_border[pa.semaphore_prev[s][0]]);
        }

        var first = Find(0);
        EndsSound(first);
        Assert.Equal(4, Station(first));                          // the depot comes first on the way
        var second = Find(1);
        EndsSound(second);
        Assert.Equal(3, Station(second));                         // past the depot, on to the freight yard
        var third = Find(2);
        EndsSound(third);
        Assert.Equal(5, Station(third));                          // the goods siding near the east terminus
        var fourth = Find(3);
        EndsSound(fourth);
        Assert.Equal(6, Station(fourth));                         // the sidings beyond it
        Assert.Null(Find(4));                                     // there is no fifth freight station

        // on a sorting-hill level a sloping yard track does not count
        new GameObject("Interface Camera").AddComponent<controls>().level_with_sorting_hill = true;
        int track = pa.station_path_number[second.point[^2]][0];
        var ends = pa.stations[2];
        // Track numbers start at 1 and each track has two ends in the list, so track 4 would use
        // entries 6 and 7. Raising only the second end makes the track slope.
        pa.points[ends[2 * (track - 1) + 1]].y += 1f;
        var sorted = Find(1);
        EndsSound(sorted);
        Assert.Equal(3, Station(sorted));
        // The same skip count still reaches station 3, but must settle on a different track there.
        Assert.NotEqual(track, pa.station_path_number[sorted.point[^2]][0]);
    }
}
