/*
 * Runs one wagon's side of a train: it prepares the model's parts when the wagon wakes, then turns
 * physics contacts into soft bumps or derailments. Awake gathers geometry, cargo kind, lights,
 * couplers and equipment, and Start picks the contact handler from the train found among the
 * parents. A contact then goes through Contact, the collision delegate and Relay to Judge, which
 * decides whether Derail runs or the owner just gets a bump. The handler, collision_type and the
 * current owner field have to agree, since the minimap colour, the snow brake and the forced
 * derailments read them too. Lights and couplers also depend on reversed_int, and the doors must
 * be collected before the inside lights are prepared.
 */
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>A coupler part of a wagon model: shown or hidden as its end is coupled.</summary>
[Serializable]
public class CoupleActionObjects
{
    /// <summary>
    /// Null when OwnCouplerParts finds no part of that name in a copied wagon; CoupleAction then
    /// skips the record.
    /// </summary>
    public GameObject obj;
    /// <summary>True: the part belongs to the model's front end; false: to its rear end.</summary>
    public bool side0;
    /// <summary>True: shown while its end is uncoupled, hidden while coupled; false: the opposite.</summary>
    public bool hideOnCouple;
}

/// <summary>
/// The wagon's own half of any train: identity and cargo type, axle geometry and mass, the train
/// that owns it now, physics contacts (a soft bump passed on to the train, or a crash that derails
/// the wagon), the snow brake, the minimap cube colour, head and tail lights, coupler parts and doors.
/// The wagon object's origin is its front bogie; its forward axis points toward the rear bogie.
/// </summary>
public partial class TrainCollisionMain : Component
{
    public delegate void delegate_collision();
    public delegate void delegate_door_animation();

    // identity and flags
    public int train_id;
    public int wagon_id;
    public int train_id_current;
    public bool train_brakeable = true;
    public bool train_force_not_breakable;
    public bool need_to_station;
    public bool has_broken_wheels;
    public bool repair_wagon;
    public bool snowplow_wagon;
    public bool alreadyLoaded;
    public bool allow_random_reverse;
    public bool reversed_at_start;
    public bool track_repair_wagon;
    public bool track_measure_wagon;
    public bool wasOnCollision;

    // service equipment state (the equipment itself drives it)
    public float[] snoplowAnim;
    /// <summary>
    /// Slots 0 and 2 hold the upper blades of units 0 and 1, slots 1 and 3 the lower ones, matching
    /// the values in snoplowAnim. A slot stays null when the model lacks that part.
    /// </summary>
    [NonCloned] public Animator[] snoplowAnimator;
    [NonCloned] public Snowplow[] snowplow;
    public int snowplowAnimatorID;
    /// <summary>
    /// Both run from 0 to 1: strelaAnim is 0 with the boom stowed and 1 with it fully out, while
    /// reloadAnim is 1 with a full load. A repair starts only from strelaAnim below 0.001 and
    /// reloadAnim above 0.999.
    /// </summary>
    public float strelaAnim, reloadAnim;
    [NonCloned] public Animator strelaAnimator;
    public int strelaAnimatorID, reloadAnimatorID;
    [NonCloned] public readonly WaitForSeconds delay_5sec = new(5f);
    public float repair_mode, snowplow_mode, repair_mode_sign = 1f;

    // geometry and physics
    public float first_axis;
    /// <summary>
    /// Along the wagon's z axis the front end lies at -first_axis, the rear bogie at second_axis
    /// and the rear end at second_axis + third_axis. The lights, the minimap cube and the forced
    /// crash effect count on this layout.
    /// </summary>
    public float second_axis;
    public float third_axis;
    public float mass;
    public float power;
    public int pathPoint;
    public BoxCollider[] Bad_colliders;
    public int force_texture_version = -1;
    [NonCloned] public Rigidbody rb;

    // ownership
    public bool is_mt_train;
    /// <summary>
    /// The train that receives contacts while collision_type is 0. It can differ from
    /// mt_this_train, the one found among the parents at wake, because some binding methods take
    /// the generator's current maintrain instead.
    /// </summary>
    [NonCloned] public MainTrain mtcur;
    public MainTrain mt_this_train;
    /// <summary>
    /// The train that receives contacts while collision_type is 1. It is either ft, found among the
    /// parents, or the main train's freetrainMirror after set_collision_func_to_free.
    /// </summary>
    [NonCloned] public FreeTrain ftcur;
    public FreeTrain ft;
    public DummyTrain dt;
    [NonCloned] public AudioManager audiomanager;
    public float max_sound_distance = 1000f;
    [NonCloned] public ObjectsGenerator objgen;

    // contact state
    [NonCloned] public GameObject col_gameObject;
    public Vector3 col_point;
    public Vector3 col_normal;
    /// <summary>
    /// Once true, Contact no longer reaches the owner and only slows the wagon's body.
    /// </summary>
    public bool collided;
    /// <summary>
    /// True for the first callback of a contact and false for the ones that follow while it lasts,
    /// so a lasting contact sounds once.
    /// </summary>
    public bool collision_enter;
    /// <summary>
    /// The wagon's place among its siblings, used as the index into the owner's wagon_collided and
    /// wagon_dir. The order of the children therefore has to match those arrays.
    /// </summary>
    public int index;
    public float imp;
    public float angle;
    public float angle_tresh = 16f;
    public float angle_tresh_ft = 20f;
    public Vector3 wagon_dir;
    public float low_imp = 75f;
    public float hi_imp = 1000f;
    public float cur_imp;
    /// <summary>
    /// 0 for a main train, 1 for a free train, 2 for a computer train. Change it together with the
    /// collision delegate: the delegate decides who gets the contact, while Owner, ForceCollide and
    /// the cube colour go by this number.
    /// </summary>
    public byte collision_type;
    public float explosiable = 1f;
    [NonCloned] public delegate_collision collision;

