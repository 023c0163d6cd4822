using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The timetable, boarding, open doors, the speed-limit sign with its fines, speed runs and broken wheels.</summary>
public class PassengerTests
{
    // two stops of station 1: arrive by 240 (+15), leave after 300 - 15; then the second track by 580
    // (540 and 40 s more, the second line's share on easy)
    const string Timetable = "0:1:1:none:time|300|60|15\n0:1:2:none:time|600|60|15";

    /// <summary>The train stands at station 1's first track (its head at point 8); its speed is what the rules read.</summary>
    static MainTrain AtStation(string targets, bool freePlay = false, bool freeHunt = false)
    {
        var mt = Level(targets, freePlay, freeHunt, start: 8);
        Armed();
        Seconds(1f);            // the train has taken its start parameters
        mt.enabled = false;     // it stands; a test sets the speed the rules read
        return mt;
    }

    /// <summary>Holds the game clock at t (the waits of the rules still run on the engine's clock).</summary>
    static void ClockAt(float t)
    {
        C.timeMult = 0f;
        C.timerDouble = t;
        C.timer = t;
    }

    [Theory]
    // start point, whether the arrival banner comes
    [InlineData(8, false)]
    [InlineData(30, true)]
    public void A_train_that_starts_standing_at_its_first_stop_gets_no_arrival_banner(int start, bool banner)
    {
        Level(Timetable, start: start);
        Armed();
        Assert.Equal(Tx("arrive"), C.txt_timelimit_name.text);
        Assert.Equal("04:00", C.txt_timelimit.text);
        Seconds(3.1f);
        Assert.Equal(banner, Banners().Contains(Tx("message_arrive") + " - 04:00"));
        // standing at it with closed doors: the door hint comes instead
        Assert.Equal(!banner, Banners().Contains(Tx("message_opendoor")));
    }

    [Theory]
    // the clock at the tick: exactly at the limit fails
    [InlineData(254.9f, false)]
    [InlineData(255f, true)]
    public void Arriving_exactly_at_the_arrival_time_plus_its_tolerance_fails(float t, bool fails)
    {
        Level(Timetable, start: 30);
        Armed();
        ClockAt(t);
        Seconds(3.1f);
        Assert.Equal(fails, DialogShows("mission_fail"));
        Assert.Equal(fails, C.mission_failed);
    }

    [Theory]
    // the clock when the train moves off from the first stop: before the departure time less its tolerance
    // fails, exactly at it nothing is judged in that tick, after it the second stop's times are watched
    [InlineData(284f, "fail")]
    [InlineData(285f, "wait")]
    [InlineData(286f, "next")]
    public void Leaving_a_stop_is_judged_against_the_departure_time_less_its_tolerance(float t, string outcome)
    {
        var mt = AtStation(Timetable);
        ClockAt(100f);
        mt.doors_status = true;
        Seconds(2.1f);                       // arrived: the departure is watched now
        Assert.Equal(Tx("departure"), C.txt_timelimit_name.text);
        C.currentTarget = 1;                 // boarding done
        mt.doors_status = false;
        mt.speed = 2f;
        ClockAt(t);
        Seconds(1.05f);
        Assert.Equal(outcome == "fail", DialogShows("mission_fail"));
        Assert.Equal(outcome == "next" ? 1 : 0, C.targetForCheck);
        if (outcome == "next") Assert.Equal("09:40", C.txt_timelimit.text);   // on easy the second line has 40 s more
    }

    [Fact]
    public void After_the_last_stop_the_timetable_ends_at_the_arrival()
    {
        var mt = AtStation("0:1:1:none:time|300|60|15");
        mt.doors_status = true;
        Seconds(2.1f);
        Assert.False(Routines.IsRunning(C, "Check_Passenger_Task_Time_Pereodicaly"));
    }

    [Fact]
    public void Standing_with_open_doors_fills_the_ring_in_about_three_seconds_and_completes_the_stop()
    {
        var mt = AtStation("0:1:1:none\n0:1:2:none");
        var sounds = Listen();
        mt.doors_status = true;
        C.StartCoroutine("Passenger_Load_Progress");
        Seconds(1.5f);
        Assert.True(C.open_door_progress.enabled);
        Assert.InRange(C.open_door_progress.fillAmount, 0.4f, 0.6f);
        Assert.Equal(0, C.currentTarget);
        Seconds(1.6f);
        Assert.True(C.targets[0].IsComplete);
        Assert.Equal(1, C.currentTarget);
        Assert.Equal(1, C.lastActivePassenderTarget);
        Assert.Equal(200f, Points, 0.5f);
        Assert.Equal(1, mt.station_number_last);
        Assert.Equal(1, sounds.Count(a => a.objective_complete));
        Seconds(1.1f);
        Assert.False(C.open_door_progress.enabled);   // the ring has faded
    }

    [Fact]
    public void Closing_the_doors_while_boarding_loses_the_progress()
    {
        var mt = AtStation("0:1:1:none\n0:1:2:none");
        mt.doors_status = true;
        C.StartCoroutine("Passenger_Load_Progress");
        Seconds(2f);
        mt.doors_status = false;
        Frame();
        Assert.Equal(0f, C.passenger_load_progress);
        mt.doors_status = true;
        Seconds(2f);
        Assert.Equal(0, C.currentTarget);
        Seconds(1.2f);
        Assert.Equal(1, C.currentTarget);
    }

