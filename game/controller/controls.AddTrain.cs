using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The add-train panel of free play: at a freight station, with the driven train standing, the
/// player picks a train of the free-play catalogue, a colour and (for a wagon group) a number of
/// wagons, sees it laid on the track ahead, and adds it as an idle train for points or after an
/// advert. Added trains are named by their catalogue name, "_custom_" and a three-digit count, carry
/// ids from 12000 up, and are made again from those names before a saved game is restored.
/// </summary>
public partial class controls
{
    public const int AddedTrainIdBase = 12000;

    [NonCloned] public FreePlay_Menu.Trains trainsFromJSON;
    public int currentTrainFromJSON, currentTrainColorFromJSON;
    [NonCloned] public GameObject addedTrainFromJSONGameobject;
    public bool add_train_running;
    public float freeDistance;
    public int scores_needed;
    public bool paidTrainsAreAdded;
    [NonCloned] public Button add_train_btn, add_wagon_btn, remove_wagon_btn;
    [NonCloned] public Vector3[] colorAddTrainButtonsStartPos = new Vector3[10];
    [NonCloned] public GameObject[] color_buttons_download_sign = new GameObject[10];
    /// <summary>How many trains were added in this game (the table keeps them in the order added).</summary>
    public int AddedTrainCount => addedTrainsDictionary?.Count ?? 0;

    FreePlay_Menu.Train[] Catalogue => trainsFromJSON?.train ?? Array.Empty<FreePlay_Menu.Train>();
    FreePlay_Menu.Train CurrentCatalogueTrain => (uint)currentTrainFromJSON < (uint)Catalogue.Length ? Catalogue[currentTrainFromJSON] : null;

    /// <summary>Start step: the catalogue read and readied (a catalogue that cannot be read leaves the button hidden).</summary>
    public void PrepareAddTrainCatalogue()
    {
        var text = Resources.LoadText(FreePlay_Menu.CatalogueResource)?.text;
        try
        {
            if (text == null) throw new InvalidDataException("the free-play catalogue is missing");
            var (_, trains) = FreePlay_Menu.ParseCatalogue(text);
            FreePlay_Menu.PrepareForSale(trains);
            trainsFromJSON = new FreePlay_Menu.Trains { train = trains };
        }
        catch (InvalidDataException e)
        {
            Engine.Log("add-train panel: " + e.Message);
            trainsFromJSON = new FreePlay_Menu.Trains();
            Show(add_train_button, false);
        }
        FindAddTrainPanel();
    }

    void FindAddTrainPanel()
    {
        add_train_btn = HC<Button>("Button_Add_Train");
        add_wagon_btn = HC<Button>("Button_Add_Wagon");
        remove_wagon_btn = HC<Button>("Button_Remove_Wagon");
        for (int i = 0; i < 10; i++)
        {
            var b = colorAddTrainButtons[i];
            if (!b) continue;
            colorAddTrainButtonsStartPos[i] = b.transform.position;
            color_buttons_download_sign[i] = b.transform.childCount > 1 ? b.transform.GetChild(1).gameObject : null;
        }
    }

    public bool AddTrainPanelActiveSelf() => addTrainPanel && addTrainPanel.activeSelf;

    static string TemplateOf(string name) => name != null && name.Contains("FreeTrain") ? FreeTrainTemplates.Prefix + name : name;

