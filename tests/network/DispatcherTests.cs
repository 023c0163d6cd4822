/*
 * Checks which way the network's dispatching operations choose at a signal with several
 * alternatives, and how they leave the switches. A small ladder network is built in code and
 * loaded through Fixture, while cases for direction -1 mostly use the loop network. Thin wrappers
 * call one set operation each and turn its block point, next signal and extra outputs into a short
 * string, so a table of named cases can compare a whole outcome at once. The early operations, the
 * wait at an entrance guard and the turn checks are followed step by step instead, partly on one
 * network that changes between assertions.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// A signal with three alternatives: signal G at 2 faces +1 into the complex block 1, whose switch 0
/// at 4 leads straight to signal 6 (block point 7) and onto a branch with switch 1 at 11, which leads
/// straight to signal 13 (block point 14) and diverging to signal 18 (block point 19). Every line ends
/// at a buffer stop. Block 1 is held per path: path 0 the straight way, 1 the first branch, 2 the second.
/// </summary>
public static class LadderFixture
{
    /// <summary>
    /// G is a point number, while Sw0 and Sw1 index the switch arrays. The tests use all three
    /// directly as indexes, so a change to the point table or to the order of the switches has to
    /// be matched here and in the expected strings.
    /// </summary>
    public const int G = 2, Sw0 = 0, Sw1 = 1;

    /// <summary>
    /// The position of an entry in the table is its point number. Points 9 and 16 repeat the
    /// coordinates of the switch points 4 and 11, because each branch is a chain of its own that
    /// starts on top of the switch it leaves. Signals carry block -1 and path -1, so a block point
    /// is the first point past a signal, as 7 is past 6.
    /// </summary>
    public static TrackBuilder Build()
    {
        var t = new TrackBuilder();
        (float x, float z, int block, int path, bool signal)[] pts =
        {
            (0, 0, -1, -1, true), (20, 0, 0, 3, false), (40, 0, -1, -1, true), (60, 0, 1, 0, false), (80, 0, 1, 0, false),
            (100, 0, 1, 0, false), (120, 0, -1, -1, true), (140, 0, 2, 4, false), (160, 0, -1, -1, true),
            (80, 0, 1, 1, false), (100, 5, 1, 1, false), (120, 10, 1, 1, false), (140, 10, 1, 1, false), (160, 10, -1, -1, true),
            (180, 10, 3, 5, false), (200, 10, -1, -1, true),
            (120, 10, 1, 2, false), (140, 15, 1, 2, false), (160, 20, -1, -1, true), (180, 20, 4, 6, false), (200, 20, -1, -1, true),
        };
        foreach (var p in pts) t.Add(p.x, p.z, p.block, p.path, p.signal);
        t.Chain(0, 8);
        t.Chain(9, 15);
        t.Chain(16, 20);
        // The two branches are separate chains, so their starts are tied back by hand: going back
        // from 9 leads to 3, the point before switch point 4, and from 16 to 10, the point before
        // switch point 11.
        t.P[9].prev = 3;
        t.P[16].prev = 10;
        // The diverging side leads to 10 and to 17, so the way onto a branch skips its first
        // point, 9 or 16. Those doubles are met only when going back along the branch.
        t.Switch(4, 1, 5, 10);
        t.Switch(11, 1, 12, 17);
        t.Junction(9, -1, 1);
        t.Junction(16, -1, 1);
        foreach (int b in new[] { 0, 8, 15, 20 }) t.Terminal(b);
        // Paths run from 0 to 6: 0 to 2 belong to the complex block, 3 to 6 are one for each
        // simple block. The blocks are added in the order of their numbers, which has to agree
        // with the block column of the table above.
        t.PathCount = 7;
        t.Blocks.Add((true, Array.Empty<int>(), Array.Empty<int>()));
        t.Blocks.Add((false, new[] { Sw0, Sw1 }, new[] { 0, 1, 2 }));
        for (int b = 2; b < 5; b++) t.Blocks.Add((true, Array.Empty<int>(), Array.Empty<int>()));
        return t;
    }
}

public class DispatcherTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so the engine is reset before
    /// each of them. The cases build their networks inside their run functions, which puts that
    /// work after the reset.
    /// </summary>
    public DispatcherTests() { Engine.Reset(); }

    // Ladder alternatives at G moving +1: 0 (bp 7, next 6), 1 (14, 13), 2 (19, 18).
    // Loop fixture signal 14 moving -1: 0 (bp 8, next 9), 1 (45, 46), switch SwB.

    static PathAnalizer Ladder(params (int sw, int cls)[] sameDirection)
    {
        // Only the switches listed are marked same-direction and given a class; one left out stays
        // a crossover, for which other rules apply. Ladder((S1, 0)) therefore leaves switch 0 a
        // crossover, and Ladder() leaves both.
        var pa = Fixture.Load(LadderFixture.Build());
        foreach (var (sw, cls) in sameDirection) { pa.switch_in_same_direction[sw] = true; pa.switch_to_station_type_3[sw] = (byte)cls; }
        return pa;
    }

    /// <summary>
    /// One digit per switch in the order asked, 0 for straight and 1 for thrown: "10" is switch 0
    /// thrown and switch 1 straight. The cases append it after the operation's result, and as C#
    /// evaluates operands from left to right, it shows the switches as the operation left them.
    /// </summary>
    static string St(PathAnalizer pa, params int[] sws) => string.Concat(sws.Select(w => pa.switch_state[w].ToString()));

    /// <summary>Seeds the global generator so that its next value passes the test.</summary>
    static void Draw(Func<float, bool> next)
    {
        // Tries seeds from 1 up until one gives a first value that passes, then seeds again
        // because the check itself used that value up. The operation under test has to be the next
        // to draw, and the condition must be one that some seed can meet, or the loop does not
        // end.
        for (int seed = 1; ; seed++)
        {
            GameRandom.InitState(seed);
            if (!next(GameRandom.value)) continue;
            GameRandom.InitState(seed);
            return;
        }
    }

    /// <summary>
    /// Runs as train 1, so occupations by 2, 3 or 9 in the cases are those of other trains. The
    /// answer pairs the block point with the signal before it: "14/13" is alternative 1 of the
    /// ladder.
    /// </summary>
    static string Basic(PathAnalizer pa, int cur = LadderFixture.G, int inc = 1, bool electric = false, bool reversing = false)
    {
        int bp = pa.set_switch_to_free_way_and_find_next_block_point(cur, inc, 1, electric, reversing, out int next);
        return $"{bp}/{next}";
    }

    /// <summary>
    /// With notTurn true the train is not to go to stations, and the cases expect the straight way
    /// at classes 1 and 7. With it false, class 1 passes alternative 0 over even when it is free.
    /// </summary>
    static string Freight(PathAnalizer pa, bool notTurn, int cur = LadderFixture.G)
    {
        int bp = pa.set_switch_to_free_way_and_find_next_block_point_station_3_priority(cur, 1, 1, false, false, notTurn, out int next);
        return $"{bp}/{next}";
    }

    /// <summary>
    /// The flag at the end tells whether another way was found free besides the one chosen, as in
    /// "7/6 True".
    /// </summary>
    static string Service(PathAnalizer pa, int cur = LadderFixture.G)
    {
        int bp = pa.set_switch_to_free_way_and_find_next_block_point_station_3_priority_service(cur, 1, 1, false, false, out int next, out bool second);
        return $"{bp}/{next} {second}";
    }

    /// <summary>
    /// The remembered block point goes in and comes back through the ref parameter, so the r part
    /// shows what became of it: r19 kept, r-1 cleared, r14 newly stored.
    /// </summary>
    static string Side(PathAnalizer pa, int reserved, int type = 1, int cur = LadderFixture.G, int inc = 1)
    {
        int bp = pa.set_switch_to_free_way_and_find_next_block_point_station_1_2_priority(cur, inc, 1, false, false, type, out int next, ref reserved);
        return $"{bp}/{next} r{reserved}";
    }

    static string Crazy(PathAnalizer pa, int cur = LadderFixture.G, int inc = 1)
    {
        int bp = pa.set_switch_to_free_way_and_find_next_block_point_crazy(cur, inc, -1, out int next);
        return $"{bp}/{next}";
    }

    /// <summary>
    /// num picks the alternative by its number and byRoute is the signal the route expects next.
    /// The flag compares the two: number 2 with signal 18 gives True, number 1 with signal 18 gives
    /// False because alternative 1 leads to 13.
    /// </summary>
    static string ByRoute(PathAnalizer pa, int num, int byRoute, int cur = LadderFixture.G)
    {
        int bp = pa.set_switch_to_free_way_and_find_next_block_point_go_by_route(cur, 1, 1, out int next, out bool found, byRoute, num);
        return $"{bp}/{next} {found}";
    }

    /// <summary>
    /// Makes the switch a class 7 one with a list of side-station tracks, given as block points,
    /// and the passenger type served there. It overwrites the class given to Ladder but not the
    /// same-direction mark, so a switch left out of Ladder is still a crossover here.
    /// </summary>
    static void SideStations(PathAnalizer pa, int sw, int[] list, int start, int served)
    {
        pa.switch_to_station_type_3[sw] = 7;
        pa.switch_station_points[sw] = list;
        pa.switch_station_points_start_index[sw] = new[] { start };
        pa.switch_to_station_type[sw] = new[] { (byte)served };
    }

    /// <summary>
    /// A case is a name, a function and the expected string. The function runs only inside the test
    /// and makes its own network, so cases can be added or reordered without affecting one another.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        object[] C(string name, Func<string> run, string expected) => new object[] { name, run, expected };
        int S0 = LadderFixture.Sw0, S1 = LadderFixture.Sw1;

        // ---- a signal with one alternative: nothing changes, alternative 0, every member ----
        PathAnalizer One() => Ladder((S0, 0), (S1, 0));
        // Signal 6 has the buffer stop at 8 as its next signal, with no block beyond it, and -10
        // is expected where the block point would be. Both switches lie behind the train and stay
        // at "00".
        yield return C("one alternative: basic", () => { var p = One(); return Basic(p, 6) + " " + St(p, S0, S1); }, "-10/8 00");
        yield return C("one alternative: freight", () => Freight(One(), false, 6), "-10/8");
        yield return C("one alternative: service", () => Service(One(), 6), "-10/8 False");
        yield return C("one alternative: side station", () => Side(One(), 19, 1, 6), "-10/8 r19");
        yield return C("one alternative: crazy", () => Crazy(One(), 6), "-10/8");
        yield return C("one alternative: route", () => ByRoute(One(), 0, 8, 6), "-10/8 True");

        // ---- the entry block has a path held: the alternative that is set, even when barred ----
        yield return C("entry path held by another: set alternative, barred", () =>
        {
            // Train 2 on path 2 of the entry block stops the search, so the answer is the way
            // switch 0 already leads to, though train 3 occupies 14. A class 0 search would have
            // given 7, which is free.
            var p = Ladder((S0, 0), (S1, 0));
            p.switch_switch_to_state(S0, 1, 9);
            p.paths[2] = 2;
            p.occupy(14, 3);
            return Basic(p) + " " + St(p, S0, S1);
        }, "14/13 10");
        yield return C("entry path held by the train itself", () =>
        {
            // The train's own hold on the entry path stops the search just as another train's
            // does: 7 remains the answer although train 3 occupies it and 14 is free.
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(3, 1);
            p.occupy(7, 3);
            return Basic(p) + " " + St(p, S0, S1);
        }, "7/6 00");

        // ---- first-free search and class 1 when every way is barred ----
        yield return C("class 0, every alternative barred: all thrown, the last (barred) one", () =>
        {
            // The search goes up the list: leaving alternative 0 means switch 0 thrown, leaving
            // alternative 1 means switch 1 thrown too. With nothing free it ends at the last
            // alternative and does not return to the first, hence "11".
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(7, 3); p.occupy(14, 3); p.occupy(19, 3);
            return Basic(p) + " " + St(p, S0, S1);
        }, "19/18 11");
        yield return C("class 0, first two barred: the third", () =>
        {
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(7, 3); p.occupy(14, 3);
            return Basic(p) + " " + St(p, S0, S1);
        }, "19/18 11");
        yield return C("class 0, second free: switch 1 straight again", () =>
        {
            // Switch 1 is thrown beforehand, so choosing alternative 1 has to set it straight as
            // well. Without that step the answer would name 13 while the switches led to 18.
            var p = Ladder((S0, 0), (S1, 0));
            p.switch_switch_to_state(S1, 1, 9);
            p.occupy(7, 3);
            return Basic(p) + " " + St(p, S0, S1);
        }, "14/13 10");
        yield return C("class 1, every alternative from 1 barred: F straight, alternative 0", () =>
        {
            // Class 1 looks at the alternatives from 1 on and, unlike class 0, returns to the
            // straight way when none is free. It does so although 7 is occupied too, and the
            // switch, thrown at first, is set back.
            var p = Ladder((S0, 1), (S1, 0));
            p.switch_switch_to_state(S0, 1, 9);
            p.occupy(7, 3); p.occupy(14, 3); p.occupy(19, 3);
            return Basic(p) + " " + St(p, S0, S1);
        }, "7/6 00");

        // ---- crossovers and the electric classes ----
        yield return C("basic +1 at a crossover: F straight whatever the occupancy", () =>
        {
            // Switch 0 is left out of the Ladder call, which makes it a crossover. It starts
            // thrown and 7 is occupied, so the result shows that neither its position nor the
            // occupation counts.
            var p = Ladder((S1, 0));
            p.switch_switch_to_state(S0, 1, 9);
            p.occupy(7, 3);
            return Basic(p) + " " + St(p, S0);
        }, "7/6 0");
        yield return C("electric at class 3, +1: F straight with alternative 0 barred", () =>
        {
            var p = Ladder((S0, 3), (S1, 0));
            p.occupy(7, 3);
            return Basic(p, electric: true) + " " + St(p, S0);
        }, "7/6 0");
        yield return C("electric at class 3, -1: F straight", () =>
        {
            var p = Fixture.Load();
            p.switch_in_same_direction[Fixture.SwB] = true; p.switch_to_station_type_3[Fixture.SwB] = 3;
            p.switch_switch_to_state(Fixture.SwB, 1, 9);
            p.occupy(8, 3);
            return Basic(p, 14, -1, electric: true) + " " + St(p, Fixture.SwB);
        }, "8/9 0");
        yield return C("not electric at class 3: T on a draw above 0.35", () =>
        {
            var p = Ladder((S0, 3), (S1, 0));
            p.switch_switch_to_state(S1, 1, 9);
            // The draw is held between 0.35 and 0.4, close above the limit, so a limit raised to
            // 0.4 or more would fail here. Switch 1 starts thrown to show that this choice sets it
            // straight too.
            Draw(v => v > 0.35f && v < 0.4f);
            return Basic(p) + " " + St(p, S0, S1);
        }, "14/13 10");
        yield return C("not electric at class 3: a draw of 0.35 or less searches", () =>
        {
            var p = Ladder((S0, 3), (S1, 0));
            Draw(v => v <= 0.35f);
            return Basic(p) + " " + St(p, S0, S1);
        }, "7/6 00");
        yield return C("class 2: T on a draw above 0.5", () =>
        {
            var p = Ladder((S0, 2), (S1, 0));
            Draw(v => v > 0.5f);
            return Basic(p) + " " + St(p, S0);
        }, "14/13 1");
        yield return C("electric at class 4: T", () =>
        {
            var p = Ladder((S0, 4), (S1, 0));
            return Basic(p, electric: true) + " " + St(p, S0);
        }, "14/13 1");

        // ---- direction -1 without reversing (loop fixture, signal 14 over switch B) ----
        yield return C("-1 crossover, diverging path free: T", () => Basic(Fixture.Load(), 14, -1), "45/46");
        yield return C("-1 crossover, diverging path occupied: S", () =>
        {
            var p = Fixture.Load();
            // What is held here is the diverging path of the switch itself, not the block past the
            // next signal, and that alone sends the train straight.
            p.paths[p.switch_next_path[Fixture.SwB]] = 3;
            return Basic(p, 14, -1) + " " + St(p, Fixture.SwB);
        }, "8/9 0");
        yield return C("-1 crossover without diverging path: nothing changes, alternative 0", () =>
        {
            var p = Fixture.Load();
            p.switch_next_path[Fixture.SwB] = -1;
            p.switch_switch_to_state(Fixture.SwB, 1, 9);
            return Basic(p, 14, -1) + " " + St(p, Fixture.SwB);
        }, "8/9 1");
        yield return C("-1 crossover while reversing: S", () =>
        {
            var p = Fixture.Load();
            p.switch_switch_to_state(Fixture.SwB, 1, 9);
            return Basic(p, 14, -1, reversing: true) + " " + St(p, Fixture.SwB);
        }, "8/9 0");
        // A function rather than one shared network, because the cases go on to occupy points and
        // relink switches. The lone switch is thrown only if its diverging chain meets a crossover
        // within three switches and the chain's points are free. Point 22 belongs to the first
        // switch of the chain, 36 to the second.
        Func<PathAnalizer> chain = () =>
        {
            // switch B same-direction and alone; its diverging chain: X1 (same-direction), then D (a crossover)
            var p = Fixture.Load();
            p.switch_in_same_direction[Fixture.SwB] = true;
            p.switch_in_same_direction[Fixture.SwX1] = true;
            p.switch_next[Fixture.SwB][1] = 22;
            p.switch_next[Fixture.SwX1][0] = 36;
            return p;
        };
        yield return C("-1 lone switch, chain reaches a crossover second, points free: T", () => Basic(chain(), 14, -1), "45/46");
        yield return C("-1 lone switch, first chain point barred: S", () => { var p = chain(); p.occupy(22, 3); return Basic(p, 14, -1); }, "8/9");
        yield return C("-1 lone switch, second chain point barred: S", () => { var p = chain(); p.occupy(36, 3); return Basic(p, 14, -1); }, "8/9");
        yield return C("-1 lone switch, a crossover third in the chain: T", () =>
        {
            var p = chain();
            // With D marked same-direction the second place no longer holds a crossover, and the
            // link to point 3 lets the chain go on to a third switch.
            p.switch_in_same_direction[Fixture.SwD] = true;
            p.switch_next[Fixture.SwD][0] = 3;                    // on to switch A, a crossover
            return Basic(p, 14, -1);
        }, "45/46");
        yield return C("-1 lone switch, no crossover within three: S", () =>
        {
            var p = chain();
            p.switch_in_same_direction[Fixture.SwD] = true;
            p.switch_next[Fixture.SwD][0] = 3;
            // The third switch is now same-direction as well, so the chain runs out without a
            // crossover and the train goes straight, with no point occupied.
            p.switch_in_same_direction[Fixture.SwA] = true;
            return Basic(p, 14, -1);
        }, "8/9");

        // ---- freight and service members ----
        yield return C("freight, not to stations, class 1: S", () => Freight(Ladder((S0, 1), (S1, 0)), true), "7/6");
        yield return C("freight, not to stations, class 7: S", () => Freight(Ladder((S0, 7), (S1, 0)), true), "7/6");
        yield return C("freight, class 1, alternatives 0 and 1 free: alternative 0 passed over", () =>
        {
            // Nothing is occupied, so a first-free search would answer 7. The choice at class 1
            // starts from alternative 1 and answers 14.
            var p = Ladder((S0, 1), (S1, 0));
            return Freight(p, false) + " " + St(p, S0, S1);
        }, "14/13 10");
        yield return C("freight, class 5: S; class 8: T", () => Freight(Ladder((S0, 5), (S1, 0)), false) + " " + Freight(Ladder((S0, 8), (S1, 0)), false), "7/6 14/13");
        yield return C("service, class 0, two free ways: alternative 0 and the flag", () => Service(Ladder((S0, 0), (S1, 0))), "7/6 True");
        yield return C("service, class 0, alternative 1 barred: no flag", () =>
        {
            // The flag depends on the alternative after the chosen one: 0 is chosen and 1 is
            // barred, so it is False although 19 is free.
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(14, 3);
            return Service(p);
        }, "7/6 False");
        yield return C("service, class 0, stopped at the last switch's alternative: the third is looked at", () =>
        {
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(7, 3);
            return Service(p);
        }, "14/13 True");
        yield return C("service at another class: no flag", () => Service(Ladder((S0, 5), (S1, 0))), "7/6 False");

        // ---- the side-station passenger member ----
        yield return C("side station, class 7 same-direction, remembered second track: chosen, memory cleared", () =>
        {
            // Track 14 is free too, so 19 can only come from the memory and not from a first-free
            // search. Once used, the memory is set to -1.
            var p = Ladder((S0, 7), (S1, 0));
            SideStations(p, S0, new[] { 14, 19 }, 1, 1);
            return Side(p, 19) + " " + St(p, S0, S1);
        }, "19/18 r-1 11");
        yield return C("side station, class 7 same-direction, no memory: first free track", () =>
        {
            var p = Ladder((S0, 7), (S1, 0));
            SideStations(p, S0, new[] { 14, 19 }, 1, 1);
            p.occupy(14, 3);
            return Side(p, -1) + " " + St(p, S0, S1);
        }, "19/18 r-1 11");
        yield return C("side station, class 7 serving a lower type: S", () =>
        {
            // The station serves type 1 and the train asks as type 2, so neither track is taken.
            // The remembered 19 is dropped all the same.
            var p = Ladder((S0, 7), (S1, 0));
            SideStations(p, S0, new[] { 14, 19 }, 1, 1);
            return Side(p, 19, type: 2);
        }, "7/6 r-1");
        yield return C("side station, class 7 crossover: first free track reserved and remembered", () =>
        {
            // Switch 0 stays a crossover here. The operation itself reserves the chosen track's
            // block for train 1, so the string is built in two steps and the reservation is read
            // after the call.
            var p = Ladder((S1, 0));
            SideStations(p, S0, new[] { 14, 19 }, 1, 1);
            var s = Side(p, -1) + " " + St(p, S0, S1);
            return s + " held " + p.blocks_reserve[p.points_block[14]];
        }, "14/13 r14 10 held 1");
        yield return C("side station, class 8: T, memory kept", () => Side(Ladder((S0, 8), (S1, 0)), 19), "14/13 r19");
        yield return C("side station, -1 at class 7: memory read and kept", () =>
        {
            var p = Fixture.Load();
            p.switch_in_same_direction[Fixture.SwB] = true;
            SideStations(p, Fixture.SwB, new[] { 8, 45 }, 0, 1);
            return Side(p, 45, 1, 14, -1);
        }, "45/46 r45");

        // ---- crazy trains ----
        yield return C("crazy, class 0, alternative 0 occupied: occupation decides", () =>
        {
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(7, 3);
            p.reserve(14, 3);                                     // a reservation does not stop it
            return Crazy(p) + " " + St(p, S0, S1);
        }, "14/13 10");
        yield return C("crazy, class 1, a path of the entry block reserved: S", () =>
        {
            // 14 is free, so class 1 could take alternative 1. The reservation on path 1 of the
            // entry block prevents it, although in the case before a reservation on the block of
            // 14 did not count.
            var p = Ladder((S0, 1), (S1, 0));
            p.occupy(7, 3);
            p.paths_reserve[1] = 4;
            return Crazy(p);
        }, "7/6");
        yield return C("crazy, -1 at a crossover: T", () => Crazy(Fixture.Load(), 14, -1), "45/46");

        // ---- the route member ----
        yield return C("route, alternative number beyond the list: alternative 0, untouched, no flag", () =>
        {
            var p = Ladder((S0, 0), (S1, 0));
            p.switch_switch_to_state(S0, 1, 9);
            return ByRoute(p, 3, 18) + " " + St(p, S0, S1);
        }, "7/6 False 10");
        yield return C("route, alternative 2 of three: switches 0 and 1 thrown", () =>
        {
            var p = Ladder((S0, 0), (S1, 0));
            p.occupy(19, 3);                                      // the route member tests nothing
            return ByRoute(p, 2, 18) + " " + St(p, S0, S1);
        }, "19/18 True 11");
        yield return C("route, alternative 1 not leading to the route's signal", () => ByRoute(Ladder(), 1, 18), "14/13 False");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SetOperations(string name, Func<string> run, string expected)
    {
        // The result is taken before the check so that a failure can show both the case's name and
        // the string it gave.
        string got = run();
        Assert.True(expected == got, $"{name}: {got}");
    }

    [Fact]
    public void EarlyOperations()
    {
        int G = LadderFixture.G, S0 = LadderFixture.Sw0, S1 = LadderFixture.Sw1;
        // an entrance guard beyond the signal that wants early reservation: types 1, 2 and -1 wait, 3 does not
        foreach (var (type, waits) in new[] { (1, true), (2, true), (-1, true), (3, false) })
        {
            var p = Ladder((S0, 0), (S1, 0));
            // The guard is tied to point 3, the first past G, by its index 0 in the array. As 7 is
            // occupied, a preset throws switch 0 and answers 14, which is what type 3 gets. A type
            // that has to wait gets the flag, the switches stay at "00" and the answer is 7.
            p.stationBlockers = new[] { new StationBlocker { needEarlyReserve = 2, CheckBlockerState = _ => false } };
            p.entrance_blocker[3] = 0;
            p.occupy(7, 3);
            int bp = p.early_set_switch_to_free_way(G, 1, 1, false, type, out bool need);
            Assert.Equal((waits, waits ? 7 : 14, waits ? "00" : "10"), (need, bp, St(p, S0, S1)));
        }

        // every alternative occupied, the last switch already thrown: the last alternative
        var pa = Ladder((S0, 0), (S1, 0));
        // Train 9 throws switch 1 first, so the last switcher tells later whether the search set
        // it again.
        pa.switch_switch_to_state(S1, 1, 9);
        pa.occupy(7, 3); pa.occupy(14, 3); pa.occupy(19, 3);
        Assert.Equal(19, pa.early_set_switch_to_free_way(G, 1, 1, false, 1, out _));
        Assert.Equal("11", St(pa, S0, S1));
        Assert.Equal(9, pa.switch_last_switcher[S1]);             // already thrown: not touched again

        // a reservation in the entry block (the asking train's own too) stops the preset
        pa = Ladder((S0, 0), (S1, 0));
        // Train 3 on 7 would send the search on to 14. The reservation at point 3 keeps that from
        // happening, so the occupied 7 comes back with no switch moved.
        pa.occupy(7, 3);
        pa.reserve(3, 1);
        Assert.Equal(7, pa.early_set_switch_to_free_way(G, 1, 1, false, 1, out _));
        Assert.Equal("00", St(pa, S0, S1));

        // freight early at class 1 with alternative 1 free: past every switch
        pa = Ladder((S0, 1), (S1, 0));
        // For the same switches the set operation in the cases answers 14, while the early one
        // goes on to 19. With 14 occupied it falls back to 7.
        Assert.Equal(19, pa.early_set_switch_to_free_way_station_3_priority(G, 1, 1, false));
        Assert.Equal("11", St(pa, S0, S1));
        pa = Ladder((S0, 1), (S1, 0));
        pa.occupy(14, 3);
        Assert.Equal(7, pa.early_set_switch_to_free_way_station_3_priority(G, 1, 1, false));

        // route early: -1 in a simple block gives the -1 lists' alternative 0
        var loop = Fixture.Load();
        Assert.Equal(4, loop.early_set_switch_to_free_way_go_by_route(9, -1, 1, 0, 1));
        // route early on the complex block: a computer train on a path is promoted to hold the block,
        // an idle train is not; then the route's alternative is set
        pa = Ladder((S0, 0), (S1, 0));
        pa.paths[2] = 15001;
        pa.paths[1] = 4;
        // The last two arguments are the route's signal and the alternative's number. Number 2
        // throws both switches, and blocks[1] takes train 4 from path 1 although path 2 holds a
        // train as well.
        Assert.Equal(19, pa.early_set_switch_to_free_way_go_by_route(G, 1, 1, 18, 2));
        Assert.Equal((4, "11"), (pa.blocks[1], St(pa, S0, S1)));
        pa = Ladder((S0, 0), (S1, 0));
        // Path 0 begins at point 3, right past G. While it is occupied the route's alternative 1
        // is not set and 7 is the answer; with the same train on path 1, in the next step, the
        // route gets its 14.
        pa.paths[0] = 15001;
        pa.paths_reserve[2] = 6;
        Assert.Equal(7, pa.early_set_switch_to_free_way_go_by_route(G, 1, 1, 6, 1));   // its own path is occupied
        pa = Ladder((S0, 0), (S1, 0));
        pa.paths[1] = 15001;
        pa.paths_reserve[2] = 6;
        Assert.Equal(14, pa.early_set_switch_to_free_way_go_by_route(G, 1, 1, 13, 1));
        Assert.Equal(6, pa.blocks_reserve[1]);                    // the idle train is passed over, the reservation promoted
    }

    [Fact]
    public void WaitingAtAnEntranceGuard()
    {
        // One network serves the whole test, so each step builds on the occupations and the switch
        // position left by the steps before it.
        var pa = Ladder((LadderFixture.Sw0, 7), (LadderFixture.Sw1, 0));
        SideStations(pa, LadderFixture.Sw0, new[] { 7, 14 }, 1, 2);
        // Without a guard at the entrance the answer is -2. It has to be kept apart from -1, which
        // means that there is a guard but no track can be entered.
        Assert.Equal(-2, pa.early_switch_before_end_station(LadderFixture.G, 1, 1));
        pa.stationBlockers = new[] { new StationBlocker { needEarlyReserve = 2, CheckBlockerState = _ => false } };
        pa.entrance_blocker[3] = 0;
        Assert.Equal(7, pa.early_switch_before_end_station(LadderFixture.G, 1, 1));
        Assert.Equal(0, pa.switch_state[LadderFixture.Sw0]);
        pa.occupy(7, 3);
        Assert.Equal(14, pa.early_switch_before_end_station(LadderFixture.G, 1, 1));
        Assert.Equal(1, pa.switch_state[LadderFixture.Sw0]);
        pa.occupy(14, 3);
        Assert.Equal(-1, pa.early_switch_before_end_station(LadderFixture.G, 1, 1));   // no track free
        pa.deoccupy(14);
        // 14 is free again while 7 is still occupied, so this -1 comes from the reservation alone.
        // Path 2 leads to 19 and to neither of the station's tracks, yet a reservation on it
        // closes the entry block.
        pa.paths_reserve[2] = 5;                                                       // the way in is reserved
        Assert.Equal(-1, pa.early_switch_before_end_station(LadderFixture.G, 1, 1));
    }

    [Fact]
    public void TurnChecksAndTheSideStationExit()
    {
        int G = LadderFixture.G, S0 = LadderFixture.Sw0;
        // obstacle on alternative 0: F thrown, and the first path occupant of the entry block registered again
        var pa = Ladder((S0, 0));
        pa.occupy_by_blocker(7);
        // Train 5 is registered on path 1 only. After the check blocks[1] names it too, so a later
        // test of the block as a whole finds its holder.
        pa.paths[1] = 5;
        pa.check_if_need_to_turn(G, 1, 1);
        Assert.Equal((1, 5), (pa.switch_state[S0], pa.blocks[1]));
        // obstacles on both: F ends straight
        pa = Ladder((S0, 0));
        pa.occupy_by_blocker(7);
        pa.occupy_by_blocker(14);
        pa.check_if_need_to_turn(G, 1, 1);
        Assert.Equal(0, pa.switch_state[S0]);
        // no occupant but reservations: the last reserved path's train reserves again
        pa = Ladder((S0, 0));
        pa.occupy_by_blocker(7);
        // Of two reservations the later path wins: train 5 on path 1 and train 6 on path 2 leave 6
        // for the block.
        pa.paths_reserve[1] = 5;
        pa.paths_reserve[2] = 6;
        pa.check_if_need_to_turn(G, 1, 1);
        Assert.Equal(6, pa.blocks_reserve[1]);
        // electric +1: the class wins over the obstacle
        pa = Ladder((S0, 3));
        pa.occupy_by_blocker(7);
        pa.check_if_need_to_turn_electric(G, 1, 1);
        Assert.Equal(0, pa.switch_state[S0]);
        // electric -1 at class 3 standing thrown without obstacle: stays thrown
        var loop = Fixture.Load();
        loop.switch_in_same_direction[Fixture.SwB] = true; loop.switch_to_station_type_3[Fixture.SwB] = 3;
        loop.switch_switch_to_state(Fixture.SwB, 1, 9);
        // The set operation for an electric train puts a class 3 switch straight in direction -1,
        // but the turn check leaves it thrown.
        loop.check_if_need_to_turn_electric(14, -1, 1);
        Assert.Equal(1, loop.switch_state[Fixture.SwB]);

        // leaving a side station against the numbering: only -1, only a crossover
        loop = Fixture.Load();
        // Both calls run on one network and differ only in direction, so the change from 0 to 1 is
        // due to the -1.
        loop.set_switch_to_other_direction(14, 1, 1, true);
        Assert.Equal(0, loop.switch_state[Fixture.SwB]);
        loop.set_switch_to_other_direction(14, -1, 1, true);
        Assert.Equal(1, loop.switch_state[Fixture.SwB]);
        loop = Fixture.Load();
        loop.switch_in_same_direction[Fixture.SwB] = true;
        loop.set_switch_to_other_direction(14, -1, 1, true);
        Assert.Equal(0, loop.switch_state[Fixture.SwB]);
        loop = Fixture.Load();
        // With true the point given is the signal itself. With false the operation first finds the
        // signal behind the point and then turns the same switch.
        loop.set_switch_to_other_direction(19, -1, 1, false);    // the signal behind 19 is 14
        Assert.Equal(1, loop.switch_state[Fixture.SwB]);
    }
}
