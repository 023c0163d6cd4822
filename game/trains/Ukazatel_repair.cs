using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A repair sign of the controller's pool of 20: a red wrench over a wagon that needs repair and an
/// icon on the minimap. It is free while its object is inactive, and frees itself once its wagon
/// neither needs the standing repair nor has broken wheels.
/// </summary>
public class Ukazatel_repair : Component
{
    public int objNum;
    [NonCloned] public TrainCollisionMain tc;
    [NonCloned] public GameObject sign;
    [NonCloned] public Renderer rend;
    [NonCloned] public MaterialPropertyBlock propBlock;
    [NonCloned] public MinimapIconScaler minimapIcon;

    public override void Awake()
    {
        var kp = transform.Find("kluch_parent");
        sign = kp ? kp.gameObject : null;
        var k = kp ? kp.Find("ukazatel_kluch") : null;
        rend = k ? k.GetComponent<Renderer>() ?? k.GetComponentInChildren<Renderer>(true) : null;
        if (rend)
        {
            propBlock = new MaterialPropertyBlock();
            rend.GetPropertyBlock(propBlock);
            propBlock.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
            rend.SetPropertyBlock(propBlock);
        }
        var icon = transform.Find("Minimap_Icon");
        minimapIcon = icon ? icon.GetComponent<MinimapIconScaler>() : null;
        if (icon) icon.gameObject.SetActive(false);
    }

    public void ShowSignOnTrain(bool show) { if (sign) sign.SetActive(show); }

    /// <summary>The minimap icon: none for the player's train, by crash state for an idle train, the crash
    /// texture for a computer-driven train.</summary>
    public void ShowIcon(bool show)
    {
        var icon = minimapIcon ? minimapIcon.gameObject : transform.Find("Minimap_Icon")?.gameObject;
        if (!icon) return;
        if (!show || !tc || tc.collision_type == 0) { icon.SetActive(false); return; }
        icon.SetActive(true);
        if (!minimapIcon) return;
        if (tc.collision_type == 1) minimapIcon.SetTexture(tc.ftcur && tc.ftcur.train_collided ? 1 : 0);
        else minimapIcon.SetTexture(1);
    }

    public void return_to_pool() => gameObject.SetActive(false);

    public override void Update()
    {
        if (!tc || (!tc.need_to_station && !tc.has_broken_wheels)) return_to_pool();
    }

    public override void OnDisable() { tc = null; }
}
