using System.Numerics;
using Platform.Device;
using Platform.Mediation;
using Veyra;

namespace Platform.Natives.WebView;

/// <summary>
/// The web-view banner: its picture in a strip at the bottom centre of the window, 320 x 50 device-independent
/// units at the device profile's density (narrowed, keeping its shape, on a window too small for it). It
/// reports "shown" once the picture is up, "shown" "false" when it cannot be decoded, and a tap "click".
/// It draws above the game's UI and below full-screen ads.
/// </summary>
public sealed class WebViewBannerView : Behaviour
{
    public const string ObjectName = "Web View Banner";
    public const float WidthUnits = 320f;
    public const float HeightUnits = 50f;

    private Canvas _canvas = null!;
    private Texture _texture = null!;
    private bool _loaded;
    private bool _failed;
    private bool _announce = true;

    public WebViewShow Ad { get; private set; } = null!;

    public Canvas Canvas => _canvas;

    /// <summary>The strip with the picture (tapping it reports a click).</summary>
    public Image Strip { get; private set; } = null!;

    /// <summary>The picture was decoded and is in the strip.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>True while the strip is on screen.</summary>
    public bool IsShown => !IsDestroyed && SceneObject.ActiveSelf && _loaded;

    /// <summary>
    /// Window pixels per device-independent unit: the profile's density (dpi / 160), on a window that stands for the
    /// profile's screen. A 1280x720 window showing a 2340x1080 phone has about half its pixels, so the strip takes the
    /// share of the window it takes of the phone's screen instead of two thirds of the window's width.
    /// </summary>
    public static float Density
    {
        get
        {
            var p = DeviceProfile.Current;
            float density = MathF.Round((p.Xdpi + p.Ydpi) / 2f) / 160f;
            float deviceLong = Math.Max(p.ScreenWidth, p.ScreenHeight), deviceShort = Math.Min(p.ScreenWidth, p.ScreenHeight);
            float windowLong = Math.Max(Screen.Width, Screen.Height), windowShort = Math.Min(Screen.Width, Screen.Height);
            float window = MathF.Min(windowLong / deviceLong, windowShort / deviceShort);
            return MathF.Max(0.25f, density * window);
        }
    }

    /// <summary>The strip's size in window pixels.</summary>
    public static Vector2 StripPixels
    {
        get
        {
            var size = new Vector2(WidthUnits, HeightUnits) * Density;
            var fit = MathF.Min(1f, Screen.Width / size.X);
            return size * fit;
        }
    }

    internal static WebViewBannerView Create(WebViewShow show)
    {
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(1280f, 720f), BannerAdView.SortOrder + 1);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<WebViewBannerView>();
        view._canvas = canvas;
        view.Ad = show;
        view._texture = new Texture(1, 1, "Web View Banner") { ClampToEdge = true };
        view.Strip = UIFactory.CreateImage("Strip", canvas.Transform, Color.White, new Vector2(0.5f, 0f), Vector2.One);
        view.Strip.Rect.Pivot = new Vector2(0.5f, 0f);
        view.Strip.Texture = view._texture;
        view.Strip.RaycastTarget = true;
        view.Strip.SceneObject.SetActive(false);
        var tap = view.Strip.SceneObject.AddComponent<Button>();
        tap.TargetGraphic = view.Strip;
        tap.HighlightedColor = tap.PressedColor = Color.White;
        tap.OnClick.AddListener(() => { if (view.IsShown) DesktopWebView.Send(DesktopWebView.BannerClass, show.AdId, "click", ""); });
        return view;
    }

    /// <summary>Back on screen after a hide; reports "shown" again.</summary>
    internal void Reveal()
    {
        SceneObject.SetActive(true);
        _announce = true;
    }

    protected override void Update()
    {
        if (_failed) return;
        if (!_loaded)
        {
            byte[]? data = null;
            try { data = File.ReadAllBytes(Ad.CreativePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("[web view] banner: " + e.Message); }
            if (data is null || !ImageConversion.LoadImage(_texture, data))
            {
                _failed = true;
                DesktopWebView.Send(DesktopWebView.BannerClass, Ad.AdId, "shown", "false");
                return;
            }
            _loaded = true;
            Strip.SceneObject.SetActive(true);
        }
        var px = StripPixels;
        Strip.Rect.SizeDelta = px;
        Strip.Rect.AnchoredPosition = Vector2.Zero;
        ScreenInsets.ClaimBottom(this, px.Y);
        if (_announce)
        {
            _announce = false;
            DesktopWebView.Send(DesktopWebView.BannerClass, Ad.AdId, "shown", "true");
        }
    }

    protected override void OnDisable() => ScreenInsets.Release(this);

    protected override void OnDestroy() => ScreenInsets.Release(this);
}