    // type and configuration
    public int trainType, wagonType;
    public bool bidirectional;
    /// <summary>
    /// 7 is left when no name key matches, is the value for a refrigerator wagon, and is forced on
    /// wagons of a drivable train.
    /// </summary>
    public byte type = 7;
    public byte userType = 7;

    // minimap cube
    [NonCloned] public MaterialPropertyBlock propBlock;
    [NonCloned] public Renderer rend;
    public Color color_dummy = new Color(0f, 0.36f, 0f, 1f);
    public Color color_free = new Color(0f, 0f, 0.8f, 1f);
    public Color color_free_selected = new Color(1f, 0.5f, 0f, 1f);
    public Color color_main = new Color(1f, 0f, 0f, 1f);

    // lights: 0 white front, 1 white rear, 2 red front, 3 red rear (as the model stood at wake)
    [NonCloned] public GameObject[] lights;
    /// <summary>
    /// Recorded once in SetLights and read by the light methods before they touch lights, so the
    /// two arrays must be filled together.
    /// </summary>
    public bool[] lightsAreExist;
    public bool lightsAreExistOnWagon;
    public bool someLightsAreExistOnWagon;

    // inside lights
    public bool insidelight_status;
    public bool emission_tex_is_set;
    public Color emissionColor = Color.white;

    // couplers
    public bool coupleActionIsRequired;
    public List<CoupleActionObjects> coupleObjs = new();

    // doors
    public float door_open_ampl = 0.1f;
    public float door_open_ampl_mult = 1f;
    public bool allow_door_open;
    public bool with_doors_for_dummy;
    [NonCloned] public Transform[] doors_trans;
    /// <summary>
    /// 1 or -1 for the side a door is on, compared with station_side_cur when the doors open.
    /// </summary>
    public int[] doors_side;
    public Vector3[] door_outside_pos;
    public bool doors_side_invert;
    public bool doors_status;
    public bool doors_moving;
    public float door_anim;
    public Vector3[] door_start_pos;
    public Vector3[] door_end_pos;
    public float[] door_mult;
    public Quaternion door_rot = Quaternion.AngleAxis(75f, Vector3.up);
    public Quaternion door_rot_inverse = Quaternion.AngleAxis(-75f, Vector3.up);
    public Quaternion identity = Quaternion.identity;
    /// <summary>
    /// 0 lets the doors of both sides open; 1 or -1 opens just those whose doors_side matches.
    /// </summary>
    public int station_side_cur;
    /// <summary>
    /// 1 while the wagon runs as built and -1 while it is turned round. It swaps which end counts
    /// as leading for the lights, the couplers and the snowplough.
    /// </summary>
    public int reversed_int = 1;
    [NonCloned] public delegate_door_animation door_animation;

    /// <summary>The wagon's model: its first child.</summary>
    public Transform Model => transform.childCount > 0 ? transform.GetChild(0) : null;

    // ------------------------------------------------------------------ wake and start

