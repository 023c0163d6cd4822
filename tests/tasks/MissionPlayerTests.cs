/*
 * Checks the registry of scripted mission players without playing a mission. The registered
 * players and their variants must name a mission that has a scene, keep a time budget of 1 to 1800
 * seconds and appear among the scenarios. The command-line runner is then given an unknown variant
 * and must refuse it.
 */
using System.Reflection;
using RailOps.Game;
using Xunit;

namespace RailOps.Tests.Tasks;

public class MissionPlayerTests
{
    [Fact]
    public void Every_scripted_player_plays_a_built_mission_within_half_an_hour_and_runs_as_its_scenario()
    {
        Assert.NotEmpty(MissionPlayer.Players);
        foreach (var (mission, type) in MissionPlayer.Players)
        {
            var a = type.GetCustomAttribute<MissionPlayerAttribute>()!;
            Assert.True(MissionScenes.Exists(mission), $"{type.Name} plays mission {mission}, which has no scene");
            Assert.InRange(a.Budget, 1f, 1800f);
            Assert.Contains(MissionPlayer.ScenarioName(mission), Scenario.Names);
        }
        // the built-in scenarios are still there once the players registered first
        Assert.Contains("mission-coaching", Scenario.Names);
    }

    [Fact]
    public void A_players_variant_runs_under_its_own_name_after_the_missions_player()
    {
        foreach (var (run, type) in MissionPlayer.Runs)
        {
            var a = type.GetCustomAttribute<MissionPlayerAttribute>()!;
            Assert.Equal(MissionPlayer.RunName(a.Mission, a.Variant), run);
            Assert.True(MissionScenes.Exists(a.Mission), $"{type.Name} plays mission {a.Mission}, which has no scene");
            Assert.InRange(a.Budget, 1f, 1800f);
            Assert.Contains("mission-" + run, Scenario.Names);
            // a variant is run beside the mission's own player, never in its place
            if (a.Variant != null) Assert.True(MissionPlayer.Players.ContainsKey(a.Mission), $"{run} has no player of its mission");
        }
        var names = MissionPlayer.RunNames.ToList();
        Assert.True(names.IndexOf("26-no") == names.IndexOf("26") + 1, string.Join(" ", names));
        // The part before the dash is the mission number, so 26 and 26-no both count as 26; the
        // list must already be in ascending order of it.
        Assert.Equal(names.Select(r => int.Parse(r.Split('-')[0])).Order().ToList(), names.Select(r => int.Parse(r.Split('-')[0])).ToList());
    }

    [Theory]
    [InlineData("26-maybe")]
    [InlineData("26 --variant maybe")]
    public void The_runner_takes_a_variant_by_its_name_or_as_an_option(string args)
    {
        // a variant it does not know is refused by its name, before anything is played
        var err = new StringWriter();
        // Console.Error is shared by the whole process, so it is put back even when the assertion
        // throws.
        var was = Console.Error;
        Console.SetError(err);
        // Split turns the second case into three arguments; both spellings must end in the same
        // run name, 26-maybe, and exit code 2.
        try { Assert.Equal(2, new MissionRunCommand().Run(args.Split(' '))); }
        finally { Console.SetError(was); }
        Assert.Contains("mission 26-maybe has no scripted player", err.ToString());
    }
}
