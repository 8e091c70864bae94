using System.Numerics;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ui;

/// <summary>
/// A billboard in the scenery that shows an AdMob native ad: headline, icon, main image, call-to-action text,
/// store name and star rating. One ad is loaded when the scene starts; a failed load leaves the placeholder
/// content and, with <see cref="isDebug"/>, reports the reason through the ad manager's debug log.
/// </summary>
public sealed class AdmobNativeAd : Behaviour
{
    public MeshRenderer? IconRenderer;
    /// <summary>Image objects; entry 0 shows the ad's first image. All are registered with the ad as its images.</summary>
    public List<GameObject> ArrayTexture = new(1);
    public Text? Title;
    public Text? ButtonTitle;
    public MeshRenderer[] Stars = [];
    public Text? Store;
    public Color StarActiveColor = UiKit.Theme.StarOn;
    public Color StarInactiveColor = UiKit.Theme.StarOff;
    public bool isDebug = true;
    public INativeAdNetwork? adLoader;
    public NativeAd? nativeAd;
    public bool unifiedNativeAdLoaded;
    public List<ITexture> LTextureImages = new();

    protected override void Start()
    {
        // the ad manager starts the network (AdIds' application identifier) if no scene has done so yet
        var ads = AdsLoader.instance;
        SkyRamp.Engine.Core.Log.Info($"native ad: network started with app id '{AdIds._instance?.AdmobAppId ?? ""}'");
        if (ads.networks.Length == 0) return;
        RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        var ads = AdsLoader.instance;
        adLoader = ads.networks.Length > AdNetworkCode.AdMob ? ads.networks[AdNetworkCode.AdMob] as INativeAdNetwork : null;
        if (adLoader == null)
        {
            HandleNativeAdFailedToLoad(this, "no native ads on this platform");
            return;
        }
        var unit = AdIds._instance?.AdmobNativeId ?? "";
        adLoader.LoadNativeAd(unit, ad => { if (IsAlive) HandleUnifiedNativeAdLoaded(this, ad); },
            message => { if (IsAlive) HandleNativeAdFailedToLoad(this, message); });
    }

    public void HandleUnifiedNativeAdLoaded(object? sender, NativeAd args)
    {
        unifiedNativeAdLoaded = true;
        nativeAd = args;
        if (Title != null) Title.text = args.headline;
        if (IconRenderer != null && args.icon is Texture2D icon) Paint(IconRenderer, icon);
        if (ButtonTitle != null) ButtonTitle.text = args.callToAction;
        SetStars(args.starRating);
        if (Store != null) Store.text = args.store;
        LTextureImages = new List<ITexture>(args.images);
        // the image steps need an image and an image object
        if (LTextureImages.Count > 0 && ArrayTexture.Count > 0 && ArrayTexture[0] != null)
        {
            if (ArrayTexture[0].GetComponent<MeshRenderer>() is { } r && LTextureImages[0] is Texture2D image) Paint(r, image);
            args.RegisterImageGameObjects(ArrayTexture);
        }
    }

    public void HandleNativeAdFailedToLoad(object? sender, string message)
    {
        if (isDebug) AdsLoader.Existing?.Log("Native ad failed to load: " + message);
    }

    /// <summary>
    /// Lights the stars for a rating: none above 0 hides them all; otherwise star i (from 0) is lit while i ≤ the
    /// rating, so 1.0 lights two stars and 3.0 four.
    /// </summary>
    public void SetStars(double num)
    {
        if (!(num > 0))
        {
            foreach (var s in Stars) s?.gameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] == null) continue;
            OwnMaterial(Stars[i]).color = i <= num ? StarActiveColor : StarInactiveColor;
        }
    }

    public void OnClick() => SkyRamp.Engine.Core.Log.Info("Bilboard Button Clicked");

    /// <summary>
    /// The picture as main texture, drawn unlit so it shows in its own colours (the emission map's job on the
    /// phone's materials).
    /// </summary>
    private static void Paint(MeshRenderer r, Texture2D texture)
    {
        var m = OwnMaterial(r);
        m.mainTexture = texture;
        m.color = Color.White;
        m.unlit = true;
    }

    private static Material OwnMaterial(MeshRenderer r)
    {
        var m = r.material;
        if (ReferenceEquals(m, Material.Default)) r.material = m = m.Clone();
        return m;
    }
}