    public override void Awake()
    {
        // a wagon reads each contact inside its callback and keeps nothing of it: long trains pressed
        // together then report their contacts every step without making garbage
        Physics.reuseCollisionCallbacks = true;
        // Read before the minimap cube becomes a child, so this stays null in a wagon without a
        // model instead of naming the cube.
        var model = Model;
        if (model != null && (model.Find("Light") != null || model.Find("Light_Red") != null)) SetLights();
        if (coupleObjs != null && coupleObjs.Count > 0)
        {
            coupleActionIsRequired = true;
            OwnCouplerParts();
        }
        else coupleObjs = null;
        // Without an "objects" object in the scene, just the lights and couplers are prepared.
        // Start leaves on the same test, so no contact handler is bound there.
        if (!GameObject.Find("objects")) return;

        var cubeTemplate = Resources.Load<GameObject>("minimap_cube");
        if (cubeTemplate)
        {
            var cube = Instantiate(cubeTemplate, transform);
            // The cube is centred midway between the bogies and 0.5 shorter than the wagon,
            // leaving a small gap to its neighbours. With axes 3, 9 and 3 it is 14.5 long around z
            // = 4.5 and covers -2.75 to 11.75, against ends at -3 and 12. The gap is even at both
            // ends only when first_axis equals third_axis.
            cube.transform.localScale = new Vector3(4f, 5f, first_axis + second_axis + third_axis - 0.5f);
            cube.transform.localPosition = new Vector3(0f, 3f, second_axis * 0.5f);
            cube.transform.localRotation = Quaternion.identity;
            rend = cube.GetComponent<Renderer>();
            if (rend)
            {
                // A property block colours this one cube without giving it a material of its own.
                propBlock = new MaterialPropertyBlock();
                rend.GetPropertyBlock(propBlock);
            }
        }

        var am = GameObject.Find("AudioManager");
        audiomanager = am ? am.GetComponent<AudioManager>() : null;
        if (audiomanager) max_sound_distance = audiomanager.max_main_sound_distance;
        collided = false;
        collision_enter = false;

        gameObject.tag = "wagon";
        index = transform.GetSiblingIndex();
        // A wagon with no mass set counts as 40000.
        if (mass < 0.001f) mass = 40000f;

        mt_this_train = GetComponentInParent<MainTrain>();
        if (mt_this_train)
        {
            is_mt_train = true;
            // Wagons of a drivable train show a lighter idle colour: the default blue (0, 0, 0.8)
            // becomes (0.2, 0.2, 1).
            color_free = new Color(color_free.r + 0.2f, color_free.g + 0.2f, color_free.b + 0.2f, color_free.a + 0.2f);
            color_free_selected = new Color(color_free_selected.r + 0.2f, color_free_selected.g + 0.2f, color_free_selected.b + 0.2f, color_free_selected.a + 0.2f);
        }

        string n = gameObject.name;
        // tested in this order, a later match winning: a covered tank wagon burns like a tank
        if (n.Contains("poluvagon")) explosiable = 0f;
        if (n.Contains("kritii")) explosiable = Random.Range(0f, 0.5f);
        if (n.Contains("cistern")) explosiable = Random.Range(0.1f, 10f);

        (string key, byte t, bool rev)[] kinds =
        {
            ("vagon_kritii", 0, true), ("vagon_poluvagon", 1, true), ("vagon_cisterna", 2, true), ("vagon_platforma", 3, false),
            ("vagon_hopper", 4, true), ("vagon_passagirskiy", 5, true), ("vagon_lesovoz", 6, true), ("vagon_refrijirator", 7, true),
        };
        // The loop has no break, so the last matching key decides. A name such as "vagon_hopper_2"
        // gives type 4 and allows a random reverse; with no match both fields keep their values.
        foreach (var k in kinds)
            if (n.Contains(k.key)) { type = k.t; allow_random_reverse = k.rev; }
        // Only the type is overridden here; allow_random_reverse keeps what the name gave it.
        if (mt_this_train) type = 7;
        userType = type;

        if (snowplow_wagon)
        {
            snoplowAnim = new float[4];
            snoplowAnimator = new Animator[4];
            snowplow = new Snowplow[2];
            for (int p = 0; p < 2; p++)
            {
                var plug = model != null ? model.Find(p == 0 ? "Plug_1" : "Plug_2") : null;
                // A missing unit leaves its two animators and its cleaning part null, and the
                // snowplough methods test for that before using them.
                if (plug == null) continue;
                snoplowAnimator[p * 2] = plug.Find("sdpm2_plug")?.GetComponent<Animator>();
                snoplowAnimator[p * 2 + 1] = plug.Find("sdpm2_plug_niz")?.GetComponent<Animator>();
                snowplow[p] = plug.Find("Dynamic_System")?.GetComponent<Snowplow>();
            }
            snowplowAnimatorID = Animator.StringToHash("OpenCloseValue");
        }
        if (track_repair_wagon)
        {
            strelaAnim = 0f;
            // The animator sits on the wagon object itself, not on the model. The values set
            // around it mean stowed and loaded, the state from which a repair may start.
            strelaAnimator = GetComponent<Animator>();
            strelaAnimatorID = Animator.StringToHash("animValue");
            reloadAnim = 1f;
            reloadAnimatorID = Animator.StringToHash("reloadValue");
        }
    }

    /// <summary>
    /// The three owner tests run in order and a later one overrides an earlier one, so a wagon
    /// under an idle FreeTrain ends with the free handler even if it was bound to the main train
    /// just before.
    /// </summary>
    public override void Start()
    {
        if (!GameObject.Find("objects")) return;
        rb = GetComponent<Rigidbody>();
        objgen = ObjectsGenerator.OG;
        if (!objgen) { var o = GameObject.Find("objects"); objgen = o ? o.GetComponent<ObjectsGenerator>() : null; }

        // A MainTrain among the parents is not enough: it must be the one the generator currently
        // calls maintrain, or no main handler is bound here.
        if (mt_this_train && objgen && objgen.maintrain == mt_this_train)
        {
            mtcur = mt_this_train;
            collision = collision_Main;
            set_free_to_maincolor();
            collision_type = 0;
        }
        dt = GetComponentInParent<DummyTrain>();
        if (dt)
        {
            collision = collision_Dummy;
            set_to_dummy_color();
            collision_type = 2;
            if (dt.is_electric)
            {
                var box = GetComponentInChildren<BoxCollider>(true);
                if (box && box.gameObject.name == "pantograf") box.enabled = false;
            }
        }
        // Both fields are set even when the train has base_train on; in that case the binding made
        // above stays in force.
        ft = ftcur = GetComponentInParent<FreeTrain>();
        if (ft && !ft.base_train)
        {
            collision = collision_Free;
            collision_type = 1;
            // an idle train's wagon, or one of a drivable train standing under its mirror: the idle colour
            set_free_to_defaultcolor();
        }
        ApplyBlock();
    }

    public override void OnDestroy() { rend = null; }

    // ------------------------------------------------------------------ owner binding

    public void re_set_collision_func()
    {
        // Chooses by whether the wagon's own FreeTrain is enabled; otherwise contacts go to the
        // generator's maintrain, or nowhere if there is no generator.
        if (ft && ft.enabled) { ftcur = ft; collision = collision_Free; collision_type = 1; }
        else { mtcur = objgen ? objgen.maintrain : null; collision = collision_Main; collision_type = 0; }
    }

    /// <summary>
    /// Binds to the trains already found among the parents without asking the generator, so
    /// mt_this_train or ft must be set before the call.
    /// </summary>
    public void set_collision_at_start_to_maintrain(bool basetrain)
    {
        if (basetrain) { mtcur = mt_this_train; collision = collision_Main; collision_type = 0; }
        else { ftcur = ft; collision = collision_Free; collision_type = 1; }
    }

    /// <summary>
    /// Leaves mtcur untouched, so it must already name the right train. The global variant below
    /// looks it up again.
    /// </summary>
    public void set_collision_func_to_main() { collision = collision_Main; collision_type = 0; }