    /// <summary>Opens the panel (only on a freight track, the train standing) or closes it (the preview goes).</summary>
    public void AddTrainPanel()
    {
        if (add_train_panel_enabled)
        {
            Click();
            add_train_panel_enabled = false;
            ClockStop.Release(ClockStop.AddTrain);
            AudioListener.pause = ClockStop.AnyHeld;
            Show(addTrainPanel, false);
            if (dialog_panel && dialog_panel.activeSelf) close_dialog_window();
            if (addedTrainFromJSONGameobject) { Destroy(addedTrainFromJSONGameobject); addedTrainFromJSONGameobject = null; }
            return;
        }
        if (!train || train.train_collided || recovery_in_progress) return;
        Click();
        var rc = RemoteContentManager.AM;
        if (!paidTrainsAreAdded && rc && rc.remoteContentLoaded)
        {
            paidTrainsAreAdded = true;
            FreePlay_Menu.MergePaidTrains(Catalogue, rc.trains);
        }
        if (minimap_enabled) minimap(false, false);
        if (messages_enabled) messages();
        if (dialog_panel && dialog_panel.activeSelf) close_dialog_window();
        if (dialog_panel_v2 && dialog_panel_v2.activeSelf) close_dialog_window_v2();
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        bool here = pa && pa.check_train_point_is_on_station(train.cur) && pa.get_maintrain_station_type() == 3 && !(train.speed > 0.01f)
            && !pa.isHumpYard(train.station_number_cur - 1, train.station_path_number_cur - 1);
        if (!here || Catalogue.Length == 0)
        {
            if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_cargostationfunc"), 0, 5f, true);
            return;
        }
        add_train_panel_enabled = true;
        ClockStop.Hold(ClockStop.AddTrain);
        AudioListener.pause = true;
        Show(addTrainPanel, true);
        var sc = HC<Text>("Text_SCORES_Add_Train");
        if (sc && txt_scores) sc.text = txt_scores.text;
        var full = HC<Text>("Text_SCORES_FULL_Add_Train");
        if (full) full.text = available_points_value.ToString("00000", Invariant.Culture);
        var caption = HC<Text>("Text_SCORES_FULL_Add_Train_caption");
        if (caption) caption.text = Tx("points");
        freeDistance = MeasureFreeDistance();
        addedTrainFromJSONGameobject = null;
        StartCoroutine(Add_Train());
        Set_Train_Buttons();
    }

    /// <summary>Free track ahead of the driven train: to its next block point, and to whatever the two rays meet; minus 8.</summary>
    public float MeasureFreeDistance()
    {
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        float toBlock = pa && (uint)train.next_block_point < (uint)pa.points.Length ? (train.pos - pa.points[train.next_block_point]).magnitude - 1.5f : 1000f;
        return MathF.Min(toBlock, MathF.Min(CheckPathFreeDistanceByRay(3f), CheckPathFreeDistanceByRay(0.5f))) - 8f;
    }

    /// <summary>The free distance ahead of the driven train's first wagon at that height (1000 when the ray meets nothing).</summary>
    public float CheckPathFreeDistanceByRay(float height)
    {
        if (!train || train.wagon_pos == null || train.wagon_pos.Length == 0) return 1000f;
        var p = train.wagon_pos[0];
        var d = p - train.wagon_pos_2[0];
        d = d.magnitude < 0.00001f ? Vector3.zero : d.normalized;
        if (d == Vector3.zero || !Physics.Raycast(new Ray(p + Vector3.up * height, d), out var h, 1000f, ~mask)) return 1000f;
        float first = train.first_axis_distance != null && train.first_axis_distance.Length > 0 ? train.first_axis_distance[0] : 0f;
        return (p - h.point).magnitude - first;
    }

    /// <summary>The preview's livery version: the colour's number, a remote livery's counted from 1000.</summary>
    public static int TextureVersionFor(FreePlay_Menu.Train t, int colourIndex)
    {
        int n = (uint)colourIndex < (uint)t.color_order.Count ? t.color_order[colourIndex] : 1;
        return n > t.paid_for_money_from ? 1000 + n - t.paid_for_money_from : n;
    }

    GameObject LoadGroup => load_indicator && load_indicator.transform.parent ? load_indicator.transform.parent.gameObject : null;

