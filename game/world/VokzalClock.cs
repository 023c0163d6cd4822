using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A station clock whose dials (its direct children) show the computer's local time on
/// their hands "chas" (hours) and "minuta" (minutes); refreshed every 1000 frames and when enabled.</summary>
public class VokzalClock : Component
{
    /// <summary>The local time (a test sets its own).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    [NonCloned] public Transform[] chas = Array.Empty<Transform>(), minuta = Array.Empty<Transform>();
    public float curMinutes, curHours;
    public Quaternion quat;
    public Vector3 vec;
    public int counter;

    public override void Awake()
    {
        int n = transform.childCount;
        chas = new Transform[n];
        minuta = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var dial = transform.GetChild(i);
            chas[i] = dial.Find("chas");
            minuta[i] = dial.Find("minuta");
        }
    }

    public override void OnEnable() => UpdateTime();

    public override void Update()
    {
        if (++counter >= 1000) { UpdateTime(); counter = 0; }
    }

    /// <summary>Hands for hour h and minute m: minutes −6 m, hours −30 (h mod 12) − 0.5 m degrees about z.</summary>
    public static (float hours, float minutes) Angles(int h, int m) => (-30f * (h % 12) - 0.5f * m, -6f * m);

    public void UpdateTime()
    {
        var now = Now();
        (curHours, curMinutes) = Angles(now.Hour, now.Minute);
        for (int i = 0; i < chas.Length; i++)
        {
            vec = new Vector3(0f, 0f, curHours);
            quat = Quaternion.Euler(vec);
            if (chas[i] != null) chas[i].localRotation = quat;
            vec = new Vector3(0f, 0f, curMinutes);
            quat = Quaternion.Euler(vec);
            if (minuta[i] != null) minuta[i].localRotation = quat;
        }
    }
}

/// <summary>Keeps a flat sign facing the main camera while any camera sees it.</summary>
public class LookToCamera : Component
{
    [NonCloned] public Renderer rend;
    [NonCloned] public Transform mainCamera;

    public override void Start()
    {
        rend = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>();
        var cam = GameObject.Find("Main Camera");
        mainCamera = cam ? cam.transform : null;
    }

    public override void Update()
    {
        if (!rend || mainCamera == null || !rend.isVisible) return;
        transform.LookAt(mainCamera.position, mainCamera.up);
    }
}