    public void set_collision_func_to_main_global()
    {
        // Before Start has run, objgen is still null, so the static generator is asked instead.
        // With neither, mtcur becomes null and Relay ignores the contacts.
        mtcur = objgen ? objgen.maintrain : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        collision = collision_Main;
        collision_type = 0;
    }

    public void set_collision_func_to_free()
    {
        var mt = objgen ? objgen.maintrain : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        // Contacts go to the main train's mirror rather than to a FreeTrain among the parents.
        ftcur = mt ? mt.freetrainMirror : null;
        collision = collision_Free;
        collision_type = 1;
    }

    public void set_collision_func_to_free_simple() { collision = collision_Free; collision_type = 1; }

    public void set_collision_func_to_dummy() { collision = collision_Dummy; collision_type = 2; }

    /// <summary>
    /// Marks this wagon alone as derailed: the owner's flags, its crash handling, the sound and the
    /// effect are not touched, unlike in Derail.
    /// </summary>
    public void SetCollidedProperties()
    {
        if (!rb) rb = GetComponent<Rigidbody>();
        if (rb) rb.useGravity = true;
        collided = true;
    }

    /// <summary>Switches the colliders that must not act while the owning train turns the wagon.</summary>
    public void SetBadColliders(bool on)
    {
        if (Bad_colliders == null) return;
        foreach (var c in Bad_colliders) if (c) c.enabled = on;
    }

    // ------------------------------------------------------------------ contacts

    public override void OnCollisionEnter(Collision c) => Contact(c, true);
    public override void OnCollisionStay(Collision c) => Contact(c, false);

    void Contact(Collision c, bool enter)
    {
        wasOnCollision = true;
        if (!collided)
        {
            // If no contact can be read, col_point and col_normal keep the values of the previous
            // contact, while imp is written either way because it is the out argument.
            if (ContactReader.Read(c, out imp, out var point, out var normal))
            {
                col_normal = normal;
                col_point = point;
            }
            col_gameObject = c.gameObject;
            // Must be set before the delegate runs, since the sounds played at the end of Relay
            // depend on it.
            collision_enter = enter;
            collision?.Invoke();
        }
        else
        {
            if (!rb) rb = GetComponent<Rigidbody>();
            // A derailed wagon moving faster than 5 units per second loses 3% of its speed at each
            // contact callback, so 10 drops to 9.7. Below that it is left to the physics.
            if (rb && rb.velocity.sqrMagnitude > 25f) rb.velocity *= 0.97f;
        }
    }

    /// <summary>The train that runs this wagon now, by its contact kind.</summary>
    public Consist Owner => collision_type switch { 0 => mtcur, 1 => ftcur, 2 => dt, _ => null };

    public void collision_Main() => Relay(mtcur);
    public void collision_Free() => Relay(ftcur);
    public void collision_Dummy() => Relay(dt);

    /// <summary>
    /// One path for the contacts of every kind of train: the contact is judged against the owner's
    /// thresholds; a hard one derails the wagon and its train and reaches the owner's crash
    /// handling, a soft one its bump handling; each owner then keeps what it needs of the contact.
    /// </summary>
    void Relay(Consist o)
    {
        // No owner is bound, so the contact has no effect beyond the fields Contact stored.
        if (!o) return;
        if (Judge(o.wagon_collided, o.wagon_dir, o.ContactSlantLimit(this), out bool crash)) return;
        if (crash)
        {
            // Derail comes first so that the flags are set and the body slowed before the owner's
            // follow-up and the effects run.
            Derail(o);
            o.AfterCrashContact(this);
            CrashSoundAndEffect();
        }
        else
        {
            o.collision(index);
            o.AfterSoftContact(this);
            SoftSound();
        }
    }

    /// <summary>Angle and threshold of the last contact. True when the wagon is already off the
    /// track for its owner (nothing to judge).</summary>
    bool Judge(bool[] ownerCollided, Vector3[] ownerDir, float middle, out bool crash)
    {
        crash = false;
        // An index outside the owner's array is treated like a wagon already off the track, which
        // ends the contact and protects the array accesses in Derail.
        if (ownerCollided == null || index < 0 || index >= ownerCollided.Length) return true;
        if (ownerCollided[index]) return true;
        wagon_dir = ownerDir != null && index < ownerDir.Length ? ownerDir[index] : Vector3.zero;
        float a = Vector3.Angle(wagon_dir, col_normal);
        // Folds the angle into 0..90 so that the sign of the normal does not matter: 10 and 170
        // degrees both give 10. Near 0 the hit runs along the wagon, near 90 it comes from the
        // side.
        angle = 90f - MathF.Abs(a - 90f);
        // The more sideways the hit, the less it takes to derail. With a middle limit of 16 and
        // the default thresholds, an impulse of 200 is a soft bump at 10 degrees (limit 1000) but
        // a crash at 40 degrees (limit 75); above 70 degrees anything over 3 is a crash.
        cur_imp = angle > 70f ? 3f : angle > middle ? low_imp : hi_imp;
        crash = imp > cur_imp;
        return false;
    }

    /// <summary>The wagon leaves the track for its owner: its body slows to a tenth and falls, the
    /// wagon and the train are marked derailed, and the owner's crash handling runs.</summary>
    void Derail(Consist o)
    {
        // The flags are set before collision_crash so that the owner's handling already sees this
        // wagon as derailed. The forced derailments come here without Judge's range test, so index
        // must be valid for the owner.
        CrashBody();
        o.wagon_collided[index] = true;
        o.train_collided = true;
        collided = true;
        o.collision_crash(index);
    }

