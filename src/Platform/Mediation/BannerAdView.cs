/*
 * Builds and maintains the banner strip in canvas code. Show creates a canvas, attaches the view,
 * fills in the request and click callback, then calls Build, which lays out every element in
 * proportion to the strip's height. Update compares the window size with the one last built for,
 * rebuilds the strip when they differ, and then claims the bottom screen inset from the strip's
 * current height. Disabling or destroying the view releases that claim.
 */
using System.Numerics;
using Platform.Natives.Privacy;
using Veyra;

namespace Platform.Mediation;

/// <summary>
/// The mediated banner: a strip across the bottom of the window, <see cref="BannerAdRequest.HeightLogicalPixels"/>
/// logical pixels high, with the promoted app's icon and name, the "Ad" badge with the network, and an install
/// button. A tap anywhere on it reports a click. A logical pixel is a window pixel on windows up to 1280x720
/// and grows with larger ones. It draws above the game's UI and below full-screen ads; it holds nothing.
/// </summary>
public sealed class BannerAdView : Behaviour
{
    public const string ObjectName = "Mediation Banner";
    public const int SortOrder = 10000;

    private static readonly Color Paper = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Ink = new(0.1f, 0.11f, 0.14f);
    private static readonly Color BadgeColor = new(1f, 0.8f, 0.18f);

    private Canvas _canvas = null!;
    private Action _clicked = null!;
    /// <summary>
    /// Window size at the last Build; Update rebuilds when the current size differs.
    /// </summary>
    private (int W, int H) _builtFor;

    public BannerAdRequest Ad { get; private set; } = null!;

    public Canvas Canvas => _canvas;

    /// <summary>The strip itself.</summary>
    public UIRect Strip { get; private set; } = null!;

    /// <summary>Window pixels per logical pixel.</summary>
    public static float LogicalPixelScale => MathF.Max(1f, MathF.Min(Screen.Width / 1280f, Screen.Height / 720f));

