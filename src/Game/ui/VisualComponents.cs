using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Spins its object about z in game time (glows, rays).</summary>
public sealed class RotateSelf : Component
{
    public float speed = 45f;
    public float zValue;

    protected override void Update()
    {
        zValue += speed * Time.DeltaTime;
        transform.localEulerAngles = new Vector3(0, 0, zValue);
    }
}

/// <summary>Keeps its object turned like the main camera (labels and bars above units).</summary>
public sealed class ChangeRotator : Component
{
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }
}

/// <summary>Destroys its object <see cref="liveTime"/> seconds after it starts (short effects).</summary>
public sealed class DestroySelf : Component
{
    public float liveTime = 3f;
    protected override void Start() => GameObject.Destroy(gameObject, liveTime);
}

/// <summary>A radial count-down on the image of its first child; hides its object when it runs out and starts over when shown again.</summary>
public sealed class CircleWork : Component
{
    public float liveTime = 20f;
    public float currentTime = 20f;
    public Image cd;

    protected override void OnEnable() => currentTime = 20f;

    protected override void Start()
    {
        if (transform.childCount > 0) cd = transform.GetChild(0).gameObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        currentTime -= Time.DeltaTime;
        if (currentTime >= 0)
        {
            if (cd != null) cd.fillAmount = currentTime / liveTime;
            return;
        }
        if (cd != null) cd.fillAmount = 0;
        gameObject.SetActive(false);
    }
}

/// <summary>A placeholder in the banner area for test builds; it goes when the data store's <c>showFPS</c> is cleared.</summary>
public sealed class FakeBanner : Component
{
    protected override void Start()
    {
        if (GameConfig.Mode != RunMode.Debug) GameObject.Destroy(gameObject);
    }

    protected override void Update()
    {
        transform.SetAsLastSibling();
        if (!DataManager.GetInstance().showFPS) GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// A text outline of one offset copy: a copy of the text drawn under it, shifted by
/// <see cref="effectDistance"/> in <see cref="effectColor"/> (channels taken to whole 0..255 steps).
/// The copy follows the text while the element is active.
/// </summary>
public sealed class OutlineSub : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    Text copy;

    public Text Copy => copy;

    /// <summary>A colour channel as the mesh stores it: clamped to 0..1, scaled by 255, nearest whole step (halves to even).</summary>
    public static float Quantize(float channel) => (float)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven) / 255f;

    protected override void LateUpdate()
    {
        var text = GetComponent<Text>();
        if (text == null || transform is not RectTransform rt || transform.parent == null) return;
        if (!GameObject.IsAlive(copy))
        {
            var go = new GameObject(gameObject.name + "_outline", true);
            go.transform.SetParent(transform.parent, false);
            copy = go.AddComponent<Text>();
        }
        var crt = (RectTransform)copy.transform;
        crt.anchorMin = rt.anchorMin;
        crt.anchorMax = rt.anchorMax;
        crt.pivot = rt.pivot;
        crt.sizeDelta = rt.sizeDelta;
        crt.anchoredPosition = rt.anchoredPosition + effectDistance;
        crt.localScale = rt.localScale;
        // Drawn just before the text, so under it.
        int ti = transform.GetSiblingIndex(), ci = copy.transform.GetSiblingIndex();
        if (ci != ti - 1) copy.transform.SetSiblingIndex(ci < ti ? ti - 1 : ti);
        copy.text = text.text;
        copy.fontSize = text.fontSize;
        copy.alignment = text.alignment;
        copy.wrap = text.wrap;
        copy.bold = text.bold;
        copy.richText = false;
        copy.color = new Color(Quantize(effectColor.r), Quantize(effectColor.g), Quantize(effectColor.b), Quantize(effectColor.a));
    }

    protected override void OnEnable() { if (GameObject.IsAlive(copy)) copy.gameObject.SetActive(true); }
    protected override void OnDisable() { if (GameObject.IsAlive(copy)) copy.gameObject.SetActive(false); }
    protected override void OnDestroy() { if (GameObject.IsAlive(copy)) GameObject.Destroy(copy.gameObject); }
}
