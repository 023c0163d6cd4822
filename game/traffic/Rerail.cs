using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The part the player's two rerails share (a derailed idle train's and a crashed computer train's):
/// a scratch idle train from the pool is laid on the track ahead of the driven train with the derailed
/// consist's wagons, each wagon's place there is checked free, and the wagons are lifted onto it one
/// by one from the last, the controller's cleaner sweeping along each and the slider counting.
/// </summary>
public sealed class Rerail
{
    readonly FreeTrain scratch;
    readonly Consist owner;
    readonly MainTrain driven;
    readonly GameObject[] parts;
    readonly float soundDistance;

    /// <summary><paramref name="ownerParts"/>: the owner's wagon models, handed on when the scratch train keeps the wagons.</summary>
    public Rerail(FreeTrain scratch, Consist owner, MainTrain driven, float soundDistance, GameObject[] ownerParts = null)
    {
        this.scratch = scratch;
        this.owner = owner;
        this.driven = driven;
        this.soundDistance = soundDistance;
        parts = ownerParts;
    }

    /// <summary>The scratch train takes the driven train's place and ring and the owner's wagons, and its
    /// head is walked ahead by the consist's length + 2.</summary>
    public void Place()
    {
        var s = scratch;
        var mt = driven;
        if (s.points == null && s.pathanalizer) s.TakeNetworkArrays();
        s.speed = s.calc_speed = 0f;
        s.pos = mt.pos;
        s.pos_for_reverse = mt.pos_for_reverse;
        s.cur = mt.cur;
        s.increment = mt.increment;
        if (mt.points_passed.Length == s.points_passed.Length)
        {
            Array.Copy(mt.points_passed, s.points_passed, mt.points_passed.Length);
            Array.Copy(mt.points_passed_increment, s.points_passed_increment, mt.points_passed_increment.Length);
            s.points_passed_cur = mt.points_passed_cur;
        }
        else s.points_passed_cur = MovementCore.CopyRing(mt.points_passed, mt.points_passed_increment, mt.points_passed_cur, s.points_passed, s.points_passed_increment);
        int n = owner.Real_wagon_count;
        s.Real_wagon_count = n;
        s.last_axis_distance = owner.last_axis_distance;
        for (int i = 0; i < n; i++)
        {
            s.first_axis_distance[i] = owner.first_axis_distance[i];
            s.second_axis_distance[i] = owner.second_axis_distance[i];
            s.wagon_tc[i] = owner.wagon_tc[i];
            s.wagon[i] = owner.wagon[i];
            if (parts != null) s.wagon_parent[i] = i < parts.Length ? parts[i] : null;
        }
        s.pos = s.first_axis_pos_for_repair();
        s.points_passed_wagon_cur = s.points_passed_cur;
        s.axis_P = s.pos;
    }

    /// <summary>Wagon i's place on the new track, half a unit beyond both its ends, holds nothing that
    /// would block the rerail (an unharmed computer or idle train, or any other body).</summary>
    public bool WagonTrackFree(int i)
    {
        var s = scratch;
        var tc = s.wagon_tc[i];
        var dir = s.wagon_pos[i] - s.wagon_pos_2[i];
        dir = dir.magnitude > 1e-5f ? dir.normalized : Vector3.zero;
        float first = tc ? tc.first_axis : 0f, third = tc ? tc.third_axis : 0f;
        var from = s.wagon_pos_2[i] - dir * (third + 0.5f);
        var to = s.wagon_pos[i] + dir * (first + 0.5f);
        return s.pathanalizer.check_path_is_free_between_two_points(from, to);
    }

    /// <summary>A rerail given up after the scratch train was laid: the track it claimed is given back.</summary>
    public void GiveBack()
    {
        var s = scratch;
        var pa = s.pathanalizer;
        if (!pa || s.points_passed == null) return;
        int id = s.train_id;
        void Own(int p) { if (p >= 0 && p < pa.points_block.Length) pa.deoccupy(p, id); }
        Own(s.cur);
        for (int i = 0; i < s.points_passed.Length; i++) Own(s.points_passed[i]);
    }