    void CrashBody()
    {
        if (!rb) rb = GetComponent<Rigidbody>();
        if (!rb) return;
        // Keeps a tenth of the speed, then lets gravity act on the body.
        rb.velocity *= 0.1f;
        rb.useGravity = true;
    }

    void CrashSoundAndEffect()
    {
        if (collision_enter && audiomanager)
        {
            // The volume grows from 0.3 at the threshold to 0.7 at five times the threshold. At
            // three times, t is 2 / 4 = 0.5 and the volume 0.5.
            float t = cur_imp == 0f ? 0f : Mathf.Clamp01((imp - cur_imp) / (4f * cur_imp));
            audiomanager.Play_Positional_Sound(audiomanager.hit_hard, col_point, max_sound_distance, 0.3f + 0.4f * t);
        }
        if (Crash_FX.FX) Crash_FX.FX.set_to_gamobject(gameObject, col_point + col_normal, explosiable);
    }

    void SoftSound()
    {
        if (!collision_enter || !audiomanager) return;
        // A soft contact never exceeds cur_imp, so the ratio stays within 0..1 and the volume
        // peaks at 0.5; half the threshold gives 0.25.
        float v = cur_imp == 0f ? 0f : Mathf.Clamp01(imp / cur_imp);
        audiomanager.Play_Positional_Sound(audiomanager.hit_soft, col_point, max_sound_distance, 0.5f * v);
    }

    /// <summary>Derails a wagon of the driven train on demand (track damage, broken wheels).</summary>
    public void ForceCollide()
    {
        // Applies only while the wagon is bound to a main train. No impulse is involved, so the
        // volume is drawn at random instead of computed.
        if (collision_type != 0 || !mtcur) return;
        Derail(mtcur);
        if (audiomanager) audiomanager.Play_Positional_Sound(audiomanager.hit_hard, transform.position, max_sound_distance, Random.Range(0.6f, 0.9f));
        ForcedEffect();
    }

    /// <summary>Derails a wagon of a computer-driven train on demand (the traffic watchdog).</summary>
    public void ForceCollideDummy()
    {
        if (!dt) return;
        Derail(dt);
        // Away from the player the train is switched by set_near_main and no sound is played; the
        // effect follows in both cases.
        if (dt.near_main_status)
        {
            if (audiomanager) audiomanager.Play_Positional_Sound(audiomanager.hit_hard, transform.position, max_sound_distance, Random.Range(0.6f, 0.9f));
        }
        else dt.set_near_main();
        ForcedEffect();
    }

    void ForcedEffect()
    {
        // With no real contact point, one is picked between the front bogie and the rear end, 1 or
        // 2 units above the wagon's origin.
        col_point = transform.position + transform.forward * Random.Range(0f, second_axis + third_axis)
                    + transform.up * (Random.Range(0, 2) == 0 ? 1f : 2f);
        if (Crash_FX.FX) Crash_FX.FX.set_to_gamobject(gameObject, col_point, explosiable);
    }

    // ------------------------------------------------------------------ snow brake

    public override void OnTriggerStay(Collider other)
    {
        if (!other || !other.CompareTag("snowdrift")) return;
        // Drifts with a height scale below 1 do not brake.
        if (other.transform.localScale.y < 1f) return;
        float now = Time.fixedTime;
        var o = Owner;
        // The time stamp lives on the train, so several wagons or drifts touching in one physics
        // step brake it once. Exact equality works because fixedTime does not change within a
        // step.
        if (!o || o.timeBrakeBySnow == now) return;
        o.speed *= SnowFactor(o.speed, o.SnowBrakeFactor);
        o.timeBrakeBySnow = now;
    }

    /// <summary>
    /// The factor is a at a speed of 20 or less and rises evenly to 0.99 at 100 or more, so slow
    /// trains lose a larger share when a is below 0.99. With a = 0.9 and speed 60, t is 0.5, the
    /// factor 0.945 and the new speed 56.7.
    /// </summary>
    static float SnowFactor(float speed, float a)
    {
        float t = Mathf.Clamp01((speed - 20f) / 80f);
        return a + (0.99f - a) * t;
    }

    // ------------------------------------------------------------------ minimap colours

    void SetCubeColor(Color c)
    {
        // The cube is missing in scenes without the minimap setup; colour changes are then
        // dropped.
        if (!rend || propBlock == null) return;
        propBlock.SetColor("_Color", c);
        rend.SetPropertyBlock(propBlock);
    }

    void ApplyBlock() { if (rend && propBlock != null) rend.SetPropertyBlock(propBlock); }

    public void set_color_by_collision_type()
    {
        switch (collision_type)
        {
            case 2: SetCubeColor(color_dummy); break;
            case 1: SetCubeColor(color_free); break;
            case 0: SetCubeColor(color_main); break;
        }
    }

    public void set_free_to_defaultcolor() => SetCubeColor(color_free);
    public void set_free_to_selectedcolor() => SetCubeColor(color_free_selected);
    public void set_to_dummy_color() => SetCubeColor(color_dummy);
    public void set_free_to_maincolor() => SetCubeColor(color_main);

    // ------------------------------------------------------------------ lights

