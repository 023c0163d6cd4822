using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Every stored-settings key of the game.</summary>
public static class PrefKeys
{
    public const string Version = "Version";
    public const string Version_String = "Version_String";
    public const string AntiAliasing = "AntiAliasing";
    public const string ShadowQuality = "ShadowQuality";
    public const string FXVolume = "FXVolume";
    public const string MusicVolume = "MusicVolume";
    public const string CameraAngle = "CameraAngle";
    public const string Realistic_Mode = "Realistic_Mode";
    public const string Simple_Terrain_Shader = "Simple_Terrain_Shader";
    public const string Wagon_Color_Variation = "Wagon_Color_Variation";
    public const string Post_Process = "Post_Process";
    public const string Z_Depth_Quality = "Z_Depth_Quality";
    public const string MissionComplete = "MissionComplete";
    public const string Available_Points = "Available_Points";
    public const string Mission = "Mission";
    public const string Missions_Time_Of_Day = "Missions_Time_Of_Day";
    public const string Missions_Sediment = "Missions_Sediment";
    public const string Mission_Difficulty = "Mission_Difficulty";
    public const string Freeplay_Task = "Freeplay_Task";
    public const string Freeplay_Level = "Freeplay_Level";
    public const string Freeplay_Train = "Freeplay_Train";
    public const string Freeplay_Train_Color = "Freeplay_Train_Color";
    public const string Difficulty_Train = "Difficulty_Train";
    public const string Season = "Season";
    public const string Freeplay_Time_Of_Day = "Freeplay_Time_Of_Day";
    public const string Freeplay_Sediment = "Freeplay_Sediment";
    public const string Exeed_Length = "Exeed_Length";
    public const string Day_Length = "Day_Length";
    public const string Random_Placement = "Random_Placement";
    public const string Wagon_Limit = "Wagon_Limit";
    public const string Speeding_Fines = "Speeding_Fines";
    public const string Passenger_Station_Speed = "Passenger_Station_Speed";
    public const string Cargo_Station_Speed = "Cargo_Station_Speed";
    public const string EMail = "EMail";
    public const string Token = "Token";
    public const string Language = "Language";
    public const string EEA = "EEA";
    public const string Age = "Age";
    public const string NPA = "NPA";
    public const string terms_are_accepted = "terms_are_accepted";
    public const string Mission_23_Roughness_Number = "Mission_23_Roughness_Number";

    /// <summary>Unlock flag of a built-in livery: train name, "_", livery number.</summary>
    public static string Livery(string train, int number) => train + "_" + Invariant.Format(number);
    /// <summary>Unlock flag of the k-th livery beyond the train's built-in ones (k from 1).</summary>
    public static string PaidLivery(string train, int k) => train + "_p" + Invariant.Format(k);
    /// <summary>Best score of a free-play level with a task and difficulty (a mission's is its scene name).</summary>
    public static string BestScore(string scene, string task, int difficulty) => scene + "_" + task + "_" + Invariant.Format(difficulty);

    /// <summary>Keys whose values live in the protected store instead of the plain settings file.</summary>
    public static bool IsSecret(string key) => key == Token || key == EMail;
}

/// <summary>
/// Stored settings as the game reads and writes them: the plain store for everything but the
/// account's secrets, which go to <see cref="SecretSettings"/>. A missing int or float reads as 0,
/// a missing string as "".
/// </summary>
public static class Prefs
{
    public static bool HasKey(string key)
    {
        if (PrefKeys.IsSecret(key)) { MoveSecretOutOfPlainStore(key); return SecretSettings.HasKey(key); }
        return StoredSettings.HasKey(key);
    }
    public static int GetInt(string key, int defaultValue = 0) => StoredSettings.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => StoredSettings.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "")
    {
        if (PrefKeys.IsSecret(key)) { MoveSecretOutOfPlainStore(key); return SecretSettings.GetString(key, defaultValue); }
        return StoredSettings.GetString(key, defaultValue);
    }
    public static void SetInt(string key, int v) => StoredSettings.SetInt(key, v);
    public static void SetFloat(string key, float v) => StoredSettings.SetFloat(key, v);
    public static void SetString(string key, string v)
    {
        if (PrefKeys.IsSecret(key)) { StoredSettings.DeleteKey(key); SecretSettings.SetString(key, v); }
        else StoredSettings.SetString(key, v);
    }
    public static void DeleteKey(string key)
    {
        if (PrefKeys.IsSecret(key)) SecretSettings.DeleteKey(key);
        StoredSettings.DeleteKey(key);
    }
    /// <summary>Makes every write durable (both files).</summary>
    public static void Save()
    {
        StoredSettings.Save();
        SecretSettings.Save();
    }

    // A settings file from an older build may still hold a secret in plain text: move it over.
    static void MoveSecretOutOfPlainStore(string key)
    {
        if (!StoredSettings.HasKey(key)) return;
        if (!SecretSettings.HasKey(key)) SecretSettings.SetString(key, StoredSettings.GetString(key));
        StoredSettings.DeleteKey(key);
        SecretSettings.Save();
        StoredSettings.Save();
    }
}