/// <summary>Keeps UI labels over points of the 3D world (the billboard's texts); hidden when no camera sees the point.</summary>
public sealed class WorldLabels : Behaviour
{
    public readonly List<(Text label, Transform anchor)> labels = new();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var canvas = GetComponent<Canvas>();
        foreach (var (label, anchor) in labels)
        {
            if (label == null || anchor == null) continue;
            bool visible = false;
            if (cam != null && canvas != null)
            {
                var p = cam.WorldToScreenPoint(anchor.position);
                // between the clip planes: beyond the far one (the garage seen from its demo course) nothing draws the board
                if (p.Z > cam.nearClipPlane && p.Z < cam.farClipPlane && float.IsFinite(p.X) && float.IsFinite(p.Y))
                {
                    var c = canvas.ScreenToCanvas(new Vector2(p.X, p.Y));
                    label.rectTransform.anchoredPosition = c;
                    visible = true;
                }
            }
            label.enabled = visible;
        }
    }
}

/// <summary>The billboard as the garage scene places it: frame, icon, picture, five stars and three labels.</summary>
public static class NativeAdBillboard
{
    public static AdmobNativeAd Build(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = new GameObject("NativeAdBillboard", parent);
        root.transform.position = position;
        root.transform.rotation = rotation;
        var t = root.transform;
        Part(t, "postLeft", PrimitiveType.Cylinder, new Vector3(-2.1f, -1.6f, 0), new Vector3(0.18f, 2.4f, 0.18f), new Color(0.35f, 0.38f, 0.45f));
        Part(t, "postRight", PrimitiveType.Cylinder, new Vector3(2.1f, -1.6f, 0), new Vector3(0.18f, 2.4f, 0.18f), new Color(0.35f, 0.38f, 0.45f));
        Part(t, "board", PrimitiveType.Cube, Vector3.Zero, new Vector3(4.6f, 2.6f, 0.12f), new Color(0.10f, 0.16f, 0.30f));
        var icon = Part(t, "icon", PrimitiveType.Cube, new Vector3(-1.55f, 0.55f, 0.07f), new Vector3(0.9f, 0.9f, 0.02f), new Color(0.5f, 0.5f, 0.55f));
        var image = Part(t, "image", PrimitiveType.Cube, new Vector3(0.75f, 0.15f, 0.07f), new Vector3(2.6f, 1.46f, 0.02f), new Color(0.45f, 0.45f, 0.5f));
        var cta = Part(t, "callToAction", PrimitiveType.Cube, new Vector3(0.75f, -0.95f, 0.07f), new Vector3(1.6f, 0.38f, 0.03f), UiKit.Theme.Positive);
        var stars = new MeshRenderer[5];
        for (int i = 0; i < 5; i++)
            stars[i] = Part(t, $"star{i + 1}", PrimitiveType.Sphere, new Vector3(-1.95f + i * 0.2f, -0.1f, 0.07f), new Vector3(0.15f, 0.15f, 0.05f), UiKit.Theme.StarOff);
        var headlineAnchor = new GameObject("headlineAnchor", t).transform;
        headlineAnchor.localPosition = new Vector3(-1.55f, 1.1f, 0.1f);
        var storeAnchor = new GameObject("storeAnchor", t).transform;
        storeAnchor.localPosition = new Vector3(-1.55f, -0.45f, 0.1f);

        var canvas = UiKit.Canvas("NativeAdLabels", -1);
        canvas.transform.SetParent(t, false);
        // under a 3D parent the canvas lays itself out in the screen rectangle like a child element: fill it,
        // so label positions are screen positions
        ((RectTransform)canvas.transform).Stretch();
        var follow = canvas.gameObject.AddComponent<WorldLabels>();
        Text Label(string name, string text, int size, Transform anchor)
        {
            var l = UiKit.Label(canvas.transform, name, text, Anchor.TopLeft, new Vector2(420, 48), default, size, UiKit.Theme.TextLight, bold: true, shadow: true);
            l.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            follow.labels.Add((l, anchor));
            return l;
        }

        var ad = root.AddComponent<AdmobNativeAd>();
        ad.IconRenderer = icon;
        ad.ArrayTexture.Add(image.gameObject);
        ad.Stars = stars;
        ad.Title = Label("Title", "Sponsored", 30, headlineAnchor);
        ad.Store = Label("Store", "", 22, storeAnchor);
        ad.ButtonTitle = Label("ButtonTitle", "", 26, cta.transform);
        return ad;
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveType shape, Vector3 local, Vector3 size, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.material = new Material(color, name);
        return r;
    }
}