    public void SetLights()
    {
        someLightsAreExistOnWagon = true;
        lights = new GameObject[4];
        lightsAreExist = new bool[4];
        var model = Model;
        if (model == null) return;
        // The two ends of the wagon in world space, used to tell which end each lamp stands at.
        var f = transform.TransformPoint(new Vector3(0f, 0f, -first_axis));
        var r = transform.TransformPoint(new Vector3(0f, 0f, second_axis + third_axis));
        SortPair(model, "Light", "Light_2", 0, f, r);
        // Counts white lamps only, whereas someLightsAreExistOnWagon is set for red ones too.
        if (lights[0] || lights[1]) lightsAreExistOnWagon = true;
        SortPair(model, "Light_Red", "Light_Red_2", 2, f, r);
        for (int i = 0; i < 4; i++) lightsAreExist[i] = lights[i];
        TurnOffAllLights();
    }

    /// <summary>
    /// Only the first lamp's position is measured, and the second is taken to stand at the other
    /// end. If "Light" is nearer the rear it goes to slot 1 and "Light_2" to slot 0. Without the
    /// first lamp the whole pair is ignored.
    /// </summary>
    void SortPair(Transform model, string first, string second, int slot, Vector3 f, Vector3 r)
    {
        var a = model.Find(first);
        if (a == null) return;
        var b = model.Find(second);
        var p = a.position;
        bool nearRear = MovementCore.SqrDist(p, r) < MovementCore.SqrDist(p, f);
        lights[nearRear ? slot + 1 : slot] = a.gameObject;
        lights[nearRear ? slot : slot + 1] = b != null ? b.gameObject : null;
    }

    void Switch(int slot, bool on)
    {
        if (lightsAreExist != null && lightsAreExist[slot] && lights[slot]) lights[slot].SetActive(on);
    }

    public void TurnOffAllLights()
    {
        if (lightsAreExist == null) return;
        for (int i = 0; i < 4; i++) Switch(i, false);
    }

    /// <summary>
    /// Lights the white lamp at the leading end and turns off the other white lamp and the red one
    /// beside it. The red lamp at the trailing end is left as it was. Returns whether the leading
    /// end has a white lamp.
    /// </summary>
    public bool TurnOnLights()
    {
        if (lightsAreExist == null) return false;
        if (reversed_int == 1)
        {
            Switch(0, true); Switch(1, false); Switch(2, false);
            return lightsAreExist[0];
        }
        Switch(1, true); Switch(0, false); Switch(3, false);
        return lightsAreExist[1];
    }

    /// <summary>
    /// Lights the red lamp at the trailing end, the opposite end to TurnOnLights, and turns off the
    /// other red one. White lamps are not touched.
    /// </summary>
    public bool TurnOnLightsRed()
    {
        if (lightsAreExist == null) return false;
        if (reversed_int == -1)
        {
            Switch(2, true); Switch(3, false);
            return lightsAreExist[2];
        }
        Switch(2, false); Switch(3, true);
        return lightsAreExist[3];
    }

    /// <summary>
    /// Moves the paired parts of each lamp, the second mirrored in x. They are found by child
    /// position, so the order matters: children 2 and 3 of a white lamp, 0 and 1 of a red one.
    /// </summary>
    public void LightShift(Vector3 lightshift_white, Vector3 lightshift_red)
    {
        if (lightsAreExist == null) return;
        for (int s = 0; s < 4; s++)
        {
            if (!lightsAreExist[s] || !lights[s]) continue;
            var g = lights[s].transform;
            if (s < 2)
            {
                if (g.childCount > 2) g.GetChild(2).localPosition = lightshift_white;
                if (g.childCount > 3) g.GetChild(3).localPosition = new Vector3(-lightshift_white.x, lightshift_white.y, lightshift_white.z);
            }
            else
            {
                if (g.childCount > 0) g.GetChild(0).localPosition = lightshift_red;
                if (g.childCount > 1) g.GetChild(1).localPosition = new Vector3(-lightshift_red.x, lightshift_red.y, lightshift_red.z);
            }
        }
    }

    // ------------------------------------------------------------------ inside lights

    [NonCloned] public MaterialPropertyBlock[] mainPropBlockArray;
    /// <summary>
    /// Slot 0 is the wagon's body and slot k the door k - 1. mainPropBlockArray uses the same
    /// numbering, with null where no emission texture was found.
    /// </summary>
    [NonCloned] public Renderer[] rendMain;
    public int _Illum, _Emission;

    /// <summary>Prepares the inside-light emission of a wagon whose doors were collected.</summary>
    public void SetEmissionTex(bool enable, bool warmEmissionColor)
    {
        // Needs init_doors or init_doors_for_dummy first. Without the doors emission_tex_is_set
        // stays false and EnableInsideLight does nothing.
        if (doors_trans == null) return;
        emission_tex_is_set = true;
        float v = Random.Range(0f, 1f);
        emissionColor = Color.white;
        // One random draw gives each wagon its own tint. With v = 0.5 a warm light has blue 1 -
        // 0.65 = 0.35; a cold one has u = 0.75, red 0.25 and green 0.7.
        if (warmEmissionColor) emissionColor.b = 1f - (0.3f + 0.7f * v);
        else
        {
            float u = 0.5f + 0.5f * v;
            emissionColor.r = 1f - u;
            emissionColor.g = 1f - 0.4f * u;
        }
        _Illum = Shader.PropertyToID("_Illum");
        _Emission = Shader.PropertyToID("_Emission");
        int n = doors_trans.Length + 1;
        rendMain = new Renderer[n];
        mainPropBlockArray = new MaterialPropertyBlock[n];
        var model = Model;
        // the body's renderer: the first of the model's first three parts that is neither hull nor pantograph
        for (int c = 0; model != null && c < 3 && c < model.childCount; c++)
        {
            var child = model.GetChild(c);
            if (child.name.Contains("hull") || child.name.Contains("pantograf")) continue;
            rendMain[0] = child.GetComponentInChildren<Renderer>(true);
            break;
        }
        for (int k = 1; k < n; k++)
            if (doors_trans[k - 1] != null) rendMain[k] = doors_trans[k - 1].GetComponentInChildren<Renderer>(true);
        for (int k = 0; k < n; k++)
        {
            var r = rendMain[k];
            if (!r) continue;
            var tex = Resources.Load<Texture>("textures\\trains\\" + "emission\\" + EmissionBase(r) + "_emission");
            if (tex == null) continue;
            var block = new MaterialPropertyBlock();
            // Starts from the renderer's present block so that properties already set on it
            // survive.
            r.GetPropertyBlock(block);
            block.SetTexture(_Illum, tex);
            block.SetColor(_Emission, enable ? emissionColor : Color.black);
            r.SetPropertyBlock(block);
            mainPropBlockArray[k] = block;
        }
    }