    /// <summary>Builds the preview of the chosen train and, a frame later, lays it on the track ahead of the driven train.</summary>
    public IEnumerator Add_Train()
    {
        add_train_running = true;
        try
        {
            if (addedTrainFromJSONGameobject) { Destroy(addedTrainFromJSONGameobject); addedTrainFromJSONGameobject = null; }
            var t = CurrentCatalogueTrain;
            var template = TemplateOf(t?.name);
            if (t == null || !Engine.HasTemplate(template)) yield break;
            var g = Engine.Instantiate(template);
            addedTrainFromJSONGameobject = g;
            var ft = g.GetComponent<FreeTrain>();
            freetrain_temp = ft;
            if (!ft) yield break;
            var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
            int far = pa ? pa.find_far_station_point() : 0;
            ft.start_cur = far; ft.start_increment = 1; ft.increment = 1; ft.train_id = -1;
            var mt = g.GetComponent<MainTrain>();
            if (mt) { mt.start_cur = far; mt.start_increment = 1; }
            int tv = TextureVersionFor(t, currentTrainColorFromJSON);
            ft.texture_version = tv;
            if (mt) mt.texture_version = tv;
            var group = LoadGroup;
            if (tv <= 1000) Show(group, false);
            else if (group && !group.activeSelf) { group.SetActive(true); StartCoroutine(AnimateLoadIndicator()); }
            if (add_train_btn) add_train_btn.interactable = mission_complete_value >= t.missioncomplete;
            if (t.type == 3)
            {
                ft.bornWagonCount = add_wagon_count;
                Show(add_wagon_btn, true);
                Show(remove_wagon_btn, true);
                ft.Add_Wagons();
            }
            else
            {
                Show(add_wagon_btn, false);
                Show(remove_wagon_btn, false);
            }
            yield return null;
            if (!add_train_panel_enabled || !ft) yield break;
            var wc = HC<Text>("Text_WAGON_COUNT");
            if (wc) wc.text = (t.type == 3 ? ft.bornWagonCount : ft.Real_wagon_count).ToString(Invariant.Culture);
            if (freeDistance > ft.calculate_train_length()) LayAhead(ft);
            else if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_notenoughspace"), 1, 5f, true);
        }
        finally
        {
            freetrain_temp = null;
            add_train_running = false;
        }
    }

    /// <summary>The preview stands on the driven train's ring, its head its own length plus 2 ahead of the driven train's.</summary>
    void LayAhead(FreeTrain ft)
    {
        var mt = train;
        ft.speed = 0f;
        ft.pos = mt.pos;
        ft.pos_for_reverse = mt.pos_for_reverse;
        ft.cur = mt.cur;
        ft.increment = mt.increment;
        if (ft.points_passed != null && mt.points_passed != null)
            ft.points_passed_cur = MovementCore.CopyRing(mt.points_passed, mt.points_passed_increment, mt.points_passed_cur, ft.points_passed, ft.points_passed_increment);
        var p = ft.first_axis_pos_for_repair();
        ft.pos = p;
        ft.points_passed_wagon_cur = ft.points_passed_cur;
        ft.axis_P = p;
        ft.setpos();
    }

    /// <summary>The colour buttons of the chosen train: its colours in their order, a download mark on remote liveries.</summary>
    public void Set_Train_Buttons()
    {
        var t = CurrentCatalogueTrain;
        if (t == null) return;
        int count = t.color.Count;
        if (count == 1)
        {
            foreach (var b in colorAddTrainButtons) Show(b, false);
            Show(colorSelectOfTrainToAdd, false);
            return;
        }
        for (int i = 0; i < 10; i++)
        {
            var b = colorAddTrainButtons[i];
            if (!b) continue;
            if (i >= count) { Show(b, false); continue; }
            Show(b, true);
            int n = i < t.color_order.Count ? t.color_order[i] : i + 1;
            if ((uint)(n - 1) < (uint)count && Invariant.TryParseHtmlColor("#" + t.color[n - 1], out var c) && b.GetComponent<Image>() is { } img) img.color = c;
            b.transform.position = colorAddTrainButtonsStartPos[i] - (count < 6 ? new Vector3(0f, 0.22f, 0f) : Vector3.zero);
            if (color_buttons_download_sign[i]) color_buttons_download_sign[i].SetActive(i >= t.paid_for_money_from);
        }
        SelectColourFrame();
    }

    void SelectColourFrame()
    {
        var b = (uint)currentTrainColorFromJSON < 10u ? colorAddTrainButtons[currentTrainColorFromJSON] : null;
        if (!colorSelectOfTrainToAdd) return;
        Show(colorSelectOfTrainToAdd, b);
        if (b) colorSelectOfTrainToAdd.transform.position = b.transform.position;
    }

    public void Next_Train()
    {
        if (add_train_running || currentTrainFromJSON >= Catalogue.Length - 1) return;
        ChooseTrain(currentTrainFromJSON + 1);
    }

    public void Prev_Train()
    {
        if (add_train_running || currentTrainFromJSON <= 0) return;
        ChooseTrain(currentTrainFromJSON - 1);
    }

