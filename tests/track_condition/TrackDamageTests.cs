/*
 * Covers the pool of damage signs from the choice of a place to repair, save and restart. Manager
 * loads a world with the train far from the points used, and Place lays a sign at a fixed point,
 * passing over the random search that GenerateRandomTrackDamage and PickPasses make. A sign lowers
 * the limits of the signals around it, and the tests read them with Limit, where -1 means none.
 * Laying and lifting spread over frames, so time must pass before limits are read.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.TrackCondition.ConditionWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>The damage signs: where they may be laid, the limits they lay and lift, claims, derailment and the save.</summary>
public class TrackDamageTests
{
    // the train stands at point 330 (x 2300): everything from x 720 to 3880 lies near it
    static TrackDamage Manager(string clusters = "200:1:0:600\n", bool mode = true)
    {
        Load(clusters, startPoint: 330);
        C.track_damage_mode = mode;
        var td = C.gameObject.AddComponent<TrackDamage>();
        Frame();
        return td;
    }

    /// <summary>
    /// Fills the free sign with the lowest index, so the order of the calls gives each sign its
    /// number. The 60 frames let the walks along the track finish.
    /// </summary>
    static void Place(TrackDamage td, int point, float between = 0.5f)
    {
        td.GenerateTrackDamage(point, between);
        Frames(60);
    }

    [Fact]
    public void ThePoolHoldsTenNamedSignsPutAwayWithTheirIconsOff()
    {
        var td = Manager();
        Assert.Equal(10, td.trackDamagePool.Length);
        Assert.Equal("TrackDamageSign_0", td.trackDamagePool[0].name);
        Assert.Equal("TrackDamageSign_9", td.trackDamagePool[9].name);
        Assert.All(td.trackDamagePool, s => Assert.False(s.gameObject.activeSelf));
        Assert.False(td.trackDamagePool[3].minimapIconCollider.enabled);
        // The search for a free sign returns the first index that is put away.
        Assert.Equal(0, td.GetFreeTrackDamageObj());
    }

    /// <summary>
    /// The offset is measured along the line from its start. On N's segments of 50, 75 is 25 into
    /// the second, 60 is 10 into it and 90 leaves 10, while 16 just passes with 16 behind and 34
    /// ahead.
    /// </summary>
    [Theory]
    [InlineData(201, 1, 75f, true)]       // N, 25 into a 50 segment, far from the train
    [InlineData(201, 1, 60f, false)]      // 10 past the point before
    [InlineData(201, 1, 90f, false)]      // 10 short of the point ahead
    [InlineData(201, 1, 16f, true)]
    [InlineData(200, 1, 75f, false)]      // a line from a buffer stop counts as on a station
    [InlineData(41, 1, 300f, false)]      // the line starts on station 1's short track
    [InlineData(10, 1, 1200f, false)]     // far along M it comes near the train (and its segments are 10 long)
    [InlineData(290, -1, 125f, true)]     // against the numbering
    public void APickMustLieFarAwayOffStationsAndMoreThanFifteenFromItsSegmentEnds(int start, int inc, float offset, bool passes)
    {
        var td = Manager();
        Assert.Equal(passes, td.PickPasses(start, inc, offset, out _, out _));
    }

    [Fact]
    public void APickOnAPathHeldByATrackObstacleIsRefused()
    {
        var td = Manager();
        // The same pick passes first, so the refusal below can come only from the path entries
        // changed in between.
        Assert.True(td.PickPasses(201, 1, 75f, out _, out int point));
        PA.points_path[point] = 0;
        PA.paths[0] = 200000;
        Assert.False(td.PickPasses(201, 1, 75f, out _, out _));
    }

    [Fact]
    public void APlacementThatFindsNoPlaceWithinTwoHundredPicksGivesUpUntilTheNextTurn()
    {
        // every pick of this line comes near the train or its segments are too short
        var td = Manager("330:1:0:300\n");
        td.StartCoroutine(td.GenerateRandomTrackDamage());
        // A pick takes a frame, so this runs through all the picks with a few frames to spare.
        Frames(TrackDamage.MaxPicks + 10);
        Assert.Equal(1, td.failedPlacements);
        Assert.Equal(0, td.GetTrackDamageObjOnMapCount());
        Assert.False(Routines.IsRunning(td, null));
    }

    [Fact]
    public void ARandomSignKeepsAHundredFromOthersAndOnlyTheFirstShowsTheBanner()
    {
        var td = Manager("201:1:0:4800\n");
        td.StartCoroutine(td.GenerateRandomTrackDamage());
        Frames(300);
        Assert.Equal(1, td.GetTrackDamageObjOnMapCount());
        string text = controls.Tx("message_trackdamage");
        // Assert.Single asks for exactly one match: here it proves that the banner came, and after
        // the second sign that no other was added.
        Assert.Single(Messages.MES.Messages_list, m => m.text == text);
        td.StartCoroutine(td.GenerateRandomTrackDamage());
        Frames(600);
        Assert.Equal(2, td.GetTrackDamageObjOnMapCount());
        Assert.True((td.trackDamagePool[0].pos - td.trackDamagePool[1].pos).magnitude >= 100f);
        Assert.Single(Messages.MES.Messages_list, m => m.text == text);
    }

    [Fact]
    public void ASignLaysTwentyEightOnEveryBlockOfItsWalksAndKeepsLowerLimits()
    {
        var td = Manager();
        // One limit below 28 and one above: the first must survive the sign, the second must give
        // way to it, and both must come back when it is removed.
        SetBase(105, 20);
        SetBase(135, 67);
        Place(td, 60);
        var s = td.trackDamagePool[0];
        Assert.True(s.gameObject.activeSelf);
        // 1089 is 33 squared, that is 28 + 5; the speed check compares squares.
        Assert.Equal((60, 1089f, -1, 28), (s.point, s.sqrSpeedLimit, s.train_id_Target, s.speedLimit));
        Assert.Equal(new Vector3(605f, 0f, 0f), s.pos);
        // ahead: 75, 105, 135, 165 (the first signal beyond 1000); back: 45, 15 and the buffer stop 0
        Assert.Equal(new[] { 28, 28, 28, 28, 20, 28, 28, -1 }, new[] { 0, 15, 45, 75, 105, 135, 165, 195 }.Select(Limit).ToArray());
        td.RemoveTrackDamage(0);
        Frames(60);
        Assert.False(s.gameObject.activeSelf);
        Assert.Equal((-1, 20, 67, -1), (Limit(75), Limit(105), Limit(135), Limit(15)));
    }

    /// <summary>
    /// Signs 0 and 1 overlap on points 75, 105 and 135. Lifting sign 0 must free only 0, 15 and 45,
    /// which no other sign reaches; a removal that cleared its whole walk would lose the limits of
    /// sign 1.
    /// </summary>
    [Fact]
    public void RepairingOneOfTwoSignsLeavesTheOthersLimitWhereverItReaches()
    {
        var td = Manager();
        Place(td, 20);      // ahead to 135 (x 1350), back to the buffer stop
        Place(td, 180);     // back to 75: 1600 away, so the removal does not lay it again
        Place(td, 210);     // on N, within 1500 of the first: laid again by the removal
        // The timer holds a moment in time, so the seconds that pass before the removal make a
        // second placing show as a greater value.
        float timer = td.trackDamagePool[2].timer;
        td.SetAsTarget(2, 0);
        Seconds(5f);
        td.RemoveTrackDamage(0);
        Seconds(5f);
        Assert.False(td.GetTrackDamageState(0));
        Assert.Equal((28, 28, 28), (Limit(75), Limit(105), Limit(135)));
        Assert.Equal((-1, -1, -1), (Limit(0), Limit(15), Limit(45)));
        // the sign within 1500 was placed again: a fresh timer, no holder
        Assert.True(td.trackDamagePool[2].timer > timer);
        Assert.Equal(-1, td.trackDamagePool[2].train_id_Target);
        td.RemoveTrackDamage(1);
        Seconds(2f);
        td.RemoveTrackDamage(2);
        Seconds(2f);
        // With the last sign gone no signal on M may keep a limit, whatever the order of removal
        // and laying again.
        Assert.All(ConditionWorld.SignalsM, p => Assert.Equal(-1, Limit(p)));
    }

    /// <summary>
    /// Both tests are strict: 33 equals the limit and passes, 33.1 squared is 1095.61 and is too
    /// fast; a draw of 0.95 spares the wagon and 0.951 derails it, which leaves 0.05, or one in
    /// twenty.
    /// </summary>
    [Theory]
    [InlineData(33f, 0.99f, false)]
    [InlineData(33.1f, 0.96f, true)]
    [InlineData(33.1f, 0.95f, false)]
    [InlineData(50f, 0.951f, true)]
    [InlineData(20f, 1f, false)]
    public void AWagonEnteringFasterThanThirtyThreeDerailsOnceInTwenty(float speed, float draw, bool derails)
        => Assert.Equal(derails, TrackDamageObj.Derails(speed * speed, (28 + 5f) * (28 + 5f), draw));

    /// <summary>
    /// The wait is drawn at random, so each range is tried 200 times. The ranges keep their width
    /// and move up by 200 with the fourth sign and by 200 more with the flag.
    /// </summary>
    [Fact]
    public void TheScheduleWaitsLongerOnceMoreThanThreeSignsAreOut()
    {
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(TrackDamage.ScheduleWait(3, false), 100, 599);
            Assert.InRange(TrackDamage.ScheduleWait(4, false), 300, 799);
            Assert.InRange(TrackDamage.ScheduleWait(4, true), 500, 999);
        }
    }

    [Fact]
    public void TheScheduleLaysSignsOnlyWhileTheDamageModeIsOn()
    {
        var td = Manager("201:1:0:4800\n", mode: false);
        // Outlasts the longest wait of 599 for so few signs, so the schedule has had its turn and
        // laid nothing. It must go on running meanwhile, because switching the mode on is all that
        // happens before the next check.
        Seconds(700f);
        Assert.Equal(0, td.GetTrackDamageObjOnMapCount());
        C.track_damage_mode = true;
        Assert.True(Until(() => td.GetTrackDamageObjOnMapCount() == 1, 700f));
    }

    /// <summary>
    /// A sign has one holder, -1 for none, and a train holds one sign: when 77 claims sign 1 it
    /// loses sign 0. A claim by 0 replaces any other, and UnsetTarget works only for the present
    /// holder, so 77 can't release what the player has taken.
    /// </summary>
    [Fact]
    public void ClaimsQueriesAndTheSearchForARepairTrain()
    {
        var td = Manager();
        Place(td, 210);
        Place(td, 230);
        Place(td, 250);
        td.SetAsTarget(0, 77, out int point, out var pos);
        Assert.Equal((210, td.trackDamagePool[0].pos), (point, pos));
        td.SetAsTarget(1, 77);
        Assert.Equal((-1, 77), (td.trackDamagePool[0].train_id_Target, td.trackDamagePool[1].train_id_Target));
        td.SetAsTarget(1, 0);              // the player takes it over
        Assert.Equal(0, td.GetTargetTrainID(1));
        td.UnsetTarget(1, 77);
        Assert.Equal(0, td.GetTargetTrainID(1));
        td.UnsetTarget(1, 0);
        Assert.Equal(-1, td.GetTargetTrainID(1));
        // points without a path count as one path: a train on plain track finds none
        Assert.Equal(-1, td.GetClosestTrackDamageObjForRepair(td.trackDamagePool[1].pos, 30));
        PA.points_path[30] = 0;
        // Sign 2 lies right at the place searched from but is now held by train 5, so the nearest
        // free one is sign 1 and not sign 0 beyond it.
        td.SetAsTarget(2, 5);
        Assert.Equal(1, td.GetClosestTrackDamageObjForRepair(td.trackDamagePool[2].pos, 30));
        // near: within 4 points and 15 units
        var near = td.trackDamagePool[1];
        Assert.Equal(1, td.FindNearTrackDamageObj(near.pos + new Vector3(14f, 0, 0), near.point + 4));
        Assert.Equal(-1, td.FindNearTrackDamageObj(near.pos + new Vector3(15f, 0, 0), near.point));
        Assert.Equal(-1, td.FindNearTrackDamageObj(near.pos, near.point + 5));
        // The index given is the one sign whose icon is hidden; the others are shown and their
        // colliders switched on.
        td.ShowIcons(1);
        Assert.Equal((true, false, true), (td.trackDamagePool[0].minimapIcon.activeSelf, td.trackDamagePool[1].minimapIcon.activeSelf, td.trackDamagePool[2].minimapIconCollider.enabled));
        // Opacity is capped at 1.
        td.SetOpacity(2, 3f);
        Assert.Equal(1f, td.trackDamagePool[2].Opacity);
    }

    /// <summary>
    /// Loading lays each sign anew instead of copying its state, so the limits come back in a world
    /// that has none. Holder and place are taken from the save, the timer is not.
    /// </summary>
    [Fact]
    public void ALoadPlacesEverySavedSignAgainWithItsHolderAndAFreshTimer()
    {
        var td = Manager();
        Place(td, 60);
        Place(td, 230);
        td.SetAsTarget(1, 0);
        var data = new GameData();
        td.SaveData(ref data);
        Assert.Equal(10, data.trackDamageObjs.Length);
        Assert.Equal((true, 230, 0), (data.trackDamageObjs[1].enabled, data.trackDamageObjs[1].point, data.trackDamageObjs[1].train_id_Target));
        Assert.False(data.trackDamageObjs[2].enabled);

        var back = Manager();
        // Moves the clock past the saved timers, so that a fresh timer can be told from a restored
        // one.
        Seconds(3f);
        back.LoadData(ref data);
        Frames(60);
        Assert.Equal(2, back.GetTrackDamageObjOnMapCount());
        Assert.Equal(0, back.GetTargetTrainID(1));
        Assert.Equal(data.trackDamageObjs[0].pos, back.trackDamagePool[0].transform.position);
        Assert.True(back.trackDamagePool[0].timer > data.trackDamageObjs[0].timer);
        Assert.Equal(28, Limit(75));
    }

    [Fact]
    public void TheQuickRestartPutsEverySignAwayAndStartsTheScheduleAgain()
    {
        var td = Manager();
        Place(td, 60);
        td.SetAsTarget(0, 3);
        // The path data is reset first, then the signs; no frame runs before the checks, so signs,
        // holder and limits must be gone as soon as Restart returns.
        PA.restart();
        td.Restart();
        Assert.Equal(0, td.GetTrackDamageObjOnMapCount());
        Assert.Equal(-1, td.GetTargetTrainID(0));
        Assert.Equal(-1, Limit(75));
        Assert.False(td.setTrackDamage_running);
        Assert.True(Routines.IsRunning(td, "TrackDamageInit"));
        // The sign's own record of limited points must be empty too, or a later removal would act
        // on points from before the restart.
        Assert.Empty(SpeedLimitEffects.For(PA).PointsOf(SpeedLimitEffects.DamageKey(0)));
    }
}