    /// <summary>The emission texture's base name for a renderer (door leaves by their model).</summary>
    static string EmissionBase(Renderer r)
    {
        // A renderer that is not a door takes its parent's name up to the first blank, so "body 1"
        // gives "body". A door leaf climbs three levels and uses the first child's name there, or
        // the first child two levels up if that name is "parent".
        var t = r.transform;
        if (!t.name.Contains("dver"))
        {
            string n = t.parent != null ? t.parent.name : t.name;
            int blank = n.IndexOf(' ');
            return blank >= 0 ? n.Substring(0, blank) : n;
        }
        var gp = t.parent?.parent;
        var ggp = gp?.parent;
        string m = ggp != null && ggp.childCount > 0 ? ggp.GetChild(0).name : "";
        if (m == "parent" && gp != null && gp.childCount > 0) m = gp.GetChild(0).name;
        // The order matters because the first match wins: "red" comes before "r200" so that a red
        // r200 gets its own texture, and "r200" before "r2", which it contains.
        if (m.Contains("red")) return "r200_dveri_red";
        if (m.Contains("r200")) return "r200_dveri";
        if (m.Contains("d1")) return "d1_golovnoi";
        if (m.Contains("r2")) return "r2_doors";
        if (m.Contains("ed4m")) return "ed4m_doors";
        if (m.Contains("sr3")) return "sr3_dveri";
        if (m.Contains("dr1")) return "dr1_pricepnoi";
        return m;
    }

    void ApplyEmission(bool on)
    {
        if (rendMain == null || mainPropBlockArray == null) return;
        for (int k = 0; k < rendMain.Length; k++)
        {
            var b = mainPropBlockArray[k];
            if (b == null || !rendMain[k]) continue;
            // Black emission is the off state; the textures stay in the blocks, so switching needs
            // no reloading.
            b.SetColor(_Emission, on ? emissionColor : Color.black);
            rendMain[k].SetPropertyBlock(b);
        }
    }

    public void EnableInsideLight(bool insideLightStatusParent)
    {
        // Repeated calls with the same state return at once, so a caller may pass its state often.
        if (!emission_tex_is_set || insideLightStatusParent == insidelight_status) return;
        ApplyEmission(insideLightStatusParent);
        insidelight_status = insideLightStatusParent;
    }

    // ------------------------------------------------------------------ couplers

    /// <summary>
    /// A copied wagon shares its coupler records with the wagon it was copied from, and their parts
    /// may still be the original's: give the copy records of its own that name its own parts.
    /// </summary>
    void OwnCouplerParts()
    {
        var own = new List<CoupleActionObjects>(coupleObjs.Count);
        foreach (var c in coupleObjs)
        {
            if (c == null) continue;
            var obj = c.obj;
            // Parts already under this wagon are kept; a foreign one is replaced by the part of
            // the same name here.
            if (obj && !obj.transform.IsChildOf(transform))
            {
                var mine = transform.FindDeep(obj.name);
                obj = mine != null ? mine.gameObject : null;
            }
            own.Add(new CoupleActionObjects { obj = obj, side0 = c.side0, hideOnCouple = c.hideOnCouple });
        }
        coupleObjs = own;
    }

    public void CoupleAction(bool side0coupled, bool side1coupled)
    {
        if (coupleObjs == null) return;
        // The arguments follow the train's direction while side0 follows the model, so a turned
        // wagon needs them swapped.
        if (reversed_int == -1) (side0coupled, side1coupled) = (side1coupled, side0coupled);
        foreach (var c in coupleObjs)
        {
            if (c == null || !c.obj) continue;
            bool coupled = c.side0 ? side0coupled : side1coupled;
            // A part with hideOnCouple true is hidden when coupled and shown when not; with false
            // the result is the reverse.
            c.obj.SetActive(coupled != c.hideOnCouple);
        }
    }

    // ------------------------------------------------------------------ doors

    Transform DoorsRoot()
    {
        var parent = transform.FindDeep("parent");
        return parent != null ? parent.Find("doors") : null;
    }

