/*
 * Start builds a 3 by 3 set of volumes from the rain or snow template and keeps that template's
 * shared material. From then on each FixedUpdate moves the volumes to the camera's cell and writes
 * opacity and direction to that one material. The amount comes in through opacityMult, which this
 * class only reads. enableSediment and disableSediment may be called before Start has finished;
 * until started is set they only record the wish in shown.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Rain or snow round the camera: nine volumes on a 45-unit grid that follows the camera, falling
/// through a cell and wrapping. The weather sets the amount; a moving camera thins it, and a camera
/// jump hides most of it for a second. Rain is heard as well as seen.
/// </summary>
public class Sediment : Component
{
    /// <summary>
    /// Both the spacing of the volumes and the height after which the fall wraps, so the two change
    /// together.
    /// </summary>
    public const float unitParticles = 45f;

    public bool isWinter;
    public float opacityMult;
    [NonCloned] public GameObject[,] rainTransform = new GameObject[3, 3];
    [NonCloned] public Material rainMaterial;
    public int _Direction, _Opacity;
    [NonCloned] public Transform cameraTransform;
    [NonCloned] public CameraControl cc;
    public int cameracurLast;
    public int xParticlesCur, yParticlesCur, zParticlesCur;
    public float shiftX, shiftZ;
    public Vector3 rainPos;
    public Vector3 cameraLastPos, directionVector, direction;
    public Vector3 half = new(0.5f, 0.5f, 0.5f);
    public float fallSpeed, fullOpacity, maximalSubstactOpacity, opacitySpeedMult;
    public bool sedimentEnabled, started;
    [NonCloned] public WaitForSeconds waitPeriod = new(1f);
    /// <summary>The volumes are shown now.</summary>
    public bool shown;
    [NonCloned] AudioSource rainSound;

    public override void Start()
    {
        var cam = GameObject.Find("Main Camera");
        cameraTransform = cam ? cam.transform : null;
        cc = cam ? cam.GetComponent<CameraControl>() : null;
        cameracurLast = cc ? cc.cameracur : 0;
        cameraLastPos = cameraTransform ? cameraTransform.position : Vector3.zero;
        string kind = isWinter ? "snow" : "rain";
        TrackConditionTemplates.EnsureRegistered();
        // Returning here leaves started false, so FixedUpdate does nothing and the enable and
        // disable calls only flip shown.
        if (!Engine.HasTemplate(kind)) { Engine.Log($"Sediment: no template \"{kind}\": nothing falls"); return; }
        var template = Engine.LoadTemplate(kind);
        rainMaterial = template ? template.GetComponentInChildren<Renderer>(true)?.sharedMaterial : null;
        _Opacity = Shader.PropertyToID("_Opacity");
        _Direction = Shader.PropertyToID("_Direction");
        var parent = new GameObject("Sediment");
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var v = Engine.Instantiate(isWinter ? "snow" : "rain", parent.transform);
                v.name = (isWinter ? "snow_" : "rain_") + i + "_" + j;
                v.SetActive(false);
                rainTransform[i, j] = v;
            }
        if (rainMaterial != null)
        {
            // The keyword is set either way because the material is shared and keeps its state.
            if (isWinter) rainMaterial.EnableKeyword("_POSITION_SHIFT_ENABLED");
            else rainMaterial.DisableKeyword("_POSITION_SHIFT_ENABLED");
        }
        if (isWinter) (fallSpeed, fullOpacity, maximalSubstactOpacity, opacitySpeedMult) = (2f, 0.3f, 0.225f, 0.8f);
        else (fallSpeed, fullOpacity, maximalSubstactOpacity, opacitySpeedMult) = (8f, 0.31f, 0.2325f, 1f);
        var am = AudioManager.AM;
        if (!isWinter && am && am.find_sound_num("rain") >= 0)
        {
            rainSound = am.set_to_object(parent, "rain");
            // Starts silent; FixedUpdate sets the volume from opacityMult.
            if (rainSound) { rainSound.loop = true; rainSound.volume = 0f; }
        }
        sedimentEnabled = true;
        started = true;
        // Carries out an enable asked for before Start; started must already be true, or the call
        // would only record the wish again.
        if (shown) { shown = false; enableSediment(); }
    }

    public void enableSediment()
    {
        if (!started) { shown = true; return; }
        foreach (var v in rainTransform) if (v) v.SetActive(true);
        if (rainSound && !rainSound.isPlaying) rainSound.Play();
        shown = true;
    }

    public void disableSediment()
    {
        if (!started) { shown = false; return; }
        foreach (var v in rainTransform) if (v) v.SetActive(false);
        if (rainSound) rainSound.Stop();
        shown = false;
    }

    public void InitSediment() { }

    public override void FixedUpdate()
    {
        if (!started || !cameraTransform) return;
        var c = cameraTransform.position;
        int mode = cc ? cc.cameracur : 0;
        // A change of camera mode counts as no movement, so the jump between two views neither
        // thins nor slants the fall.
        if (mode != cameracurLast) cameraLastPos = c;
        // The int cast truncates toward zero, so negative coordinates need a larger shift. At x =
        // 100 the index is 1 and the columns stand at 45, 90 and 135; at x = -100 it is -3 and
        // they stand at -135, -90 and -45.
        shiftX = c.x > 0 ? 0.5f : 1.5f;
        shiftZ = c.z > 0 ? 0.5f : 1.5f;
        xParticlesCur = (int)(c.x / unitParticles - shiftX);
        yParticlesCur = (int)(c.y / unitParticles);
        zParticlesCur = (int)(c.z / unitParticles - shiftZ);
        // Rain at 8 units/s wraps every 5.625 s, snow at 2 units/s every 22.5 s.
        float fall = Time.time * fallSpeed % unitParticles;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                rainPos = new Vector3((xParticlesCur + i) * unitParticles, unitParticles * yParticlesCur - fall, (zParticlesCur + j) * unitParticles);
                if (rainTransform[i, j]) rainTransform[i, j].transform.position = rainPos;
            }
        directionVector = (cameraLastPos - c) * 0.1f;
        directionVector.y *= 0.2f;
        direction = directionVector;
        // The cap on the loss keeps some precipitation visible at speed: for rain 0.31 - 0.2325
        // leaves 0.0775, a quarter, reached at about 2.3 units of level movement per physics step.
        float opacity = opacityMult * (fullOpacity - MathF.Min(maximalSubstactOpacity, directionVector.magnitude * opacitySpeedMult));
        if (rainMaterial != null)
        {
            rainMaterial.SetFloat(_Opacity, opacity);
            // Adding a half centres the signed direction on 0.5, so a still camera writes 0.5 in
            // each channel.
            var d = directionVector + half;
            rainMaterial.SetColor(_Direction, new Color(d.x, d.y, d.z, 0f));
        }
        // Loudness follows the weather alone; camera speed doesn't lower it.
        if (rainSound) rainSound.volume = Mathf.Clamp01(opacityMult * 0.9f);
        cameraLastPos = c;
        cameracurLast = mode;
    }

    /// <summary>A camera jump: up to 95 % of the precipitation is hidden for a second.</summary>
    public IEnumerator SetMaximumSubstractOpacityDuringFastMove()
    {
        // Only the cap rises, so the fall thins further just while the camera is moving fast
        // enough to reach it.
        maximalSubstactOpacity = 0.95f * fullOpacity;
        yield return waitPeriod;
        // Three quarters of fullOpacity is the same cap Start sets: 0.2325 for rain, 0.225 for
        // snow.
        maximalSubstactOpacity = 0.75f * fullOpacity;
    }
}
