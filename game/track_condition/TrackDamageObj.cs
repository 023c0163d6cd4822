using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One pooled track-damage sign: where it lies, the limit it lays on the blocks around it, who repairs
/// it, and the derail test of a wagon that enters it too fast.
/// </summary>
public class TrackDamageObj : Component
{
    /// <summary>The chance a wagon entering too fast keeps its wheels on the rails.</summary>
    public const float KeepOnRails = 0.95f;

    public int objNum;
    public int point;
    public Vector3 pos;
    public float distToSetLimit;
    public float timer;
    public int speedLimit;
    public float sqrSpeedLimit;
    public int train_id_Target = -1;
    [NonCloned] public GameObject minimapIcon;
    [NonCloned] public Collider minimapIconCollider;
    [NonCloned] public Renderer rend;
    [NonCloned] public MaterialPropertyBlock propBlock;

    public override void Awake() => Find();

    void Find()
    {
        if (propBlock != null) return;
        propBlock = new MaterialPropertyBlock();
        var icon = transform.Find("Minimap_Icon");
        minimapIcon = icon ? icon.gameObject : null;
        minimapIconCollider = icon ? icon.GetComponent<Collider>() : null;
        if (minimapIconCollider) minimapIconCollider.enabled = false;
        var dirt = transform.Find("dirt");
        rend = dirt ? dirt.GetComponent<Renderer>() : null;
    }

    public void SetOpacity(float opacity)
    {
        Find();
        if (!rend) return;
        rend.GetPropertyBlock(propBlock);
        propBlock.SetFloat(TrackDamage.OpacityParam, Mathf.Clamp01(opacity));
        rend.SetPropertyBlock(propBlock);
    }

    public float Opacity => propBlock != null && propBlock.HasFloat(TrackDamage.OpacityParam) ? propBlock.GetFloat(TrackDamage.OpacityParam) : 1f;

    public void ShowIcon(bool show)
    {
        Find();
        if (minimapIcon) minimapIcon.SetActive(show);
        if (minimapIconCollider) minimapIconCollider.enabled = show;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other || !other.CompareTag("wagon")) return;
        var rb = other.attachedRigidbody;
        if (!rb) return;
        if (Derails(rb.velocity.sqrMagnitude, sqrSpeedLimit, GameRandom.value))
        {
            var tc = rb.GetComponent<TrainCollisionMain>() ?? other.GetComponentInParent<TrainCollisionMain>();
            if (tc && !tc.collided) tc.ForceCollide();
        }
    }

    /// <summary>A wagon entering at squared speed <paramref name="sqrSpeed"/> with the drawn value <paramref name="draw"/> leaves the rails.</summary>
    public static bool Derails(float sqrSpeed, float sqrLimit, float draw) => sqrSpeed > sqrLimit && draw > KeepOnRails;
}