    void ChooseTrain(int n)
    {
        currentTrainFromJSON = n;
        currentTrainColorFromJSON = 0;
        add_wagon_count = 1;
        StartCoroutine(Add_Train());
        Click();
        Set_Train_Buttons();
    }

    public void Set_Train_Color(int colornum)
    {
        if (add_train_running) return;
        Click();
        currentTrainColorFromJSON = colornum;
        StartCoroutine(Add_Train());
        SelectColourFrame();
        var t = CurrentCatalogueTrain;
        // a remote livery can be added once its texture has arrived
        if (t != null && (uint)colornum < (uint)t.color_order.Count && t.color_order[colornum] > t.paid_for_money_from && add_train_btn)
            add_train_btn.interactable = false;
    }

    public void Add_Wagon()
    {
        if (add_train_running || add_wagon_count >= 10) return;
        add_wagon_count++;
        var ft = addedTrainFromJSONGameobject ? addedTrainFromJSONGameobject.GetComponent<FreeTrain>() : null;
        if (ft) ft.bornWagonCount = add_wagon_count;
        StartCoroutine(Add_Train());
        Click();
    }

    public void Remove_Wagon()
    {
        if (add_train_running || add_wagon_count <= 1) return;
        add_wagon_count--;
        var ft = addedTrainFromJSONGameobject ? addedTrainFromJSONGameobject.GetComponent<FreeTrain>() : null;
        if (ft) ft.bornWagonCount = add_wagon_count;
        StartCoroutine(Add_Train());
        Click();
    }

    public void AddTrainPaidTextureLoadSuccess()
    {
        if (AddTrainPanelActiveSelf())
        {
            var t = CurrentCatalogueTrain;
            if (add_train_btn && t != null) add_train_btn.interactable = mission_complete_value >= t.missioncomplete;
        }
        Show(LoadGroup, false);
    }

    public void AddTrainPaidTextureLoadError()
    {
        if (AddTrainPanelActiveSelf())
        {
            dialog_window(Tx("loadTextureError"), Tx("okay"), "", close_dialog_window, null, true, true, 0);
            if (add_train_btn) add_train_btn.interactable = false;
        }
        var g = LoadGroup;
        if (g && g.activeSelf) g.SetActive(false);
    }

    /// <summary>The price of adding the chosen train when <paramref name="added"/> trains were added before.</summary>
    public static int AddTrainPrice(FreePlay_Menu.Train t, int colourIndex, int wagons, int added)
    {
        if (t.type == 3) return wagons * 50 + added * 100;
        int price = added * 200 + 200;
        int n = (uint)colourIndex < (uint)t.color_order.Count ? t.color_order[colourIndex] : colourIndex + 1;
        if (n <= t.paid_for_money_from && !Prefs.HasKey(FreePlay_Menu.LiveryFlag(t, n)))
        {
            int extra = (colourIndex - t.paid_from) * 200 + 400;
            if (extra > 0) price += extra;
        }
        return price;
    }

    /// <summary>The add button: with room ahead, the price dialog (points or advert), or the not-enough dialog.</summary>
    public void AddTrainButtonClick()
    {
        if (add_train_running) return;
        Click();
        var ft = addedTrainFromJSONGameobject ? addedTrainFromJSONGameobject.GetComponent<FreeTrain>() : null;
        var t = CurrentCatalogueTrain;
        if (!ft || t == null || !(freeDistance > ft.calculate_train_length()))
        {
            if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_notenoughspace"), 1, 5f, true);
            return;
        }
        scores_needed = AddTrainPrice(t, currentTrainColorFromJSON, add_wagon_count, AddedTrainCount);
        if (available_points_value > scores_needed || score > scores_needed)
            dialog_window(Tx("add_train_points_needed").Replace("3000", scores_needed.ToString(Invariant.Culture)), Tx("okay"), Tx("ad"),
                AddTrainByPoints, AddTrainByAds, true, false, -1);
        else
            dialog_window(Tx("add_train_points_not_enough"), Tx("ad"), Tx("cancel"), AddTrainByAds, close_dialog_window, false, false, -1);
    }

