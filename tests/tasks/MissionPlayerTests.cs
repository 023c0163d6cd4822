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
}
