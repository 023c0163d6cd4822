using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What may be started in free play: level and train by completed missions, metro trains only on
/// levels with a metro line, and liveries from the train's first paid one on only once unlocked, by
/// points or by a watched rewarded advert. Unlock flags are named by livery number everywhere
/// (train name, "_", number; remote liveries "_p" and their place beyond the built-in ones).
/// </summary>
public partial class FreePlay_Menu
{
    public bool locked_need_to_buy;
    public int price;
    /// <summary>Reward of the last requested rewarded advert: 0 unlocks the current livery.</summary>
    public byte reward_type;

    /// <summary>The unlock flag of livery number n of a train.</summary>
    public static string LiveryFlag(Train t, int n) =>
        n <= t.paid_for_money_from ? PrefKeys.Livery(t.name, n) : PrefKeys.PaidLivery(t.name, n - t.paid_for_money_from);

    /// <summary>Points price of livery number n: 3000 for the first paid one, 3000 more for each after it.</summary>
    public static int LiveryPrice(Train t, int n) => (n - t.paid_from) * 3000 + 3000;

    /// <summary>Whether livery n waits for an unlock: from the first paid one up to the built-in ones, without its flag.</summary>
    public static bool LiveryLocked(Train t, int n) => t.paid_from <= n && n <= t.paid_for_money_from && !Prefs.HasKey(LiveryFlag(t, n));

    public enum LockResult { Open, Blocked, MetroOnly, LiveryLocked }

    /// <summary>The lock rules applied to the current level, train and livery; decides the start button.</summary>
    public LockResult check_lock()
    {
        var p = Prefs_;
        int m = p ? p.mission_complete_value : 0;
        mission_complete = m;
        locked_need_to_buy = false;
        var L = CurrentLevel; var T = CurrentTrain;
        if (L == null || T == null) return LockResult.Blocked;
        int n = train_color_number_real;

        bool levelLocked = m < L.missioncomplete;
        SetEnabled<Image>("Image_Map_FreePlay_Lock", levelLocked);
        SetEnabled<Text>("Text_Unlock", levelLocked);
        bool blocked = false;
        if (m < T.missioncomplete)
        {
            SetEnabled<Image>("Image_Train_FreePlay_Lock", true);
            SetEnabled<Text>("Text_Unlock", true);
            blocked = true;
        }
        else
        {
            SetEnabled<Image>("Image_Train_FreePlay_Lock", false);
            if (levelLocked) blocked = true;
        }
        bool metro = L.subway == 0 && T.powertype == 3;
        if (LiveryLocked(T, n)) locked_need_to_buy = true;

        var start = Find("Button_Start_FreePlay")?.GetComponent<Button>();
        var unlockText = text_unlock_by_points ? text_unlock_by_points.gameObject : Find("Text_Unlock_by_Points");
        LockResult result;
        if (blocked || metro)
        {
            MenuFind.SetActive(buy_button ?? Find("Button_Buy_Train"), false);
            start.SetInteractable(false);
            MenuFind.SetActive(unlockText, false);
            result = LockResult.Blocked;
            if (metro)
            {
                SetEnabled<Image>("Image_Train_FreePlay_Lock", true);
                MenuFind.SetActive(unlockText, true);
                SetText(unlockText, Tr("available_on_metro_map"));
                result = LockResult.MetroOnly;
            }
        }
        else if (locked_need_to_buy)
        {
            SetEnabled<Image>("Image_Train_FreePlay_Lock", true);
            start.SetInteractable(false);
            MenuFind.SetActive(buy_button ?? Find("Button_Buy_Train"), true);
            price = LiveryPrice(T, n);
            MenuFind.SetActive(unlockText, true);
            SetText(unlockText, Tr("to_unlock_by_points").Replace("3000", price.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            result = LockResult.LiveryLocked;
        }
        else
        {
            MenuFind.SetActive(buy_button ?? Find("Button_Buy_Train"), false);
            // the start waits for the picture of the chosen livery (a failed livery keeps it closed)
            start.SetInteractable(renderStatus == 3);
            MenuFind.SetActive(unlockText, false);
            result = LockResult.Open;
        }
        return result;
    }

    void SetEnabled<T>(string name, bool on) where T : Component
    {
        var c = Find(name)?.GetComponent<T>();
        if (c) c.enabled = on;
    }

    static void SetText(GameObject g, string text) { var t = g ? g.GetComponent<Text>() : null; if (t) t.text = text; }

    public void not_enough_points_window() =>
        dialog_window(Tr("not_enough_points"), Tr("okay"), Tr("ad"), close_dialog_window, unlock_train_by_ad, false, 0);

    public void unlock_train_by_buy_window() =>
        dialog_window(Tr("unlock_the_train"), Tr("okay"), Tr("ad"), unlock_train_by_buy, unlock_train_by_ad, true, 0);

    /// <summary>Unlocks the current livery for its price; flag and points reach the disk together.</summary>
    public void unlock_train_by_buy()
    {
        var p = Prefs_; var T = CurrentTrain;
        if (!p || T == null || p.available_points_value < price || !LiveryLocked(T, train_color_number_real)) { close_dialog_window(); return; }
        Prefs.SetInt(LiveryFlag(T, train_color_number_real), 1);
        p.available_points_value -= price;
        p.SaveAvailablePoints();
        Prefs.Save();
        if (text_points_value) text_points_value.text = FormatPoints(p.available_points_value);
        check_lock();
        close_dialog_window();
        if (WebSyncManager.WSM) WebSyncManager.WSM.SaveToServerRun();
    }

    public void unlock_train_by_ad()
    {
        var ad = Advertisment.AD;
        if (!ad || !ad.RewardedAdIsLoaded()) return;
        reward_type = 0;
        ad.ShowRewardedAd();
    }

    /// <summary>The advert manager's reward after a watched rewarded advert while this panel is shown.</summary>
    public void unlock_reward()
    {
        if (reward_type == 0) Invoke(nameof(unlock_train_by_ad_success), 0f);
    }

    public void unlock_train_by_ad_success()
    {
        var T = CurrentTrain;
        if (T != null) Prefs.SetInt(LiveryFlag(T, train_color_number_real), 1);
        Prefs.Save();
        check_lock();
        close_dialog_window();
        if (WebSyncManager.WSM) WebSyncManager.WSM.SaveToServerRun();
    }

    /// <summary>
    /// The unlocked liveries for the account: per train of types 0 and 1 with any, its name and a
    /// colon before each token (livery number; "p" and the place beyond the built-in ones for remote
    /// liveries), trains separated by blanks. Before the remote sets are merged the first three remote
    /// places are reported too.
    /// </summary>
    public string GetOpenTrainsString()
    {
        LoadTrainsJSON();
        var sb = new System.Text.StringBuilder();
        foreach (var t in trains)
        {
            if (t.type > 1) break;
            bool first = true;
            int count = t.color_order.Count + (paidTrainsAreAdded ? 0 : 3);
            for (int i = 0; i < count; i++)
            {
                string token = i < t.paid_for_money_from
                    ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : "p" + (i + 1 - t.paid_for_money_from).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!Prefs.HasKey(t.name + "_" + token)) continue;
                if (first)
                {
                    if (sb.Length > 0) sb.Append(' ');
                    sb.Append(t.name);
                    first = false;
                }
                sb.Append(':').Append(token);
            }
        }
        return sb.ToString();
    }
}