    /// <summary>
    /// Door 1 is "dver001" and door 16 "dver016".
    /// </summary>
    static string DoorName(int j) => "dver0" + j.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public void init_doors(bool allow_door_open_init, byte door_open_type, bool doors_side_invert_init, float door_open_ampl_init)
    {
        var doors = DoorsRoot();
        if (doors == null) return;
        door_open_ampl = door_open_ampl_init;
        allow_door_open = allow_door_open_init;
        doors_side_invert = doors_side_invert_init;
        int n = 0;
        for (int j = 1; j <= 16; j++) if (doors.Find(DoorName(j)) != null) n++;
        doors_trans = new Transform[n];
        doors_side = new int[n];
        door_start_pos = new Vector3[n];
        door_end_pos = new Vector3[n];
        door_mult = new float[n];
        door_outside_pos = new Vector3[n];
        int m = 0;
        // The door numbers must run on from 1. With dver001, dver002 and dver004 as the only
        // children, n is 3 but m is 2, so the loop ends before the last door and its slot stays
        // null, which the door loops skip.
        for (int j = 1; j <= doors.childCount; j++) if (doors.Find(DoorName(j)) != null) m++;
        int half = m / 2;
        int k = 0;
        for (int j = 1; j <= m && k < n; j++)
        {
            var d = doors.Find(DoorName(j));
            if (d == null) continue;
            // Neighbouring doors get opposite signs of c, so the leaves of a pair slide apart.
            // With 8 doors, 1 to 4 get side 1 and c = 1, -1, 1, -1; doors 5 to 8 get side -1 and c
            // = -1, 1, -1, 1.
            int side = 1, c = k % 2 == 0 ? 1 : -1;
            if (j > half) { side = -1; c = -c; }
            if (doors_side_invert) { side = -side; c = -c; }
            doors_side[k] = side;
            doors_trans[k] = d;
            door_start_pos[k] = d.localPosition;
            door_end_pos[k] = d.localPosition + new Vector3(0f, 0f, c * door_open_ampl * door_open_ampl_mult);
            // Side and c flip together, so the product depends only on the slot: -1 for even k and
            // 1 for odd k, even with inverted sides. It chooses the swing direction in
            // door_animation_type_1.
            door_mult[k] = -c * side;
            float yaw = d.parent != null ? d.parent.localEulerAngles.y : 0f;
            // The outward direction along x turns with the door parent's yaw, so its sign is
            // reversed unless that yaw is exactly 0.
            float s = yaw == 0f ? -0.1f : 0.1f;
            door_outside_pos[k] = new Vector3(s * side, 0f, 0f);
            k++;
        }
        // Any value other than 1 or 2 gives plain sliding doors.
        door_animation = door_open_type switch
        {
            1 => door_animation_type_1,
            2 => door_animation_type_2,
            _ => door_animation_type_0,
        };
    }

    /// <summary>
    /// Collects just the door transforms, which is what SetEmissionTex needs. Positions, sides and
    /// the animation delegate stay unset, so door_to_start_pos does nothing for such a wagon.
    /// </summary>
    public void init_doors_for_dummy()
    {
        var doors = DoorsRoot();
        if (doors == null) return;
        with_doors_for_dummy = true;
        int n = 0;
        for (int j = 1; j <= 16; j++) if (doors.Find(DoorName(j)) != null) n++;
        doors_trans = new Transform[n];
        int k = 0;
        for (int j = 1; j <= doors.childCount && k < n; j++)
        {
            var d = doors.Find(DoorName(j));
            if (d != null) doors_trans[k++] = d;
        }
    }

    public void door_to_start_pos()
    {
        if (doors_trans == null || door_start_pos == null) return;
        for (int k = 0; k < doors_trans.Length; k++)
        {
            if (doors_trans[k] == null) continue;
            doors_trans[k].localPosition = door_start_pos[k];
            // The rotation is reset along with the position, so this closes swinging doors as well
            // as sliding ones.
            doors_trans[k].localRotation = identity;
        }
    }

    bool DoorMoves(int k, bool rotationKind)
    {
        // With doors_status false, the station side chooses the doors. With it true, any door away
        // from its closed pose moves, so closing does not depend on station_side_cur still holding
        // the side that was opened.
        if (!doors_status) return station_side_cur == 0 || doors_side[k] == station_side_cur;
        var d = doors_trans[k];
        if (rotationKind) return Quaternion.Dot(d.localRotation, identity) <= 0.999999f;
        // Compares squared distances, so a door within 0.00001 of its start counts as closed.
        return MovementCore.SqrDist(d.localPosition, door_start_pos[k]) >= 1e-10f;
    }

    public void door_animation_type_0()
    {
        if (doors_trans == null) return;
        // Slides in a straight line: door_anim 0.5 puts a door halfway between its start and end
        // positions, and values outside 0..1 are held at the ends.
        float t = Mathf.Clamp01(door_anim);
        for (int k = 0; k < doors_trans.Length; k++)
            if (doors_trans[k] != null && DoorMoves(k, false))
                doors_trans[k].localPosition = door_start_pos[k] + (door_end_pos[k] - door_start_pos[k]) * t;
    }

    public void door_animation_type_1()
    {
        if (doors_trans == null) return;
        float t = Mathf.Clamp01(door_anim);
        for (int k = 0; k < doors_trans.Length; k++)
            if (doors_trans[k] != null && DoorMoves(k, true))
                doors_trans[k].localRotation = Quaternion.Lerp(identity, door_mult[k] > 0f ? door_rot : door_rot_inverse, t);
    }

    public void door_animation_type_2()
    {
        if (doors_trans == null) return;
        // Works in two stages: up to 0.33 the door moves outward, then it slides along the wagon.
        // At 0.165 it is half out and has not slid (a = 0.5, b = 0); at 0.665 it is fully out and
        // half slid (a = 1, b = 0.5). Running door_anim back down retraces the path.
        float a = Mathf.Clamp01(door_anim / 0.33f), b = Mathf.Clamp01((door_anim - 0.33f) / 0.67f);
        for (int k = 0; k < doors_trans.Length; k++)
            if (doors_trans[k] != null && DoorMoves(k, false))
                doors_trans[k].localPosition = door_outside_pos[k] * a + door_start_pos[k] + (door_end_pos[k] - door_start_pos[k]) * b;
    }
}