    /// <summary>Pays the price: from the stored points when the level score cannot, else from the score and the pending points.</summary>
    public void AddTrainByPoints()
    {
        if (!(score > scores_needed))
        {
            available_points_value -= scores_needed;
            StoredSettings.SetInt(available_points, available_points_value);
            StoredSettings.Save();
        }
        else if (scores_needed > 400)
        {
            score -= scores_needed - 200;
            score_add -= 200;
        }
        else score_add -= scores_needed;
        close_dialog_window();
        AddTrainSuccess();
    }

    public void AddTrainByAds()
    {
        close_dialog_window();
        var ad = Advertisment.AD;
        if (ad && ad.RewardedAdIsLoaded()) ad.ShowRewardedAd();
    }

    public void AddTrainByAdsSuccess() => Invoke(nameof(AddTrainSuccess), 0f);

    /// <summary>The name of the n-th added train (from 0).</summary>
    public static string AddedTrainName(string catalogueName, int n) => catalogueName + "_custom_" + n.ToString("000", Invariant.Culture);

    /// <summary>The preview becomes an idle train of the level: named, numbered, its wagons registered; the panel closes.</summary>
    public void AddTrainSuccess()
    {
        var g = addedTrainFromJSONGameobject;
        var t = CurrentCatalogueTrain;
        if (!g || t == null) return;
        var ft = g.GetComponent<FreeTrain>();
        if (!ft) return;
        var mt = g.GetComponent<MainTrain>();
        var am = AM;
        if (mt && am) am.SetAddedMaintrainSounds(mt);
        Enter(g, ft, t.name);
        // the new train holds the track it stands on (the preview held none)
        ft.occupy_all_points();
        addedTrainFromJSONGameobject = null;
        AddTrainPanel();
    }

    void Enter(GameObject g, FreeTrain ft, string catalogueName)
    {
        int n = AddedTrainCount;
        g.name = AddedTrainName(catalogueName, n);
        ft.train_id = AddedTrainIdBase + n;
        ft.set_wagons_ids();
        ft.AddWagonsToDictionary(wagon_tc_dictionary);
        ft.sourceName = catalogueName;
        addedTrainsDictionary ??= new Dictionary<string, FreeTrain>();
        addedTrainsDictionary[g.name] = ft;
    }

    /// <summary>In free play, the added train with that id (12000 + its place in the order added).</summary>
    public bool GetAddedTrain(int train_id, out FreeTrain ft)
    {
        ft = null;
        if (!freeplay) return false;
        int i = train_id - AddedTrainIdBase;
        if (i < 0 || i >= AddedTrainCount) return false;
        ft = addedTrainsDictionary.Values.ElementAt(i);
        return ft;
    }

    /// <summary>
    /// Makes the added trains of a save again, in the order added, before the save is restored. Every
    /// name must be a train of the free-play catalogue: one that is not refuses the whole load (skipping
    /// it would shift the names and ids of the trains after it off their records).
    /// </summary>
    public void Add_Train_Before_Load(string[] names)
    {
        names ??= Array.Empty<string>();
        if (trainsFromJSON == null) PrepareAddTrainCatalogue();
        var known = new HashSet<string>(Catalogue.Select(c => c.name), StringComparer.Ordinal);
        foreach (var n in names)
            if (n == null || !known.Contains(n) || !Engine.HasTemplate(TemplateOf(n)))
                throw new SaveFileException($"added train \"{n}\" is not a train of the free-play catalogue");
        var dpm = DataPersistenceManager.DPM;
        var am = AM;
        foreach (var n in names)
        {
            var g = Engine.Instantiate(TemplateOf(n));
            var ft = g.GetComponent<FreeTrain>();
            if (!ft) { Destroy(g); throw new SaveFileException($"added train \"{n}\" has no idle train"); }
            ft.start_cur = 0; ft.start_increment = 1; ft.increment = 1;
            var mt = g.GetComponent<MainTrain>();
            if (mt)
            {
                mt.start_cur = 0; mt.start_increment = 1;
                if (am) am.SetAddedMaintrainSounds(mt);
            }
            string name = AddedTrainName(n, AddedTrainCount);
            int born = dpm ? dpm.GetFreetrainBornCountByName(name) : -1;
            ft.bornWagonCount = born;
            if (born != -1) ft.Add_Wagons();
            Enter(g, ft, n);
        }
        freetrain_temp = null;
        addedTrainFromJSONGameobject = null;
    }
}
