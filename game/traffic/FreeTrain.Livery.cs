using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>An idle train's livery: the first pass over packaged textures at its first start, the
/// downloadable pass for versions above 1000, and the inside-light emission at night.</summary>
public partial class FreeTrain
{
    /// <summary>Set by the add-train panel on the train it shows: only that train reports its
    /// downloadable livery to the panel.</summary>
    public bool add_train_panel_preview;
    public bool set_paid_texture_running;

    /// <summary>Dresses every renderer once, at the first start (the level's own train and its mirror are dressed by the driven train).</summary>
    public void set_texture()
    {
        if (!first_start || base_train) return;
        var o = Livery.LevelOptions.Current();
        var res = Livery.FirstPass(this, Livery.Kind.Idle, texture_version, o);
        if (o.night > 0) Night(res.w);
        if (texture_version > 1000)
        {
            var c = controls.CTRL;
            StartCoroutine(set_paid_texture(c == null || c.timer < 0.1f));
        }
    }

    /// <summary>At night a drivable train's mirror shifts its train's lamps for liveries that need it,
    /// and every wagon with doors prepares its window emission (always the warm colour).</summary>
    void Night(float w)
    {
        if (maintrainMirror && texture_version >= lightshift_is_required) maintrainMirror.LightShift();
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i] && wagon_tc[i].allow_door_open) wagon_tc[i].SetEmissionTex(false, w > -0.5f);
    }

    bool VisualsOff => Real_wagon_count > 0 && wagon_parent != null && wagon_parent[0] && !wagon_parent[0].activeSelf;

    void SetVisuals(bool on)
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_parent[i]) wagon_parent[i].SetActive(on);
    }

    /// <summary>
    /// The downloadable livery. At the level's start it waits 1 s and spreads its work over frames;
    /// far trains' visual parts are switched on while they are dressed and off again afterwards, also
    /// when a download fails. Only the add-train panel's own train reports to the panel.
    /// </summary>
    public IEnumerator set_paid_texture(bool yielding)
    {
        set_paid_texture_running = true;
        if (yielding) yield return new WaitForSecondsRealtime(1f);
        var c = controls.CTRL;
        bool starting = c == null || c.timer < 0.1f;
        bool switchedOn = false;
        if (VisualsOff && starting) { SetVisuals(true); switchedOn = true; }
        var o = Livery.LevelOptions.Current();
        var outcome = Livery.PaidOutcome.Done;
        var it = Livery.PaidPass(this, Livery.Kind.Idle, texture_version, yielding, o, x => outcome = x);
        while (it.MoveNext()) yield return it.Current;
        if (outcome == Livery.PaidOutcome.Failed)
        {
            if (switchedOn && !near_main_status) SetVisuals(false);
            set_paid_texture_running = false;
            if (add_train_panel_preview && c) c.AddTrainPaidTextureLoadError();
            yield break;
        }
        if (yielding) yield return null;
        if (o.night > 0) Night(0f);
        if (yielding) yield return null;
        if (!near_main_status && (c == null || c.timer < 0.1f)) SetVisuals(false);
        set_paid_texture_running = false;
        if (add_train_panel_preview && c) c.AddTrainPaidTextureLoadSuccess();
    }
}
