using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>
/// A small free-play catalogue in place of the game's: three levels (two tasks of types 0 and 1; one
/// task of type 2 behind 10 missions on a metro level; three tasks) and five trains (A type 0 with four
/// liveries from the third paid; B type 0 with one; C type 1 with the colour order 3, 1, 2; D a metro
/// train of type 1; E type 2 behind 5 missions), each a model of one to three wagons.
/// </summary>
public static class FreePlayFixture
{
    public const string Catalogue = @"{
      ""level"": [
        { ""localizekey"": ""level_1_name"", ""levelname"": ""lv_a"", ""map"": ""lv_a_map"", ""tasknum"": 2,
          ""task1"": ""passenger"", ""task1type"": 0, ""task2"": ""freight"", ""task2type"": 1, ""missioncomplete"": 0, ""default_season"": 1, ""subway"": 0 },
        { ""localizekey"": ""level_1_name"", ""levelname"": ""lv_b"", ""map"": ""lv_b_map"", ""tasknum"": 1,
          ""task1"": ""hump"", ""task1type"": 2, ""missioncomplete"": 10, ""default_season"": 2, ""subway"": 1 },
        { ""localizekey"": ""level_1_name"", ""levelname"": ""lv_c"", ""map"": ""lv_c_map"", ""tasknum"": 3,
          ""task1"": ""passenger"", ""task1type"": 0, ""task2"": ""passenger"", ""task2type"": 0, ""task3"": ""freight"", ""task3type"": 1,
          ""missioncomplete"": 0, ""default_season"": 3, ""subway"": 0 }
      ],
      ""train"": [
        { ""name"": ""A"", ""powertype"": 0, ""speed"": 90, ""power"": 50000, ""brake"": 150000, ""type"": 0, ""missioncomplete"": 0,
          ""color"": [""ff0000"", ""00ff00"", ""0000ff"", ""ffff00""], ""color_order"": [1, 2, 3, 4], ""cost"": [], ""paid_from"": 3 },
        { ""name"": ""B"", ""powertype"": 0, ""speed"": 90, ""power"": 50000, ""brake"": 150000, ""type"": 0, ""missioncomplete"": 0,
          ""color"": [""ffffff""], ""color_order"": [1], ""cost"": [], ""paid_from"": 2 },
        { ""name"": ""C"", ""powertype"": 1, ""speed"": 60, ""power"": 80000, ""brake"": 200000, ""type"": 1, ""missioncomplete"": 0,
          ""color"": [""ff0000"", ""00ff00"", ""0000ff""], ""color_order"": [3, 1, 2], ""cost"": [], ""paid_from"": 2 },
        { ""name"": ""D"", ""powertype"": 3, ""speed"": 70, ""power"": 60000, ""brake"": 200000, ""type"": 1, ""missioncomplete"": 0,
          ""color"": [""ff0000"", ""00ff00""], ""color_order"": [1, 2], ""cost"": [], ""paid_from"": 3 },
        { ""name"": ""E"", ""powertype"": 0, ""speed"": 50, ""power"": 90000, ""brake"": 300000, ""type"": 2, ""missioncomplete"": 5,
          ""color"": [""ff0000"", ""00ff00""], ""color_order"": [1, 2], ""cost"": [], ""paid_from"": 3 }
      ]
    }";

    public static readonly (string name, int cars)[] Trains = { ("A", 3), ("B", 1), ("C", 2), ("D", 1), ("E", 1) };

    /// <summary>Puts the catalogue and the train models in place (before the menu is built).</summary>
    public static void Install(string dir, Action<string> settings = null)
    {
        Resources.SetText(FreePlay_Menu.CatalogueResource, Catalogue);
        foreach (var (name, cars) in Trains)
        {
            string n = name; int c = cars;
            Engine.RegisterTemplate(n, () => Model(n, c));
        }
        StoredSettings.SetFloat("Version", 0.901f);
        settings?.Invoke(dir);
    }

    public static GameObject Model(string name, int cars)
    {
        var root = new GameObject(name);
        root.AddComponent<MainTrain>();
        for (int i = 0; i < cars; i++)
        {
            var w = TrainTemplates.BuildVehicle(name + "_car_" + i, TrainTemplates.Coach, TrainTemplates.BodyStyle.Coach, false, 0, false);
            w.transform.SetParent(root.transform, false);
        }
        return root;
    }

    /// <summary>The menu over the fixture, with the free-play panel opened and its preview rendered.</summary>
    public static MenuWorld OpenedMenu(Action<string> settings = null)
    {
        var w = new MenuWorld(d => Install(d, settings));
        w.Click("Button_FreePlay");
        w.Steps(6);
        return w;
    }
}
