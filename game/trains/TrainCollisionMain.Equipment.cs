using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The wagon's own half of the service equipment: the snowplough's two units (each an upper and a
/// lower blade and a cleaning part), the crane's side and stowed pose, and the track-repair wagon's
/// boom and load with its work cycle (loaded and stowed, working, empty with the boom out,
/// reloading). Computer-driven trains use the variants ending in "Dummy".
/// </summary>
public partial class TrainCollisionMain
{
    [NonCloned] public TrackRoughnessFinder trackRoughnessFinder;

    // ------------------------------------------------------------------ snowplough

    /// <summary>Moves unit <paramref name="index"/> toward the blade values: opening never lowers a
    /// blade, closing never raises one. The cleaning part takes the upper value as its width and
    /// works while the lower blade is fully down.</summary>
    public void SnoplowAnim(float animPlugValue, float animPlugNizValue, int index, float animToState)
    {
        if (snoplowAnim == null || index < 0 || index > 1) return;
        int up = index * 2, low = index * 2 + 1;
        if (animToState > 0.999f)
        {
            snoplowAnim[up] = MathF.Max(snoplowAnim[up], animPlugValue);
            snoplowAnim[low] = MathF.Max(snoplowAnim[low], animPlugNizValue);
        }
        else
        {
            snoplowAnim[up] = MathF.Min(snoplowAnim[up], animPlugValue);
            snoplowAnim[low] = MathF.Min(snoplowAnim[low], animPlugNizValue);
        }
        var unit = snowplow != null ? snowplow[index] : null;
        if (unit)
        {
            unit.SetScale(snoplowAnim[up]);
            if (snoplowAnim[low] == 1f) unit.EnableSnoplow(true);
            else if (snoplowAnim[low] == 0f) unit.EnableSnoplow(false);
        }
        SetBlade(up);
        SetBlade(low);
    }

    void SetBlade(int slot)
    {
        var a = snoplowAnimator != null ? snoplowAnimator[slot] : null;
        if (a) a.SetFloat(snowplowAnimatorID, snoplowAnim[slot]);
    }

    /// <summary>All four blade values at once (a restored save).</summary>
    public void SetSnowplowAnim(float anim0, float anim1, float anim2, float anim3)
    {
        if (snoplowAnim == null) return;
        snoplowAnim[0] = anim0; snoplowAnim[1] = anim1; snoplowAnim[2] = anim2; snoplowAnim[3] = anim3;
        for (int i = 0; i < 4; i++) SetBlade(i);
        if (snowplow == null) return;
        if (snowplow[0]) { if (anim1 == 1f) snowplow[0].EnableSnoplow(true); else if (anim1 == 0f) snowplow[0].EnableSnoplow(false); }
        if (snowplow[1]) { if (anim3 == 1f) snowplow[1].EnableSnoplow(true); else if (anim3 == 0f) snowplow[1].EnableSnoplow(false); }
    }

    public float[] GetSnoplowAnim() => snoplowAnim == null ? new float[4] : (float[])snoplowAnim.Clone();

    /// <summary>Only the unit at the leading end cleans (unit 0 while the wagon stands as built).</summary>
    public void SnoplowEnableByDirection()
    {
        if (snowplow == null || snoplowAnim == null) return;
        var lead = reversed_int == 1 ? 0 : 1;
        var other = 1 - lead;
        if (snowplow[other]) snowplow[other].EnableSnoplow(false);
        if (snowplow[lead] && snoplowAnim[lead * 2 + 1] == 1f) snowplow[lead].EnableSnoplow(true);
    }

    /// <summary>2 with an upper blade open beyond 0.999, else 1 with a lower blade so, else 0.</summary>
    public int SnowPlowStatus()
    {
        if (snoplowAnim == null) return 0;
        if (snoplowAnim[0] > 0.999f || snoplowAnim[2] > 0.999f) return 2;
        if (snoplowAnim[1] > 0.999f || snoplowAnim[3] > 0.999f) return 1;
        return 0;
    }

    // ------------------------------------------------------------------ crane

    public const string CraneClip = "edk300_bashnya", CraneClipReversed = "edk300_bashnya_reversed";

    /// <summary>The crane's tower animation on the model, when the wagon has one.</summary>
    public Animation CraneAnimation => Model != null ? Model.GetComponent<Animation>() : null;

    /// <summary>With a fair coin the tower swings to the other side.</summary>
    public void set_repair_mode_sign()
    {
        if (Random.value > 0.5f) repair_mode_sign = -repair_mode_sign;
    }

    /// <summary>The crane stowed: mode 0 and the tower's animation rewound to its first pose.</summary>
    public void set_repair_mode_to_start_state()
    {
        repair_mode = 0f;
        var an = CraneAnimation;
        if (!an) return;
        var st = an[CraneClip];
        if (st == null) return;
        an.Play(CraneClip);
        st.time = 0f;
        an.Sample();
        an.Stop();
    }

    // ------------------------------------------------------------------ track repair

    public void StrelaAnim(float animValue)
    {
        strelaAnim = animValue;
        if (strelaAnimator) strelaAnimator.SetFloat(strelaAnimatorID, animValue);
    }

    public void ReloadAnim(float animValue)
    {
        reloadAnim = animValue;
        if (strelaAnimator) strelaAnimator.SetFloat(reloadAnimatorID, animValue);
    }

    public void SetRepairWagonParams(float _strelaAnim, float _reloadAnim)
    {
        StrelaAnim(_strelaAnim);
        ReloadAnim(_reloadAnim);
    }

    public void GetRepairWagonParams(out float _strelaAnim, out float _reloadAnim)
    {
        _strelaAnim = strelaAnim;
        _reloadAnim = reloadAnim;
    }

    public bool IsRepairWagonCargoLoaded() => reloadAnim > 0.999f;
    public bool NeedReload() => strelaAnim > 0.999f && reloadAnim < 1f;

    /// <summary>Length in seconds of the animator's clip (0 the boom's work, 1 the reloading); 1 s without one.</summary>
    float ClipLength(int i)
    {
        var clips = strelaAnimator && strelaAnimator.runtimeAnimatorController != null ? strelaAnimator.runtimeAnimatorController.animationClips : null;
        float l = clips != null && i < clips.Length ? clips[i].length : 0f;
        return l > 0.001f ? l : 1f;
    }

    public void StartRepairTrack(int damageObjNum)
    {
        if (strelaAnim < 0.001f && reloadAnim > 0.999f) StartCoroutine(RepairTrack(damageObjNum));
    }

    public void StartRepairTrackDummy(int damageObjNum, bool near_main_status)
    {
        if (strelaAnim < 0.001f && reloadAnim > 0.999f) StartCoroutine(RepairTrackDummy(damageObjNum, near_main_status));
    }

    public void StartReload() { if (NeedReload()) StartCoroutine(Reload()); }
    public void StartReloadDummy(bool near_main_status) { if (NeedReload()) StartCoroutine(ReloadDummy(near_main_status)); }

    static controls Ctrl => controls.CTRL;

    /// <summary>The player's track repair: the boom works out while the load is spent and the damage
    /// sign fades; the train is held meanwhile. A crash ends it where it is.</summary>
    public IEnumerator RepairTrack(int damageObjNum)
    {
        yield return null;
        if (TrackDamage.TD) TrackDamage.TD.RemoveBotFromTarget(damageObjNum);
        yield return null;
        var mt = mtcur ? mtcur : mt_this_train;
        if (mt) mt.crash_brake_force = mt.brake_force;
        float len = ClipLength(0), r = 1f / len;
        var c = Ctrl;
        if (c) { c.repair_slider_control(0f, true, controls.Tx("repair")); c.track_repair_in_progress = true; }
        ReloadAnim(0f);
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_Positional_Sound(am.track_repair, transform.position, max_sound_distance, 1f, strelaAnim * len);
        if (c) c.TrackRepairStatusLamp(true);
        float a = strelaAnim;
        while (a < 1f)
        {
            if (c) c.repair_slider_control(a, true, "");
            StrelaAnim(a);
            if (collided)
            {
                if (c) { c.repair_slider_control(a, false, ""); c.track_repair_in_progress = false; }
                yield break;
            }
            a += Time.deltaTime * r;
            if (TrackDamage.TD) TrackDamage.TD.SetOpacity(damageObjNum, 5f - 5f * a);
            yield return null;
        }
        if (c) c.repair_slider_control(1f, true, "");
        StrelaAnim(1f);
        if (TrackDamage.TD) { TrackDamage.TD.SetOpacity(damageObjNum, 0f); TrackDamage.TD.RemoveTrackDamage(damageObjNum); }
        if (mt) mt.ResetSpeedLimitAtBlock();
        if (!collided && mt) mt.crash_brake_force = 0f;
        yield return null;
        if (c)
        {
            c.repair_slider_control(1f, false, "");
            c.TrackReapairComplete();
            c.track_repair_in_progress = false;
            c.TrackRepairStatusLamp(false);
        }
    }

    /// <summary>The load rises back while the train stands; moving, a crash or losing the drivable owner
    /// stops it with the progress kept. At the full load the boom returns.</summary>
    public IEnumerator Reload()
    {
        float r = 1f / ClipLength(1);
        float a = reloadAnim;
        var c = Ctrl;
        if (c) c.repair_slider_control(0f, true, controls.Tx("cargoload"));
        while (a < 1f)
        {
            if (c) c.repair_slider_control(a, true, "");
            ReloadAnim(a);
            var mt = mt_this_train;
            if (!collided && collision_type == 0 && mt && mt.speed <= 0.01f && (!rb || rb.velocity.sqrMagnitude <= 0.01f))
            {
                a += Time.deltaTime * r;
                yield return null;
                continue;
            }
            if (c) c.repair_slider_control(a, false, "");
            yield break;
        }
        StrelaAnim(0f);
        if (c) c.repair_slider_control(1f, true, "");
        ReloadAnim(1f);
        yield return null;
        if (c) c.repair_slider_control(1f, false, "");
    }

    /// <summary>A saved game restored with the boom half out: continues the player's repair 0.1 s later.</summary>
    public void ResumeRepairWagonAnimationInvoke() => Invoke("ResumeRepairWagonAnimation", 0.1f);
    public void ResumeRepairWagonAnimationInvokeDummy() => Invoke("ResumeRepairWagonAnimationDummy", 0.1f);

    public void ResumeRepairWagonAnimation()
    {
        if (collision_type != 0 || !mt_this_train || mt_this_train.train_collided) return;
        var pos = mt_this_train.GetTrackRepairWagonPos(out int point);
        int obj = TrackDamage.TD ? TrackDamage.TD.FindNearTrackDamageObj(pos, point) : -1;
        if (obj != -1 && strelaAnim > 0f && strelaAnim < 1f) StartCoroutine(RepairTrack(obj));
    }

    public void ResumeRepairWagonAnimationDummy()
    {
        if (collided || !dt) return;
        if (dt.target_obj_num != -1) StartCoroutine(RepairTrackDummy(dt.target_obj_num, dt.near_main_status));
    }

    /// <summary>A computer train's track repair: animated near the player, else a 5 s wait.</summary>
    public IEnumerator RepairTrackDummy(int damageObjNum, bool near_main_status)
    {
        yield return null;
        ReloadAnim(0f);
        if (near_main_status)
        {
            float len = ClipLength(0), r = 1f / len;
            var am = audiomanager ? audiomanager : AudioManager.AM;
            if (am) am.Play_Positional_Sound(am.track_repair, transform.position, max_sound_distance, 1f, strelaAnim * len);
            float a = strelaAnim;
            while (a < 1f)
            {
                StrelaAnim(a);
                if (collided) yield break;
                a += Time.deltaTime * r;
                if (TrackDamage.TD) TrackDamage.TD.SetOpacity(damageObjNum, 5f - 5f * a);
                yield return null;
            }
            StrelaAnim(1f);
            yield return null;
        }
        else
        {
            StrelaAnim(1f);
            yield return delay_5sec;
            yield return null;
        }
        if (TrackDamage.TD) { TrackDamage.TD.SetOpacity(damageObjNum, 0f); TrackDamage.TD.RemoveTrackDamage(damageObjNum); }
    }

    public IEnumerator ReloadDummy(bool near_main_status)
    {
        yield return null;
        if (!near_main_status)
        {
            StrelaAnim(0f);
            ReloadAnim(1f);
            yield break;
        }
        float a = reloadAnim, len = ClipLength(1);
        while (a < 1f)
        {
            if (collided) yield break;
            a += Time.deltaTime / len;
            ReloadAnim(MathF.Min(a, 1f));
            yield return null;
        }
        StrelaAnim(0f);
        ReloadAnim(1f);
    }

    /// <summary>Every routine of the wagon stopped, boom stowed and load full (a computer or idle train starts).</summary>
    public void RestartTrackRepairWagon()
    {
        StopAllCoroutines();
        StrelaAnim(0f);
        ReloadAnim(1f);
    }
}
