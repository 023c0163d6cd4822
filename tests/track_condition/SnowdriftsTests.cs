/*
 * Runs the manager of the drift pool through its whole cycle: filling the pool, choosing a place
 * for a random field, laying drifts along the track, answering queries, and saving and loading.
 * Manager loads a world from a cluster string and adds the component; tests then go either through
 * RunRandomSnowdriftsGenerator, which moves the state from 0 to 3, or straight to
 * GenerateSnowdrifts for a line at a known place. Laying takes frames, so a test must let enough
 * of them pass before it reads the pool.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.TrackCondition.ConditionWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>The snowdrift manager: the pool, the random field and its states, the lines it lays, the queries and the save.</summary>
public class SnowdriftsTests
{
    /// <summary>
    /// Mission count and mode are set before the component is added, and one frame runs before the
    /// manager is handed out. The defaults of 17 missions and free hunt let the random generator
    /// start.
    /// </summary>
    static Snowdrifts Manager(string clusters, int missions = 17, bool freeHunt = true)
    {
        Load(clusters);
        C.mission_complete_value = missions;
        C.free_hunt_mode = freeHunt;
        var sd = C.gameObject.AddComponent<Snowdrifts>();
        Frame();
        return sd;
    }

    /// <summary>
    /// A drift counts as laid when its object is active; the pool itself keeps its 300 entries
    /// throughout.
    /// </summary>
    static int Active(Snowdrifts sd) => sd.snowdriftPool.Count(d => d.gameObject.activeSelf);

    [Fact]
    public void ThePoolHoldsThreeHundredNamedDriftsAllPutAway()
    {
        var sd = Manager(DefaultClusters);
        Assert.Equal(300, sd.GetSnowdriftsCount());
        Assert.Equal("sugrob_0", sd.snowdriftPool[0].name);
        Assert.Equal("sugrob_299", sd.snowdriftPool[299].name);
        Assert.Equal(0, Active(sd));
        Assert.False(sd.snowdriftsicon.activeSelf);
        Assert.Same(sd, Snowdrifts.SD);
    }

    // a far line on M (from x 1900 on) for one, three and seven lines of the same length
    [Theory]
    [InlineData("190:1:0:1090", 1, 300)]
    [InlineData("190:1:0:190:1:0:190:1:0:1090", 3, 100)]
    [InlineData("190:1:0:190:1:0:190:1:0:190:1:0:190:1:0:190:1:0:190:1:0:1090", 7, 42)]
    public void TheRandomFieldGoesThroughItsStatesAndLaysThePoolOverTheLines(string cluster, int lines, int perLine)
    {
        var sd = Manager(cluster);
        // The middle entry is targets[^2], the slot checked for the new task below.
        C.targets = new[] { new Targets(), new Targets { type = 0 }, new Targets() };   // free hunt's slots: the snow task goes last but one
        sd.RunRandomSnowdriftsGenerator();
        Frame();
        Assert.Equal(0, sd.randomSnowdriftsGeneratorState);
        Seconds(1.1f);
        Assert.Equal(1, sd.randomSnowdriftsGeneratorState);
        Assert.True(Until(() => sd.randomSnowdriftsGeneratorState == 2, 370f), "a start far from the train is found");
        Assert.True(sd.generateSnowdrifts_running);
        // The limit allows one frame for each drift on top of 60 s. The pool is shared out in
        // whole numbers: 300 / 7 gives 42 a line, so 294 are laid and 6 stay put away.
        Assert.True(Until(() => sd.randomSnowdriftsGeneratorState == 3, 60f + lines * perLine * Dt));
        Assert.Equal(lines * perLine, Active(sd));
        Assert.Equal(11, C.targets[^2].type);                                      // a fresh snow task in its slot
        Assert.Contains(Messages.MES.Messages_list, m => m.type == 3 && m.text == controls.Tx("needs_to_clean_snow"));
        // the offset lies within [0, distance - 6 x the drifts of a line]
        var first = sd.snowdriftPool[0].transform.position;
        // With 300 drifts 1090 - 1800 is below zero, so the offset is 0 and the first drift lies
        // between 1902.3 and 1906.2; with 42 a line the offset may reach 838.
        Assert.InRange(first.x, 1900f + 2.5f - 0.2f, 1900f + MathF.Max(0f, 1090f - 6f * perLine) + 6f + 0.2f);
    }

    [Fact]
    public void NoStartNearTheTrainWithinTwoHundredPicksSendsTheFieldBackToWaiting()
    {
        // every place of this line lies within 1581 of the train at x 300
        var sd = Manager("20:1:0:300");
        sd.RunRandomSnowdriftsGenerator();
        Assert.True(Until(() => sd.randomSnowdriftsGeneratorState == 1, 2f));
        // The limit covers the wait before the search and then one frame for each pick.
        Assert.True(Until(() => sd.failedFields == 1, 366f + Snowdrifts.MaxPicks * Dt));
        Assert.Equal(1, sd.randomSnowdriftsGeneratorState);
        Assert.True(Routines.IsRunning(sd, "RandomSnowdriftsGenerator"));
        Assert.Equal(0, Active(sd));
    }

    /// <summary>
    /// The mission count stays at 16 throughout, so the start after Restart comes from free hunt
    /// alone; with free hunt off, the same call leaves no generator running.
    /// </summary>
    [Fact]
    public void TheGeneratorNeedsSeventeenMissionsButTheQuickRestartStartsItInFreeHunt()
    {
        var sd = Manager(DefaultClusters, missions: 16);
        sd.RunRandomSnowdriftsGenerator();
        Assert.False(Routines.IsRunning(sd, "RandomSnowdriftsGenerator"));
        sd.Restart();
        Assert.True(Routines.IsRunning(sd, "RandomSnowdriftsGenerator"));
        C.free_hunt_mode = false;
        sd.Restart();
        Assert.False(Routines.IsRunning(sd, "RandomSnowdriftsGenerator"));
    }

    /// <summary>
    /// A between of 0 or 1 fixes the start at that share of the first segment, which is 10 long: x
    /// 600 or 610. With -1 the place within the segment is left open, so the upper bound grows by
    /// those 10 units.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ALineStartsOnItsFirstSegmentAndItsDriftsFollowTwoAndAHalfToSixApart(float between)
    {
        var sd = Manager(DefaultClusters);
        sd.StartCoroutine(sd.GenerateSnowdrifts(60, 1, between, 20, 0f));
        // Set as soon as the routine is started, before a frame has run.
        Assert.True(sd.generateSnowdrifts_running);
        Frames(25);
        Assert.False(sd.generateSnowdrifts_running);
        Assert.Equal(20, Active(sd));
        float start = between >= 0 ? 600f + 10f * between : 600f;
        float x0 = sd.snowdriftPool[0].transform.position.x;
        if (between >= 0) Assert.InRange(x0 - start, 2.5f - 0.2f, 6f + 0.2f);
        else Assert.InRange(x0 - start, 2.5f - 0.2f, 16f + 0.2f);
        // Each drift may sit 0.2 off its place along x, so the gap between two may be off by 0.4.
        for (int i = 1; i < 20; i++)
            Assert.InRange(sd.snowdriftPool[i].transform.position.x - sd.snowdriftPool[i - 1].transform.position.x, 2.5f - 0.4f, 6f + 0.4f);
        // the first seven and the last seven fade
        Assert.Equal(0.4f * (0.4f + 0.6f), sd.snowdriftPool[0].lastOpacity, 4);
        // Drift 10 lies outside both fading ends and keeps full opacity; drift 0 comes to 0.4 and
        // drift 19 to 0.4 + 0.6 / 7, about 0.4857.
        Assert.Equal(1f, sd.snowdriftPool[10].lastOpacity, 4);
        Assert.Equal((0.4f + 0.6f / 7f), sd.snowdriftPool[19].lastOpacity, 4);
    }

    [Fact]
    public void QueriesTakeARangeOrTheWholePool()
    {
        var sd = Manager(DefaultClusters);
        sd.StartCoroutine(sd.GenerateSnowdrifts(60, 1, 0f, 10, 0f));
        Frames(12);
        // A first index of -1 asks for the whole pool; otherwise both ends belong to the range, as
        // the 3 to 3 query below shows.
        Assert.Equal(0, sd.GetFirstSnowdriftNotClear(-1, 0));
        sd.snowdriftPool[3].CleanAllVertex();
        Assert.Equal(4, sd.GetFirstSnowdriftNotClear(3, 9));
        Assert.Equal(-1, sd.GetFirstSnowdriftNotClear(3, 3));
        Assert.True(sd.GetSnowdriftIsClear(3));
        // Drift 200 was never laid, since only ten were, and a drift that is put away counts as
        // clear.
        Assert.True(sd.GetSnowdriftIsClear(200));
        // Of 2 to 4, drift 3 has lost its full height and keeps its plain colour, and drift 5 lies
        // outside the range.
        sd.SetDriftsToSelected(2, 4);
        Assert.Equal(sd.snowdriftPool[2].color_selected, sd.snowdriftPool[2].Tint);
        Assert.Equal(sd.snowdriftPool[3].color, sd.snowdriftPool[3].Tint);
        Assert.Equal(sd.snowdriftPool[5].color, sd.snowdriftPool[5].Tint);
        sd.ShowMinimapIcon(true, 4);
        Assert.Equal(sd.GetSnowdriftPosition(4), sd.snowdriftsicon.transform.position);
    }

    [Fact]
    public void AFieldSavedWhileBeingLaidComesBackEmptyAndAFinishedOneKeepsItsDrifts()
    {
        var sd = Manager(DefaultClusters);
        sd.StartCoroutine(sd.GenerateSnowdrifts(60, 1, 0f, 10, 0f));
        Frames(12);
        sd.snowdriftPool[0].CleanAllVertex();
        // Clears only the first vertex, which makes a partly cleared drift.
        sd.snowdriftPool[1].CleanSomeVertex(sd.snowdriftPool[1].vertexCleaned.Select((_, i) => i == 0).ToArray());
        // The line was laid directly, so the state of a finished field has to be set by hand;
        // loading goes by it.
        sd.randomSnowdriftsGeneratorState = 3;
        var data = new GameData();
        sd.SaveData(ref data);
        Assert.Equal(300, data.snowdrifts.Length);
        // A drift in one piece is saved as a single flag, true for cleared and false for
        // untouched. Only a partly cleared one stores a flag for each vertex, and one put away
        // stores none.
        Assert.Equal(new[] { true }, data.snowdrifts[0].vertexCleaned);
        Assert.Equal(sd.snowdriftPool[1].vertexCleaned.Length, data.snowdrifts[1].vertexCleaned.Length);
        Assert.Equal(new[] { false }, data.snowdrifts[2].vertexCleaned);
        Assert.False(data.snowdrifts[10].enabled);
        Assert.Null(data.snowdrifts[10].vertexCleaned);

        var back = Manager(DefaultClusters);
        back.LoadData(ref data);
        Assert.Equal(10, Active(back));
        Assert.Equal(0.999f, back.snowdriftPool[0].transform.localScale.y);
        Assert.Equal(sd.snowdriftPool[5].transform.position, back.snowdriftPool[5].transform.position);
        Assert.Equal(sd.snowdriftPool[0].lastOpacity, back.snowdriftPool[0].lastOpacity);
        // The world positions of the vertices must follow the restored transform; otherwise the
        // plough's box would be tested against the wrong places.
        Assert.Equal(back.snowdriftPool[5].transform.TransformPoint(back.snowdriftPool[5].GetComponent<MeshFilter>().sharedMesh.vertices[back.snowdriftPool[5].vertexToClean[0]]), back.snowdriftPool[5].pos[0]);
        // a load ends its start-after-load at once while drifts stand
        back.StartCoroutine(back.StartAfterLoad());
        Seconds(2.5f);
        Assert.False(Routines.IsRunning(back, "RandomSnowdriftsGenerator"));

        // The same save with only the state changed: 2 means the field was still being laid, so
        // the load drops all ten drifts and the generator starts afresh.
        data.randomSnowdriftsGeneratorState = 2;
        var dropped = Manager(DefaultClusters);
        dropped.LoadData(ref data);
        Assert.Equal(0, Active(dropped));
        dropped.StartCoroutine(dropped.StartAfterLoad());
        Seconds(2.5f);
        Assert.True(Routines.IsRunning(dropped, "RandomSnowdriftsGenerator"));
    }

    [Fact]
    public void ASecondManagerTakesTheRegisteredOneAway()
    {
        var sd = Manager(DefaultClusters);
        var second = new GameObject("second").AddComponent<Snowdrifts>();
        Frame();
        Assert.False(sd);
        // Assert.Null looks at the reference itself, so the static field must really be emptied
        // and not just point at a destroyed component. The second manager does not register in its
        // place.
        Assert.Null(Snowdrifts.SD);
    }
}