    internal static BannerAdView Show(BannerAdRequest ad, Action clicked)
    {
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(1280f, 720f), SortOrder);
        // Constant pixel size makes one canvas unit equal one logical pixel. A 1920x1080 window
        // gives a factor of 1.5, so a 50-unit strip covers 75 window pixels; at 2560x720 the
        // smaller ratio wins and the factor stays 1.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = LogicalPixelScale;
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<BannerAdView>();
        // These three must be set before Build, which reads the canvas and the request at once.
        view._canvas = canvas;
        view.Ad = ad;
        view._clicked = clicked;
        view.Build();
        return view;
    }

    protected override void Update()
    {
        if ((Screen.Width, Screen.Height) != _builtFor) Build();
        // Claimed after any rebuild, because Build replaces Strip and the height must come from
        // the new one. Repeating it each frame also restores the claim once a disabled banner is
        // enabled again.
        ScreenInsets.ClaimBottom(this, Strip.ScreenRect.Height);
    }

    protected override void OnDisable() => ScreenInsets.Release(this);

    protected override void OnDestroy() => ScreenInsets.Release(this);

    private void Build()
    {
        _builtFor = (Screen.Width, Screen.Height);
        _canvas.ScaleFactor = LogicalPixelScale;
        var root = _canvas.Transform;
        // Runs backwards because immediate destruction shortens the child list, which would make a
        // forward loop skip children.
        for (var i = root.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(root.GetChild(i).SceneObject);

        // At least one unit high, since all the sizes below are fractions of it.
        var h = (float)Math.Max(1, Ad.HeightLogicalPixels);
        var accent = Ad.Accent with { A = 1f };
        var strip = AdLayout.Image("Strip", root, Paper, catchesPointer: true);
        strip.Rect.AnchorMin = Vector2.Zero;
        strip.Rect.AnchorMax = new Vector2(1f, 0f);
        strip.Rect.Pivot = new Vector2(0.5f, 0f);
        strip.Rect.SizeDelta = new Vector2(0f, h);
        strip.Rect.AnchoredPosition = Vector2.Zero;
        Strip = strip.Rect;
        var button = strip.SceneObject.AddComponent<Button>();
        button.TargetGraphic = strip;
        // The images laid over the strip do not catch the pointer, the install shape included, so
        // this one button serves the whole banner.
        button.OnClick.AddListener(() => _clicked());

        var edge = AdLayout.Image("Edge", strip.Transform, accent);
        edge.Rect.AnchorMin = new Vector2(0f, 1f);
        edge.Rect.AnchorMax = Vector2.One;
        edge.Rect.Pivot = new Vector2(0.5f, 1f);
        edge.Rect.SizeDelta = new Vector2(0f, MathF.Max(2f, h * 0.05f));
        edge.Rect.AnchoredPosition = Vector2.Zero;

        // The content sits in a centred band, as a fixed-size banner would on a wide screen.
        var width = MathF.Min(_canvas.Size.X, MathF.Max(728f, h * 8f));
        // Strips 50 and 90 high both get a 728-wide band, as eight times 90 is only 720; a
        // narrower canvas caps it.
        var band = UIFactory.CreateRect("Band", strip.Transform, new Vector2(0.5f), new Vector2(width, h), Vector2.Zero);
        var pad = h * 0.14f;
        var iconSize = h - 2f * pad;
        var icon = AdLayout.Image("Icon", band.Transform, accent, AdArt.RoundedRect(96, 96, 22f, 0.8f));
        AdLayout.Place(icon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(pad * 1.5f, 0f), new Vector2(iconSize));
        var letter = AdLayout.Label("Icon Letter", icon.Transform, AdLayout.Initial(Ad.PromotedAppName), iconSize * 0.6f, AdLayout.InkOn(accent), TextAnchor.MiddleCenter, bold: true);
        letter.Rect.StretchToParent();

        var buttonSize = new Vector2(h * 2.6f, h * 0.62f);
        var install = AdLayout.Image("Install", band.Transform, accent, AdArt.RoundedRect(160, 62, 31f));
        AdLayout.Place(install, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-pad * 1.5f, 0f), buttonSize);
        var installText = AdLayout.Label("Install Label", install.Transform, "INSTALL", h * 0.28f, AdLayout.InkOn(accent), TextAnchor.MiddleCenter, bold: true);
        installText.Rect.StretchToParent();

        var left = pad * 1.5f + iconSize + pad * 1.2f;
        // At height 50 and width 728, pad is 7, the text starts at 54.9, and 522.1 units remain
        // after the 130-wide button, its margin and a gap.
        var textWidth = width - left - buttonSize.X - pad * 3f;
        var name = ModalScreenView.ForBuiltinFont(Ad.PromotedAppName);
        // FitSize measures in window pixels, hence the canvas scale. It shrinks a long name to 40%
        // of the wanted size at the lowest, so an extreme one can still exceed the width.
        var nameText = AdLayout.Label("App Name", band.Transform, name, AdLayout.FitSize(name, h * 0.34f, textWidth, _canvas.Scale, bold: true), Ink, TextAnchor.MiddleLeft, bold: true);
        // The bottom-left pivot stands the name on the band's middle line; the badge and network
        // name use top-left pivots to hang just below it.
        AdLayout.Place(nameText, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(left, 0f), new Vector2(textWidth, h * 0.4f));

        var badgeSize = new Vector2(h * 0.42f, h * 0.26f);
        var badge = AdLayout.Image("Ad Badge", band.Transform, BadgeColor, AdArt.RoundedRect(42, 26, 5f));
        AdLayout.Place(badge, new Vector2(0f, 0.5f), new Vector2(0f, 1f), new Vector2(left, -h * 0.06f), badgeSize);
        var badgeText = AdLayout.Label("Ad Badge Label", badge.Transform, "Ad", h * 0.2f, Ink, TextAnchor.MiddleCenter, bold: true);
        badgeText.Rect.StretchToParent();
        var source = ModalScreenView.ForBuiltinFont(Ad.NetworkName);
        var sourceText = AdLayout.Label("Source", band.Transform, source, AdLayout.FitSize(source, h * 0.24f, textWidth - badgeSize.X - pad, _canvas.Scale), Ink.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        AdLayout.Place(sourceText, new Vector2(0f, 0.5f), new Vector2(0f, 1f), new Vector2(left + badgeSize.X + pad * 0.6f, -h * 0.06f), new Vector2(textWidth - badgeSize.X - pad, badgeSize.Y));
    }
}
