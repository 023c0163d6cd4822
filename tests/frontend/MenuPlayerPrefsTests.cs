/*
 * Checks how the menu's preferences are given defaults, upgraded, saved and kept apart from
 * account secrets. Each test gets its own directory with one plain and one secret file, to which
 * the static stores are pointed. A test first puts values in the stores, then calls Wake, which
 * loads a small menu scene holding MenuPlayerPrefs, and reads the outcome from its fields or from
 * the stores. Tests that must prove a value reached the disk call ReloadFromDisk before reading.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public sealed class MenuPlayerPrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "railops-prefs-" + Guid.NewGuid().ToString("N"));
    string SettingsFile => Path.Combine(dir, "settings.json");
    string SecretFile => Path.Combine(dir, "account.secret");

    public MenuPlayerPrefsTests()
    {
        Directory.CreateDirectory(dir);
        Engine.Reset();
        // The stores, the sync manager and the back key hook are static, so each is set here and
        // does not depend on which test ran before.
        StoredSettings.FilePath = SettingsFile;
        SecretSettings.FilePath = SecretFile;
        WebSyncManager.WSM = null;
        MenuUi.BackKeyReleased = () => false;
    }

    /// <summary>
    /// Both stores are moved off the files the test wrote before the directory is deleted, because
    /// the static paths outlive this instance.
    /// </summary>
    public void Dispose()
    {
        StoredSettings.FilePath = Path.Combine(dir, "unused.json");
        SecretSettings.FilePath = Path.Combine(dir, "unused.secret");
        MenuUi.BackKeyReleased = () => false;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Values meant to be found at start must be stored before this call. The optional callback
    /// adds objects to the scene before MenuPlayerPrefs is attached, so they already exist when it
    /// starts.
    /// </summary>
    MenuPlayerPrefs Wake(Action<Scene> extra = null)
    {
        MenuPlayerPrefs prefs = null;
        SceneManager.Register("main_menu", s =>
        {
            var canvas = new GameObject("Canvas");
            var panel = new GameObject("Panel_Menu");
            panel.transform.SetParent(canvas.transform, false);
            panel.AddComponent<Panel_Menu>();
            var label = new GameObject("Text_version");
            label.transform.SetParent(panel.transform, false);
            label.AddComponent<FakeText>();
            extra?.Invoke(s);
            // This component is added last so that the panel and the version label are in place
            // when it wakes.
            prefs = canvas.AddComponent<MenuPlayerPrefs>();
        }, "Assets/Scenes/main_menu.scene");
        Engine.LoadSceneNow("main_menu");
        return prefs;
    }

    /// <summary>
    /// Both stores are read again from their files, so a value that was set but not flushed does
    /// not come back.
    /// </summary>
    static void ReloadFromDisk() { StoredSettings.Reload(); SecretSettings.Reload(); }

    [Fact]
    public void FirstStartWritesAndFlushesEveryGroupWithItsDefaults()
    {
        // A value other than the default is set first, so the 0 below shows that the start applies
        // the setting as well as storing it.
        QualitySettings.antiAliasing = 4;
        var p = Wake();
        Assert.Equal(0, QualitySettings.antiAliasing);
        ReloadFromDisk();
        var ints = new Dictionary<string, int>
        {
            ["MissionComplete"] = 0, ["Available_Points"] = 0, ["ShadowQuality"] = 1, ["Z_Depth_Quality"] = 1, ["Mission"] = 1,
            ["Freeplay_Task"] = 1, ["Difficulty_Train"] = 2, ["Mission_Difficulty"] = 2, ["AntiAliasing"] = 0, ["Realistic_Mode"] = 0,
            ["Simple_Terrain_Shader"] = 0, ["Wagon_Color_Variation"] = 0, ["Post_Process"] = 0, ["Missions_Time_Of_Day"] = 0,
            ["Missions_Sediment"] = 0, ["Freeplay_Level"] = 0, ["Freeplay_Train"] = 0, ["Freeplay_Train_Color"] = 0, ["Season"] = 0,
            ["Freeplay_Time_Of_Day"] = 0, ["Freeplay_Sediment"] = 0, ["Exeed_Length"] = 0, ["Day_Length"] = 0, ["Random_Placement"] = 0,
            ["Wagon_Limit"] = 0, ["Speeding_Fines"] = 0, ["Passenger_Station_Speed"] = 0, ["Cargo_Station_Speed"] = 0,
        };
        foreach (var (k, v) in ints)
        {
            Assert.True(StoredSettings.HasKey(k), k);
            // The fallback of -99 is none of the expected defaults, so a missing key cannot pass
            // for a stored one.
            Assert.Equal(v, StoredSettings.GetInt(k, -99));
        }
        Assert.Equal(0.625f, StoredSettings.GetFloat("CameraAngle"));
        Assert.Equal(1f, StoredSettings.GetFloat("FXVolume"));
        Assert.Equal(0.5f, StoredSettings.GetFloat("MusicVolume"));
        Assert.Equal(0.901f, StoredSettings.GetFloat("Version"));
        Assert.Equal("b", StoredSettings.GetString("Version_String"));
        Assert.Equal((1, 2, 2, 1f, 0.5f), (p.mission_value, p.difficulty_value, p.mission_difficulty_value, p.fxvolume_value, p.musicvolume_value));
        Assert.Equal("v0.901b", p.versionText);
        Assert.Equal("v0.901b", GameObject.Find("Text_version").GetComponent<FakeText>().text);
    }

    /// <summary>
    /// A version is raised to 0.901 only when it is lower, so 0.95 stays. The 5000 points depend on
    /// the key being missing and not on the version: a stored 0 stays 0, while 0.901 without points
    /// still gets them.
    /// </summary>
    [Theory]
    // stored version, stored points (null = missing), version after, points after
    [InlineData(0.85f, null, 0.901f, 5000)]
    [InlineData(0.85f, 0, 0.901f, 0)]
    [InlineData(0.95f, 120, 0.95f, 120)]
    [InlineData(0.901f, null, 0.901f, 5000)]
    public void VersionUpgrade(float stored, int? points, float versionAfter, int pointsAfter)
    {
        // Having a stored version is what makes this a later start, so the full set of defaults is
        // not written; the missing CameraAngle below shows it.
        StoredSettings.SetFloat("Version", stored);
        if (points is int pts) StoredSettings.SetInt("Available_Points", pts);
        StoredSettings.SetInt("Mission", 0);
        StoredSettings.SetInt("MissionComplete", 7);
        var p = Wake();
        Assert.Equal(versionAfter, StoredSettings.GetFloat("Version"));
        Assert.Equal(pointsAfter, StoredSettings.GetInt("Available_Points"));
        Assert.Equal(pointsAfter, p.available_points_value);
        Assert.Equal(7, p.mission_complete_value);
        Assert.Equal(1, p.mission_value); // a stored 0 shows mission 1
        Assert.Equal("v0.901b", p.versionText); // the text shows this build's version
        Assert.False(StoredSettings.HasKey("CameraAngle")); // not a first start

        // the next start changes nothing any more
        StoredSettings.Save();
        ReloadFromDisk();
        Engine.Reset();
        Wake();
        Assert.Equal(versionAfter, StoredSettings.GetFloat("Version"));
        Assert.Equal(pointsAfter, StoredSettings.GetInt("Available_Points"));
    }

    [Fact]
    public void MissingRealisticModeResetsTheTerrainShaderToo()
    {
        // Realistic_Mode is left out on purpose. Its absence also sets the stored shader value
        // from 1 back to 0, while the depth quality of 0, which differs from its default of 1, is
        // kept.
        StoredSettings.SetFloat("Version", 0.901f);
        StoredSettings.SetInt("Simple_Terrain_Shader", 1);
        StoredSettings.SetInt("Z_Depth_Quality", 0);
        var p = Wake();
        Assert.Equal(0, StoredSettings.GetInt("Realistic_Mode", -1));
        Assert.Equal(0, p.simple_terrain_shader_value);
        Assert.Equal(0, p.z_depth_quality_value); // present: left alone
    }

    [Fact]
    public void MissionsAreCountedFromTheBuildList()
    {
        for (int i = 1; i <= 28; i++) SceneManager.Register("Mission_" + i, _ => { }, $"Assets/Scenes/mission_{i}.scene");
        SceneManager.Register("level_forest", _ => { }, "Assets/Scenes/freeplay/level_forest.scene");
        // The level and the menu are registered as well, so the 28 shows that only the mission
        // scenes are counted.
        Assert.Equal(28, Wake().mission_number_value);
    }

    [Fact]
    public void SaversWriteTheirGroupsFromTheValueFields()
    {
        var p = Wake();
        (p.fxvolume_value, p.shadowquality_value, p.realistic_mode_value) = (0.3f, 2, 1);
        // The values given to each group differ from the defaults that Wake stored. The single
        // reload after the three savers shows that each of them reached the disk.
        p.SavePrefs();
        (p.mission_value, p.mission_difficulty_value) = (12, 0);
        p.SaveMissionPrefs();
        (p.task_value, p.wagon_limit_value, p.station_cargo_speed_value) = (4, 2, 3);
        p.SaveFreeplayPrefs();
        ReloadFromDisk();
        Assert.Equal((0.3f, 2, 1), (StoredSettings.GetFloat("FXVolume"), StoredSettings.GetInt("ShadowQuality"), StoredSettings.GetInt("Realistic_Mode")));
        Assert.Equal((12, 0), (StoredSettings.GetInt("Mission"), StoredSettings.GetInt("Mission_Difficulty")));
        Assert.Equal((4, 2, 3), (StoredSettings.GetInt("Freeplay_Task"), StoredSettings.GetInt("Wagon_Limit"), StoredSettings.GetInt("Cargo_Station_Speed")));

        // the unflushed savers are seen at once by reads
        p.mission_complete_value = 3;
        // This saver stores one more than the field holds: 3 becomes 4.
        p.SaveSkipMission();
        Assert.Equal(4, StoredSettings.GetInt("MissionComplete"));
        p.available_points_value = 900;
        p.mission_complete_value = 9;
        // Here both fields are written as they stand, without the added one.
        p.SaveSync();
        Assert.Equal((900, 9), (StoredSettings.GetInt("Available_Points"), StoredSettings.GetInt("MissionComplete")));
        p.SaveCheat();                                   // only with the game's cheat switch
        Assert.Equal(9, StoredSettings.GetInt("MissionComplete"));
        GameOptions.Cheats = true;
        // The switch is static, so it is turned off again even when the saver throws. With it on,
        // the stored 9 becomes 28.
        try { p.SaveCheat(); } finally { GameOptions.Cheats = false; }
        Assert.Equal(28, StoredSettings.GetInt("MissionComplete"));
    }

    [Fact]
    public void AccountSecretsStayOutOfThePlainSettingsFile()
    {
        var p = Wake();
        p.SaveLoginPrefs("driver@example.org", "refresh-token-123");
        // The raw text of the file is searched, so the check covers the key names as well as the
        // token value.
        var plain = File.ReadAllText(SettingsFile);
        Assert.DoesNotContain("Token", plain);
        Assert.DoesNotContain("EMail", plain);
        Assert.DoesNotContain("refresh-token-123", plain);
        Assert.Contains("refresh-token-123", File.ReadAllText(SecretFile));
        // Unix file modes cannot be read on Windows. Elsewhere the file must be readable and
        // writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretFile));

        ReloadFromDisk();
        Engine.Reset();
        var again = Wake();
        Assert.Equal(("driver@example.org", "refresh-token-123"), (again.email_value, again.token_value));

        // Saving empty login values blanks the token but keeps the EMail key, so HasKey does not
        // tell whether somebody is signed in.
        again.SaveLoginPrefs("", "");
        ReloadFromDisk();
        Assert.Equal("", Prefs.GetString("Token"));
        Assert.True(Prefs.HasKey("EMail"));
    }

    [Fact]
    public void SecretsLeftInAnOldPlainFileMoveToTheProtectedStore()
    {
        StoredSettings.SetFloat("Version", 0.901f);
        StoredSettings.SetString("EMail", "old@example.org");
        StoredSettings.SetString("Token", "old-token");
        // The secrets have to be on disk in the plain file before Wake, so that the checks below
        // show they were removed from it and written to the other one.
        StoredSettings.Save();
        var p = Wake();
        Assert.Equal(("old@example.org", "old-token"), (p.email_value, p.token_value));
        Assert.DoesNotContain("old-token", File.ReadAllText(SettingsFile));
        Assert.Contains("old-token", File.ReadAllText(SecretFile));
    }

    [Fact]
    public void StartAsksTheAccountToUploadProgress()
    {
        WebSyncManager wsm = null;
        StoredSettings.SetInt("MissionComplete", 7);
        // With a version stored this is not a first start, which would fill in the defaults.
        StoredSettings.SetInt("Version", 1);
        Wake(_ =>
        {
            // The manager is made in the callback so that it exists before MenuPlayerPrefs starts
            // and asks for the upload.
            wsm = new GameObject("Adv").AddComponent<WebSyncManager>();
            wsm.logedin = wsm.userDataIsSynced = true;       // signed in and in step: the upload starts at once
        });
        Assert.True(wsm.loginCorouineRunning);
        // The 7 stored before the start has been copied into the data to upload.
        Assert.Equal(7, wsm.userData.mission_complete);
    }

    /// <summary>
    /// Gives the version label a public text field for the menu to fill, which the first-start test
    /// reads back.
    /// </summary>
    public sealed class FakeText : Component { public string text; }
}
