using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A computer train's livery (once, at its first start) and the shift of its lamps.</summary>
public partial class DummyTrain
{
    public void set_texture()
    {
        if (!first_start) return;
        first_start = false;
        var o = Livery.LevelOptions.Current();
        Livery.FirstPass(this, Livery.Kind.Computer, texture_version, o);
        if (o.night < 1) return;
        if (texture_version >= lightshift_is_required) LightShift();
        if (door_mult != null && door_mult.Length > 0)
        {
            var c = controls.CTRL;
            bool on = c && c.IsTimeToInsideLight();
            for (int i = 0; i < Real_wagon_count; i++)
                if (wagon_tc[i]) wagon_tc[i].SetEmissionTex(on, true);
        }
    }

    /// <summary>The lamps of the train's own vehicles (up to the first wagon of no train type) move to the livery's places.</summary>
    public void LightShift()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            if (tc.trainType == 0) break;
            tc.LightShift(lightshift_white, lightshift_red);
        }
    }
}