    /// <summary>
    /// The lifts, from the last wagon to the first: the cleaner sweeps along the wagon (2 s) and on to
    /// the next (0.5 s) with the repair sound, then the wagon is put at its place on the new track,
    /// switched off while it moves and on again with a kinematic body, and the slider moves on.
    /// Resuming at <paramref name="start"/>, the wagons already counted are placed again at once.
    /// <paramref name="placed"/> marks a lifted wagon for its owner.
    /// </summary>
    public IEnumerator Sweep(int start, Func<int> state, Action<int> setState, Action<int> placed)
    {
        var s = scratch;
        var c = controls.CTRL;
        var cleaner = c ? c.cleaner : null;
        int n = s.Real_wagon_count;
        if (c) c.recover_slider_control(0f, true);
        Vector3 up = Vector3.up * (cleaner ? cleaner.transform.localScale.y * 0.5f : 0f);
        Vector3 RearEnd(int i) => s.wagon_pos_2[i] - Dir(i) * Third(i);
        Vector3 FrontEnd(int i, float beyond) => s.wagon_pos[i] + Dir(i) * (First(i) + beyond);
        if (cleaner && n > 0)
        {
            cleaner.transform.SetPositionAndRotation(RearEnd(n - 1), Consist.LookAlong(-Dir(n - 1)));
            cleaner.SetActive(true);
        }
        var am = AudioManager.AM;
        for (int f = n - 1; f >= 0; f--)
        {
            Vector3 a = RearEnd(f) + up, b = FrontEnd(f, 0f) + up;
            if (state() >= start)
            {
                yield return null;
                if (cleaner) cleaner.transform.SetPositionAndRotation(a, Consist.LookAlong(-Dir(f)));
                for (float p = 0f; p < 1f; p += 0.5f * Time.deltaTime)
                {
                    if (cleaner) cleaner.transform.position = a + (b - a) * MathF.Min(p, 1f);
                    yield return null;
                }
                Vector3 next = (f > 0 ? RearEnd(f - 1) : FrontEnd(0, 3f)) + up;
                if (am) am.Play_Positional_Sound(am.repair, s.wagon_pos[f], soundDistance, 0.6f);
                for (float p = 0f; p < 1f; p += 2f * Time.deltaTime)
                {
                    if (cleaner) cleaner.transform.position = b + (next - b) * MathF.Min(p, 1f);
                    yield return null;
                }
            }
            setState(state() + 1);
            placed(f);
            var tc = s.wagon_tc[f];
            var rb = s.wagon[f];
            if (tc)
            {
                tc.gameObject.SetActive(false);
                tc.transform.SetPositionAndRotation(s.wagon_pos[f], Consist.LookAlong(s.wagon_pos_2[f] - s.wagon_pos[f]));
            }
            if (rb) { rb.velocity = Vector3.zero; rb.angularVelocity = Vector3.zero; rb.useGravity = false; }
            if (state() >= start) yield return null;
            setState(state() + 1);
            if (tc) tc.gameObject.SetActive(true);
            if (rb) rb.isKinematic = true;
            if (c) c.recover_slider_control((n - f) / (float)(n + 1), true);
            if (state() >= start) yield return null;
            setState(state() + 1);
        }
        if (cleaner) cleaner.SetActive(false);
        if (state() >= start) yield return null;

        Vector3 Dir(int i)
        {
            var d = s.wagon_pos[i] - s.wagon_pos_2[i];
            return d.magnitude > 1e-5f ? d.normalized : Vector3.zero;
        }
        float First(int i) => s.wagon_tc[i] ? s.wagon_tc[i].first_axis : 0f;
        float Third(int i) => s.wagon_tc[i] ? s.wagon_tc[i].third_axis : 0f;
    }
}
