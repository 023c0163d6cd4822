using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The banner's view: the plate "Image_SCREEN_MESSAGE" and the two texts "Text_SCREEN_MESSAGE_1"
/// and "_2". Fades run on real time. Kept apart from the queue logic so that the widgets can
/// change without touching the display routine.
/// </summary>
public partial class ScreenMessages
{
    public GameObject plashka;
    public GameObject[] text = new GameObject[2];

    /// <summary>The plate's width at scale 1, in canvas units (scene data).</summary>
    public float plate_width = 400;
    /// <summary>Average glyph advance used to measure a text's one-line width, in canvas units.</summary>
    public float glyph_width = 15;

    [NonCloned] public readonly string[] shownText = { "", "" };
    [NonCloned] public readonly Color[] shownColor = new Color[2];
    [NonCloned] public readonly bool[] textEnabled = new bool[2];
    readonly float[] textBoxWidth = { 1820, 1820 };
    readonly Fade[] textFade = { new(), new() };
    readonly Fade plateFade = new();
    float plateScaleX = 1;

    sealed class Fade
    {
        public float value, target, rate;
        public void Start(float to, float duration)
        {
            target = to;
            if (duration <= 0) { value = to; rate = 0; }
            else rate = Math.Abs(to - value) / duration;
        }
        public void Step(float dt) { if (value != target) value = Mathf.MoveTowards(value, target, rate * dt); }
    }

    public float PlateAlpha => plateFade.value;
    public float TextAlpha(int i) => textFade[i].value;
    public float PlateScale => plateScaleX;

    void FindWidgets()
    {
        plashka = GameObject.Find("Image_SCREEN_MESSAGE");
        text[0] = GameObject.Find("Text_SCREEN_MESSAGE_1");
        text[1] = GameObject.Find("Text_SCREEN_MESSAGE_2");
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        plateFade.Step(dt); textFade[0].Step(dt); textFade[1].Step(dt);
    }

    void SetPlateAlpha(float a, float duration) => plateFade.Start(a, duration);
    void SetTextAlpha(int i, float a, float duration) => textFade[i].Start(a, duration);
    void SetText(int i, string s, Color c) { shownText[i] = s; shownColor[i] = c; textEnabled[i] = true; }
    float PlateScaleX() => plateScaleX;
    void SetPlateScaleX(float x)
    {
        plateScaleX = x; scaleanim.x = x;
        if (plashka) { var s = plashka.transform.localScale; s.x = x; plashka.transform.localScale = s; }
    }
    float TextBoxWidth(int i) => textBoxWidth[i];
    float TextPreferredWidth(int i) => shownText[i].Length * glyph_width;
    float PlateWidth() => plate_width;
    void SetTextBoxWidths(float w) { textBoxWidth[0] = textBoxWidth[1] = w; }
    float CanvasWidth() => 1920;
}
