/*
 * Exercises rough track stretches from placement to removal, on a level with four cluster lines
 * chosen to meet a numbering jump, open track, a buffer stop and a walk against the numbering. A
 * typical test builds the manager, places a stretch into a pool slot, then reveals or grinds its
 * samples and lets game time run. Placement, the found check, the pass check and the limit walks
 * are spread over frames, so results must be read only after enough frames or seconds. Revealing
 * has to come before grinding, and both work on the stretch's sample arrays.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.TrackCondition.ConditionWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>Rough stretches: placement and sampling, the profile, the limit walk, the queries, the save; measuring and grinding them.</summary>
public class RoughTrackTests
{
    // cluster 0: M from 160 (x 1600) on; cluster 1: M from 1 toward the jump; cluster 2: M from 390 toward its buffer stop;
    // cluster 3: M from 100 against the numbering
    const string Clusters = "160:1:0:1000\n1:1:0:1800\n390:1:0:90\n100:-1:0:900\n";

    /// <summary>
    /// The mode flags are set before the manager is added, and one frame runs so that it has
    /// started before a test places anything.
    /// </summary>
    static TrackRoughness Manager(bool freeHunt = false, int start = 330)
    {
        Load(Clusters, startPoint: start);
        C.free_hunt_mode = freeHunt;
        C.track_damage_mode = true;
        var tr = C.gameObject.AddComponent<TrackRoughness>();
        Frame();
        // the manager seeds the generator from the clock when it starts: the profiles are drawn from a fixed seed
        GameRandom.InitState(11);
        return tr;
    }

    /// <summary>
    /// Placement runs over several frames and is still going after 20, so 110 are run before the
    /// slot is read. The returned stretch may be inactive, when the track was too short for it.
    /// </summary>
    static TrackRoughnessObj Place(TrackRoughness tr, int cluster, float offset, int levels = 1, bool found = false, int objNum = 0)
    {
        tr.SetTrackRoughness(objNum, cluster, 0, offset, found, levels);
        Frames(110);
        return tr.trackRoughnessPool[objNum];
    }

    [Theory]
    [InlineData(0, 240f, 30, true)]        // from x 1840: 30 steps of 5 before the jump at point 199 (x 1990)
    [InlineData(0, 241f, 29, false)]       // 29 usable samples leave the stretch free
    [InlineData(1, 9f, 100, true)]         // open track: the 100th sample ends it
    [InlineData(2, 0f, 0, false)]          // the buffer stop ahead ends it after 16 samples
    public void ASampleCountsOnlyWhenTheStepAfterItStaysOnUsableTrack(int cluster, float offset, int samples, bool kept)
    {
        // Cluster 0 starts at x 1600. From 1840 sample 29 is at 1985 and its next step lands on
        // 1990, still before the jump. From 1841 sample 29 would step to 1991, past it, so only 29
        // count, one below the 30 needed. The count is compared only for a stretch that is kept.
        var tr = Manager();
        var o = Place(tr, cluster, offset);
        Assert.False(tr.setTrackRoughness_running);
        Assert.Equal(kept, o.gameObject.activeSelf);
        if (kept) Assert.Equal(samples, o.pointsCountInLine);
    }

    [Fact]
    public void AStretchAgainstTheNumberingSwapsItsEndPoints()
    {
        var tr = Manager();
        var o = Place(tr, 3, 100f);
        Assert.True(o.gameObject.activeSelf);
        Assert.True(o.pointStart < o.pointEnd, $"{o.pointStart}..{o.pointEnd}");
        // Point 100 is at x 1000, so the offset of 100 starts the walk at 900 and 99 steps of 5
        // end it at 405, just above point 40. The end met last has the lower number and becomes
        // pointStart; without the swap the range test below could not hold 60.
        Assert.Equal((40, 91), (o.pointStart, o.pointEnd));
        Assert.Equal(tr.trackRoughnessPool[0], o);
        Assert.Equal(0, tr.IsPointInsideTracRoughnessObj(60));
        Assert.Equal(-1, tr.IsPointInsideTracRoughnessObj(92));
        Assert.True(tr.CheckIfClusterPointIsBusy(3, 0));
        Assert.False(tr.CheckIfClusterPointIsBusy(3, 1));
    }

    [Fact]
    public void TheProfileRaisesAndAlternatesTheInnerSamplesByTheirNoise()
    {
        var tr = Manager();
        var o = Place(tr, 1, 9f);
        int n = o.pointsCountInLine;
        Assert.Equal(100, n);
        Assert.True(o.pointsFound[0] && o.pointsFound[n - 1]);
        Assert.Equal((0f, 0f), (o.pointsNoise[0], o.pointsNoise[n - 1]));
        Assert.Equal(o.points[0], o.pointsShifted[0]);
        // Heights are measured from 0.8 above the sample. With a noise of 0.5 the shifted point
        // lies 0.02 + 0.4 = 0.42 over that, and 0.375 to one side.
        float trackY = o.points[0].y + 0.8f;
        int raised = 0;
        for (int k = 1; k < n - 1; k++)
        {
            Assert.False(o.pointsFound[k]);
            float noise = o.pointsNoise[k];
            Assert.InRange(noise, 0f, 1f);
            // Noise up to 0.01 counts as smooth: the point is left where it is, without even the
            // base lift of 0.82.
            if (noise <= 0.01f) { Assert.Equal(o.points[k], o.pointsShifted[k]); continue; }
            raised++;
            Assert.Equal(0.02f + 0.8f * noise, o.pointsShifted[k].y - trackY, 3);
            // walking along +x the right-hand side is -z: odd samples one way, even ones the other
            Assert.Equal((k % 2 == 1 ? -0.75f : 0.75f) * noise, o.pointsShifted[k].z - o.points[k].z, 3);
        }
        // Keeps the loop from passing on an almost smooth profile, where few of the 98 inner
        // samples would reach the height and side checks.
        Assert.True(raised > 50);
        Assert.Equal(5f, (o.points[2] - o.points[1]).magnitude, 3);
        Assert.False(o.line.enabled);
    }

    [Fact]
    public void SamplesBeyondTheCountSitOnTheLastAndCountAsFound()
    {
        var tr = Manager();
        // This offset gives 30 samples, so slots 30 to 99 are the ones filled up with the last
        // position.
        var o = Place(tr, 0, 240f);
        for (int k = o.pointsCountInLine; k < 100; k++)
        {
            Assert.Equal(o.points[o.pointsCountInLine - 1], o.points[k]);
            Assert.True(o.pointsFound[k]);
            Assert.Equal(0f, o.pointsNoise[k]);
        }
    }

    [Fact]
    public void AFoundStretchLimitsToFiftySixAndTheRestoreWritesTheBaseBack()
    {
        var tr = Manager();
        SetBase(135, 28);
        SetBase(165, 67);
        // The stretch covers x 1310 to 1805. Signal 165 at x 1650 lies inside it, 195 at 1950
        // beyond it, and 75 at 750 is 560 before its start, so the limit reaches out on both
        // sides. Signal 135 keeps its stricter base of 28.
        var o = Place(tr, 1, 1300f, found: true);     // x 1310..1805
        Frames(200);
        Assert.True(o.fullyFound && o.showOnMap);
        Assert.Equal(o.colorGrinded, o.Tint);
        Assert.Equal((28, 56, 56, 56), (Limit(135), Limit(165), Limit(195), Limit(75)));
        // A speed of -1 asks for the stretch's limit to be taken away, not for -1 to be written:
        // 165 goes back to 67, while 195 gets -1 only because that is its base.
        tr.SetSpeedLimits(o.pointStart, o.pointEnd, 500f, -1);
        Frames(200);
        Assert.Equal((28, 67, -1, -1), (Limit(135), Limit(165), Limit(195), Limit(75)));
    }

    [Theory]
    [InlineData(0f, true, 1)]
    [InlineData(0f, false, 0)]
    [InlineData(0.27f, true, 2)]
    [InlineData(0.3f, true, 2)]
    [InlineData(0.6f, true, 3)]
    public void ThePassesStillNeeded(float level, bool shown, int passes)
    {
        var tr = Manager();
        // The fields are set straight on a pool entry, with no placement. Level 0 on the map still
        // needs the final pass, and each started step of 0.3 above it adds one: 0.27 and 0.3 give
        // 2, 0.6 gives 3. The hidden stretch reports 0.
        var o = tr.trackRoughnessPool[2];
        o.roughnessLevel = level;
        o.showOnMap = shown;
        Assert.Equal(passes, tr.GetNumberOfGrindingPassesRequired(2));
    }

    [Fact]
    public void NearAStretchEndMeansWithinTwentyAndNinePoints()
    {
        var tr = Manager();
        var o = Place(tr, 1, 9f);
        // Both tests must pass: a distance strictly below 20 and a point number at most 9 away.
        // Exactly 20 fails even at the right point, and 10 points off fails even at distance 0.
        Assert.True(tr.CheckIfPosIsNearTrackRoughnes(0, o.posStart + new Vector3(0, 0, 19.99f), o.pointStart + 9));
        Assert.False(tr.CheckIfPosIsNearTrackRoughnes(0, o.posStart + new Vector3(0, 0, 20f), o.pointStart));
        Assert.False(tr.CheckIfPosIsNearTrackRoughnes(0, o.posEnd, o.pointEnd + 10));
        Assert.True(tr.CheckIfPosIsNearTrackRoughnes(0, o.posEnd, o.pointEnd - 9));
        // Asked from 50 before the start, it picks the start end and steps out toward the asker:
        // the viewpoint is 11 away, the point looked at is 10, both raised by 1.5.
        tr.GetMinDistPositionsToTrackRoughness(0, o.posStart - new Vector3(50, 0, 0), out var from, out var look);
        Assert.Equal(o.posStart + new Vector3(-11f, 1.5f, 0f), from);
        Assert.Equal(o.posStart + new Vector3(-10f, 1.5f, 0f), look);
    }

    [Fact]
    public void ARestartDuringAPlacementLeavesTheStretchFree()
    {
        var tr = Manager(freeHunt: true);
        tr.SetTrackRoughness(0, 1, 0, 9f, false, 1);
        // After 20 frames the placement must still be running, or the restart would have nothing
        // to interrupt. The 150 frames afterwards give a leftover routine time to switch the
        // stretch on, which must not happen.
        Frames(20);
        Assert.True(tr.setTrackRoughness_running);
        tr.Restart();
        Frames(150);
        Assert.False(tr.setTrackRoughness_running);
        Assert.False(tr.trackRoughnessPool[0].gameObject.activeSelf);
        Assert.True(Routines.IsRunning(tr, "TrackRoughnessInit"));
    }

    [Fact]
    public void RandomPicksRefuseStationsAndBusyLinesAndGiveUpAfterTwoHundred()
    {
        // The only line starts at point 41, inside the station track from 40 to 43, so no pick is
        // accepted. Giving up counts as one failed placement, not one for each pick.
        Load("41:1:0:30\n", startPoint: 330);
        C.track_damage_mode = true;
        var tr = C.gameObject.AddComponent<TrackRoughness>();
        Frame();
        tr.StartCoroutine(tr.GenerateRandomTrackRoughness());
        Frames(TrackRoughness.MaxPicks + 10);
        Assert.Equal(1, tr.failedPlacements);
        Assert.Equal(-1, tr.CheckIfSomeRougnessObjIsFound());
        // the only line of the file is taken by a stretch
        Load("1:1:0:1800\n", startPoint: 330);
        C.track_damage_mode = true;
        var busy = C.gameObject.AddComponent<TrackRoughness>();
        Frame();
        Place(busy, 0, 9f);
        busy.StartCoroutine(busy.GenerateRandomTrackRoughness());
        Frames(TrackRoughness.MaxPicks + 10);
        Assert.Equal(1, busy.failedPlacements);
    }

    [Fact]
    public void AStretchIsSavedAndComesBackWithItsChecksRunning()
    {
        var tr = Manager();
        var o = Place(tr, 1, 9f, levels: 3);
        // A reach of 1 reveals sample 10 alone, since its neighbours are 5 away. That starts the
        // found check, whose running state is saved as well.
        o.SetPointsToFound(o.points[10], 1f, 0);
        Assert.True(o.checkIfFullyFound_running);
        var data = new GameData();
        tr.SaveData(ref data);
        Assert.Single(data.trackRoughnessObjs);
        var r = data.trackRoughnessObjs[0];
        // Three levels are stored as 0.6, that is two steps of 0.3 above the last pass. Only the
        // placed stretch gives a record; the free pool entries give none.
        Assert.Equal((0, 100, 0.6f, true, true), (r.objNum, r.pointsCountInLine, r.roughnessLevel, r.line_enabled, r.checkIfFullyFound_running));

        // Loads the level again, so the stretch below can only come from the saved data.
        var back = Manager();
        back.LoadData(ref data);
        var b = back.trackRoughnessPool[0];
        Assert.True(b.gameObject.activeSelf);
        Assert.True(b.checkIfFullyFound_running);
        Assert.True(b.pointsFound[10]);
        // Sample 10 was revealed and is drawn at its shifted position; 11 is still hidden and is
        // drawn flat on the track.
        Assert.Equal(b.pointsShifted[10], b.line.GetPosition(10));
        Assert.Equal(b.points[11], b.line.GetPosition(11));
        Assert.Equal(o.pointsNoise, b.pointsNoise);
    }

    // ---------------------------------------------------------------- measuring

    static TrackRoughnessFinder Finder(MainTrain mt)
    {
        // The finder goes under a wagon before the component is added, because it ties itself to
        // the wagon above it. The two checks make sure of that link, which the tests use through
        // wagon_tc.
        var tc = mt.wagon_tc[1];
        var go = new GameObject("finder");
        go.transform.SetParent(tc.transform, false);
        var f = go.AddComponent<TrackRoughnessFinder>();
        Assert.Same(f, tc.trackRoughnessFinder);
        Assert.True(tc.track_measure_wagon);
        return f;
    }

    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(70f, false)]
    [InlineData(69.9f, true)]
    [InlineData(5f, true)]
    public void ThePlayersFinderWorksBetweenAThousandthAndSeventy(float speed, bool reveals)
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f);
        var f = Finder(C.train);
        var tc = f.wagon_tc;
        // The wagon's path point has to lie within the stretch, x 19 to 514, for the finder to
        // pick it; point 5 is at x 50. Both speed bounds are exclusive: 0.001 and 70 reveal
        // nothing.
        tc.pathPoint = 5;
        f.transform.position = o.points[3];
        C.train.speed = speed;
        f.Update_Maintrain();
        Assert.Equal(reveals, o.pointsFound[3]);
    }

    [Fact]
    public void TheFinderRevealsSamplesWithinSevenAndPlaysItsSoundAtMostEveryTwoSeconds()
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f);
        // The large second argument does not widen the reach beyond 7: a sample 7.0 to the side is
        // found and one 7.1 away is not.
        Assert.True(o.SetPointsToFound(o.points[20] + new Vector3(0, 0, 7.0f), 50f, 0));
        Assert.True(o.pointsFound[20]);
        Assert.False(o.SetPointsToFound(o.points[40] + new Vector3(0, 0, 7.1f), 50f, 0));
        Assert.False(o.pointsFound[40]);
        Assert.True(o.line.enabled);
        Assert.Equal(o.pointsShifted[20], o.line.GetPosition(20));

        var f = Finder(C.train);
        // Lets the game clock move off zero, so that the time stored for the first sound can be
        // told from one never set.
        Seconds(3f);
        // the train and the finder's own step stand still: the finder is asked by hand
        C.train.enabled = false;
        f.enabled = false;
        f.wagon_tc.pathPoint = 20;
        C.train.speed = 5f;
        f.transform.position = o.points[50];
        f.Update_Maintrain();
        float first = f.lastPlayedSoundTime;
        Assert.True(first > 0f);
        Seconds(1f);
        // One second after the first sound a new sample is revealed silently and the stored time
        // stays. At 2.1 seconds the next one plays and moves it on.
        f.transform.position = o.points[60];
        f.Update_Maintrain();
        Assert.Equal(first, f.lastPlayedSoundTime);
        Seconds(1.1f);
        f.transform.position = o.points[70];
        f.Update_Maintrain();
        Assert.True(f.lastPlayedSoundTime > first + 2f);
    }

    static void Reveal(TrackRoughnessObj o, int from, int to, int finder = 0)
    {
        // A reach of 0.01 at the sample's own position reveals just that sample, so tests can
        // count exactly how many stay hidden.
        for (int i = from; i <= to; i++) o.SetPointsToFound(o.points[i], 0.01f, finder);
    }

    [Theory]
    [InlineData(88, true)]
    [InlineData(87, false)]
    public void AStretchIsFoundWhenAtMostTenSamplesStayHidden(int inner, bool found)
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f);
        // Adds both places where score is held, so points passing from one to the other during the
        // wait do not change the sum.
        int Points() => C.score_add + (int)MathF.Round(C.score);
        int before = Points();
        // The two end samples are found from the start, which leaves 98 inner ones. Revealing 88
        // leaves 10 hidden, which is enough; 87 leaves 11, and the check ends without showing the
        // stretch.
        Reveal(o, 1, inner);
        Seconds(6f);
        Assert.Equal(found, o.showOnMap);
        Assert.Equal(found, o.fullyFound);
        Assert.Equal(found ? before + 400 : before, Points());
        if (!found) { Assert.False(o.checkIfFullyFound_running); return; }
        // the samples no one revealed are smooth
        Assert.All(Enumerable.Range(inner + 1, 98 - inner), k => Assert.True(o.pointsFound[k] && o.pointsNoise[k] == 0f));
        Assert.Equal(56, Limit(45));
        // a stretch already shown gives no points again
        o.fullyFound = false;
        // Runs the check again on a stretch that is already on the map: it becomes fully found
        // once more, but the 400 points are not paid twice.
        o.StartCoroutine(o.CheckIfFullyFound(0));
        Seconds(6f);
        Assert.True(o.fullyFound);
        Assert.Equal(before + 400, Points());
    }

    [Fact]
    public void TheFoundCheckWaitsForFiveSecondsWithoutANewSample()
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f);
        Reveal(o, 1, 80);
        // From the round with k = 87 on, at most ten samples are hidden, so the count alone would
        // already pass. The stretch stays off the map because each reveal, 3 seconds after the
        // last, starts the five-second wait again.
        for (int k = 81; k <= 98; k += 2)
        {
            Seconds(3f);
            Reveal(o, k, k + 1);
            Assert.False(o.showOnMap);
        }
        Seconds(4f);
        Assert.False(o.showOnMap);
        Seconds(7f);
        Assert.True(o.showOnMap);
    }

    [Fact]
    public void AComputerTrainsFinderGivesNoPointsAndItsBannerOnlyWhileAtMostOneIsShown()
    {
        var tr = Manager(start: 30);
        var a = Place(tr, 1, 9f, objNum: 0);
        var b = Place(tr, 0, 0f, objNum: 1);
        var c = Place(tr, 3, 200f, objNum: 2);
        int before = C.score_add;
        string text = controls.Tx("message_grinding_found_dummy");
        // other banners between them, so that a repeat of the same text is not taken for an echo
        a.SetToFound(2);
        ScreenMessages.SM.AddScreenMessage("first", 0, 1f, false);
        b.SetToFound(2);
        ScreenMessages.SM.AddScreenMessage("second", 0, 1f, false);
        Assert.Equal(2, Messages.MES.Messages_list.Count(m => m.text == text));
        c.SetToFound(2);
        Assert.Equal(2, Messages.MES.Messages_list.Count(m => m.text == text));
        Assert.Equal(before, C.score_add);
        Assert.Equal(3, tr.GetNumberOfRougnessObjFound());
        Assert.True(a.pointsFound.All(x => x));
        Assert.Equal(a.pointsShifted[5], a.line.GetPosition(5));
    }

    // ---------------------------------------------------------------- grinding

    static void GrindAll(TrackRoughnessObj o) => Assert.True(o.GrindPoints(o.posStart, o.posEnd));

    [Fact]
    public void ThreeLevelsNeedThreePassesAndTheLastRemovesTheStretchAndItsLimits()
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f, levels: 3, found: true);
        // Noise of 0.9 lies above each level, so every pass has something to cut whatever the
        // random profile was.
        for (int k = 1; k < o.pointsCountInLine - 1; k++) o.pointsNoise[k] = 0.9f;
        Frames(200);
        Assert.Equal(56, Limit(45));
        Assert.Equal(3, tr.GetNumberOfGrindingPassesRequired(0));
        // The level goes from 0.6 to 0.27 and then to 0, and the passes left from 3 to 2 and 1.
        // The six seconds outlast the wait that follows grinding, after which the level is
        // lowered.
        foreach (var (level, left) in new[] { (0.27f, 2), (0f, 1) })
        {
            GrindAll(o);
            Assert.True(o.grindStarted && o.checkAllRoughnessAreLower_running);
            Seconds(6f);
            Assert.False(o.checkAllRoughnessAreLower_running);
            Assert.Equal(level, o.roughnessLevel, 3);
            Assert.Equal(left, tr.GetNumberOfGrindingPassesRequired(0));
        }
        GrindAll(o);
        Seconds(6f);
        Assert.False(o.showOnMap);                    // reported complete and off the map
        Assert.False(o.gameObject.activeSelf);
        // The limit is lifted by a walk over several frames, so the block is read only after it
        // has had time to finish.
        Frames(200);
        Assert.Equal(-1, Limit(45));
    }

    [Fact]
    public void APassIsJudgedOnlyAfterThreeSecondsWithoutGrindingAndSamplesAtTheLevelCountAsGround()
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f, levels: 2, found: true);
        for (int k = 1; k < o.pointsCountInLine - 1; k++) o.pointsNoise[k] = 0.9f;
        GrindAll(o);
        // Grinding cuts the noise down to the current level at once, here 0.3 for two levels. The
        // level itself drops only later, when the pass is judged.
        Assert.All(o.pointsNoise.Skip(1).Take(o.pointsCountInLine - 2), n => Assert.Equal(0.3f, n));
        for (int i = 0; i < 4; i++)
        {
            // Eight seconds go by in all, but never three without grinding. Passing over samples
            // 10 to 20, which are already at the level, still starts the wait again.
            Seconds(2f);
            o.GrindPoints(o.points[10], o.points[20]);
            Assert.Equal(0.3f, o.roughnessLevel, 3);
        }
        // every sample now lies exactly at the level: the pass is complete once grinding has stopped for 3 s
        Seconds(6f);
        Assert.Equal(0f, o.roughnessLevel, 3);
        Assert.True(o.gameObject.activeSelf);
        Assert.Equal(1, tr.GetNumberOfGrindingPassesRequired(0));
    }

    [Fact]
    public void GrindingNeedsAFoundStretchAndAPositionOverIt()
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f);
        // A hidden stretch refuses grinding even along its full length. Once it is found, a span
        // 100 beyond its end is refused too, while one of zero length on a sample is accepted.
        Assert.False(o.GrindPoints(o.posStart, o.posEnd));
        o.SetToFound(-1);
        Assert.False(o.GrindPoints(o.posEnd + new Vector3(100, 0, 0), o.posEnd + new Vector3(110, 0, 0)));
        Assert.True(o.GrindPoints(o.points[3], o.points[3]));
    }

    /// <summary>A grinding consist of two wagons whose models carry grinding bogies, driven by the level's train.</summary>
    static TrackRoughnessGrinder Grinder()
    {
        // Each wagon gets its bogie model before the collision component is added, and the grinder
        // gathers its wagons and particles during the three frames. Only then are the wagons tied
        // to the level's train, whose speed the grinder goes by.
        var root = new GameObject("grinder_train");
        var g = root.AddComponent<TrackRoughnessGrinder>();
        for (int w = 0; w < 2; w++)
        {
            var wagon = new GameObject("grinding_wagon_" + w) { tag = "wagon" };
            wagon.transform.SetParent(root.transform, false);
            var model = new GameObject("model");
            model.transform.SetParent(wagon.transform, false);
            TrackConditionTemplates.GrindingBogie(model.transform, 0, 3f);
            wagon.AddComponent<TrainCollisionMain>();
        }
        Frames(3);
        foreach (var tc in root.GetComponentsInChildren<TrainCollisionMain>()) { tc.mtcur = C.train; tc.collision_type = 0; }
        return g;
    }

    [Fact]
    public void TheGrinderSetsItselfUpOffAndGrindsOnlyBelowEight()
    {
        var tr = Manager(start: 30);
        var o = Place(tr, 1, 9f, found: true);
        var g = Grinder();
        // Setting up leaves the grinder switched off. Each wagon brings two entries in particles
        // and one in particlesDust, and the index array says which wagon an entry belongs to.
        Assert.True(g.setUp);
        Assert.False(g.enabled);
        Assert.Equal(2, g.wagon_tc.Length);
        Assert.Equal(4, g.particles.Length);
        Assert.Equal(2, g.particlesDust.Length);
        Assert.Equal(new[] { 0, 0, 1, 1 }, g.particlesWagonIndexInArray);
        float before = o.pointsNoise.Sum();
        // the driven train holds the speed it is given
        C.train.enabled = false;
        g.enabled = true;
        void Over(float speed, float seconds)
        {
            // Speed, path points and positions are written again before each frame, so that
            // nothing moved by the engine step carries over. The wagons stand over samples 4 and
            // 7, at points 10 and 11, which lie inside the stretch.
            for (int i = 0; i < seconds / Dt; i++)
            {
                C.train.speed = speed;
                for (int w = 0; w < 2; w++) { g.wagon_tc[w].pathPoint = 10 + w; g.wagon_tc[w].transform.position = o.points[4 + 3 * w]; }
                Frame();
            }
        }
        Over(8.3f, 2f);      // the driven train's own step slows it a little each frame
        Assert.Equal(before, o.pointsNoise.Sum());
        // An index of -1 means no wagon is grinding. At speed 5 the first and last become 0 and 1,
        // so both wagons are at work.
        Assert.Equal(-1, g.firstGrindIndex);
        Over(5f, 1.5f);
        Assert.True(o.pointsNoise.Sum() < before);
        Assert.Equal((0, 1), (g.firstGrindIndex, g.lastGrindIndex));
        Assert.True(g.somethingGrinded);
        // No frame runs after the switch-off, so the sound and the particles must stop in the
        // disabling itself and not in a later update.
        g.enabled = false;
        Assert.Equal(0f, g.volume);
        Assert.All(g.emissions, e => Assert.Equal(0f, e.rateOverTime));
    }
}