    [Fact]
    public void Free_hunt_a_train_cannot_board_twice_in_a_row_at_one_station()
    {
        var mt = AtStation("0:-1:-1:none", freeHunt: true);
        mt.doors_status = true;
        C.StartCoroutine("Passenger_Load_Progress");
        Seconds(3.2f);
        Assert.Equal(200f, Points, 0.5f);
        Assert.Equal(1, C.targets[0].station);         // the free stop is wherever the train stands
        C.StartCoroutine("Passenger_Load_Progress");
        Seconds(3.2f);
        Assert.Equal(200f, Points, 0.5f);
        mt.station_number_last = 2;                    // boarded elsewhere since
        C.StartCoroutine("Passenger_Load_Progress");
        Seconds(3.2f);
        Assert.Equal(400f, Points, 0.5f);
    }

    [Fact]
    public void Free_play_boarding_at_the_last_stop_starts_the_list_again()
    {
        var mt = AtStation("0:1:2:none\n0:1:1:none", freePlay: true);
        C.currentTarget = 1;
        PlayedAMinute(0f);
        mt.doors_status = true;
        C.StartCoroutine("Passenger_Load_Progress");
        Seconds(3.2f);
        Assert.True(C.targets[1].IsComplete);
        Assert.Equal(0, C.currentTarget);
        Assert.Equal(1200, Stored.points);             // the run's points stored at once
    }

    [Fact]
    public void Running_with_open_doors_is_fined_every_two_seconds()
    {
        var mt = AtStation("0:1:2:none");
        mt.doors_status = true;
        mt.speed = 3f;
        C.score = 500f;
        C.StartCoroutine("Check_Open_Door_Pereodicaly");
        Seconds(4.1f);
        Assert.Equal(400f, Points, 0.5f);
        Assert.Contains(Tx("message_open_door"), Banners());
        mt.doors_status = false;
        Seconds(2.1f);
        Assert.False(Routines.IsRunning(C, "Check_Open_Door_Pereodicaly"));
    }

    [Theory]
    // block limit, doors, the sign's text and state
    [InlineData(-1, false, "70", 3)]
    [InlineData(-1, true, "100", 5)]
    [InlineData(28, true, "50", 1)]
    [InlineData(50, false, "90", 4)]
    [InlineData(100, false, "180", 8)]
    public void The_sign_shows_the_blocks_limit_as_the_speedometer_reads_it(int limit, bool doors, string text, int state)
    {
        var mt = AtStation("0:1:2:none");
        var sounds = Listen();
        mt.allow_door_open = doors;
        mt.speed_limit_in_block_cur = limit;
        C.StartCoroutine("ShowSpeedLimit", true);
        Seconds(1.1f);
        Assert.True(C.speed_limit.gameObject.activeSelf);
        Assert.Equal(1f, C.speed_limit.alpha);
        Assert.Equal((text, state), (C.speed_limit_text.text, C.speed_limit_text_state));
        Assert.Equal(1, sounds.Count(a => a.speed_limit));
        C.StartCoroutine("ShowSpeedLimit", false);
        Seconds(1.1f);
        Assert.False(C.speed_limit.gameObject.activeSelf);
    }

    [Fact]
    public void Speeding_fines_fall_on_the_third_and_fifth_excess_after_one_banner()
    {
        var mt = AtStation("0:1:2:none", freePlay: true);
        var sounds = Listen();
        C.speeding_fines_value = 1;
        mt.speed_limit_in_block_cur = 50;
        C.score = 500f;
        C.timeMult = 0f;                                  // no speed score meanwhile
        C.StartStopShowSpeedLimit();
        Assert.True(C.penaltyForSpeeding_running);
        Assert.Equal(51f, C.AllowedSpeedForFines());
        mt.speed = 51f;                                   // at the allowed speed: no excess
        Seconds(0.6f);
        mt.speed = 52f;
        Seconds(5.1f * 5);                                // five ticks, each finding an excess
        Assert.Equal(5, sounds.Count(a => a.alert_opendoor));
        Assert.Single(Banners(), b => b == Tx("message_speeding"));
        Assert.Equal(400f, Points, 0.5f);
    }

    [Theory]
    // speed held (a train with doors, limit 61 with a broken-wheel wagon), whether it derails or breaks down
    [InlineData(61f, false)]
    [InlineData(62f, true)]
    public void A_broken_wheel_train_may_run_at_its_limit_and_above_it_for_two_tests_comes_to_grief(float speed, bool grief)
    {
        var mt = AtStation("0:1:2:none");
        mt.allow_door_open = true;
        mt.BrakedownTrainWheels();
        int w = mt.GetBrokenWheelsWagon();
        C.StartCoroutine("Check_Speed_Pereodicaly");
        for (int i = 0; i < (int)(20f / Dt); i++) { mt.speed = speed; Frame(); }
        bool happened = mt.need_to_station || mt.wagon_tc[w].collided;
        Assert.Equal(grief, happened);
        Assert.Equal(grief, DialogShows("mission_fail"));
        Assert.Equal(!grief, C.checkSpeedPereodicaly_running);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_mission_fails_when_its_time_runs_out_before_it_is_complete(bool complete, bool fails)
    {
        Level("0:1:2:none");
        Armed();
        C.missionTimelimit = 10f;
        if (!C.missionProgress) { C.missionProgress = C.gameObject.AddComponent<MissionProgress>(); Frame(); }
        if (complete) C.missionProgress.Complete();
        C.StartCoroutine("Check_Mission_Time_Limit_Pereodicaly");
        Seconds(5f);
        Assert.False(DialogShows("mission_fail"));
        Seconds(6f);
        Assert.Equal(fails, DialogShows("mission_fail"));
    }
}
