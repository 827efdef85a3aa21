/*
 * Builds a modal ad on its own canvas and runs it until it is closed or dismissed. Show takes the
 * input and time holds and builds the controls once; Update then advances the clocks, reads the
 * keys, moves the decorations and refreshes the texts. Two clocks are kept: _clock drives the
 * motion, while _elapsed stops at Length and during the leave question, and Progress, derived from
 * it, decides when the close button appears. The buttons that end the ad go through Close, which
 * reports the result; Dismiss ends it silently.
 */
using System.Globalization;
using System.Numerics;
using Platform.Natives.Privacy;
using Veyra;

namespace Platform.Mediation;

/// <summary>
/// A mediated interstitial or rewarded video drawn over the whole game window: a dark backdrop in the ad's
/// colour, the "Ad" badge with the network and placement, and the creative, a card in the accent colour with
/// the promoted app's icon (bobbing in front of a turning ray burst), name, rating and a pulsing install
/// button. Tapping the card reports a click. An interstitial counts down to its close button; a rewarded
/// video runs a progress bar and its close button comes at the end. Before that, Escape (or Backspace, the
/// phone's back button) pauses the video and asks whether to give up the reward; closing then reports the
/// video as not watched. Once the close button is up, Escape, Enter and Backspace close the ad.
/// While up it holds the game's input and time; it draws above the game's UI and below the privacy screens.
/// </summary>
public sealed class FullScreenAdView : Behaviour
{
    public const string ObjectName = "Mediation Full-Screen Ad";

    /// <summary>Above the game's UI, below the privacy screens.</summary>
    public const int SortOrder = (ModalScreenView.SortOrder + BannerAdView.SortOrder) / 2;

    /// <summary>Longest frame the ad's clock takes in one step, so a stalled frame does not skip the video.</summary>
    private const float MaxStep = 0.1f;

    private static readonly Color BadgeColor = new(1f, 0.8f, 0.18f);
    private static readonly Color Navy = new(0.03f, 0.04f, 0.08f);
    private static readonly Color StarColor = new(1f, 0.78f, 0.2f);
    private static readonly Color PanelInk = new(0.1f, 0.11f, 0.14f);

    private static readonly IReadOnlyList<string> Taglines = new[]
    {
        "The game everyone is playing", "Free to play - join millions of players", "Top rated this week",
        "Play offline, anywhere", "New levels every week",
    };

    private IFullScreenAdSession _session = null!;
    /// <summary>
    /// Called once by Close, before the session hears of the closing; Dismiss does not call it.
    /// </summary>
    private Action<FullScreenAdView>? _ended;
    private Canvas _canvas = null!;
    /// <summary>
    /// Both holds belong to this view from Show until Release; one left undisposed would keep the
    /// game blocked after the ad is gone.
    /// </summary>
    private IDisposable? _inputHold;
    private IDisposable? _timeHold;
    private bool _opened;
    /// <summary>
    /// Seconds that count towards Length; never above it, because Update clamps each step.
    /// </summary>
    private float _elapsed;
    /// <summary>
    /// Animation time. It keeps running during the leave question, so the picture stays alive while
    /// the video stands still.
    /// </summary>
    private float _clock;
    /// <summary>
    /// Index into _confirmButtons: 0 is resume, 1 is close.
    /// </summary>
    private int _confirmFocus;
    /// <summary>
    /// Each light keeps its home position, so the drift is computed afresh from it every frame and
    /// cannot accumulate.
    /// </summary>
    private readonly List<(UIRect Rect, Vector2 Home, float Phase)> _bokeh = new();
    private UIRect _iconHolder = null!;
    private UIRect _burst = null!;
    private UIRect _install = null!;
    /// <summary>
    /// The countdown fields are set for an interstitial only, the reward, time and progress fields
    /// for a rewarded video only; Refresh tests for null to tell which it has.
    /// </summary>
    private Text? _countdown;
    private SceneObject? _countdownDisc;
    private SceneObject? _rewardPill;
    private Text? _rewardText;
    private Text? _timeText;
    private Image? _progress;
    private SceneObject _confirm = null!;
    private Image[] _confirmButtons = null!;

    public FullScreenAdRequest Ad { get; private set; } = null!;

    public Canvas Canvas => _canvas;

    /// <summary>The creative's card (tapping it reports a click).</summary>
    public UIRect Card { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public Button InstallButton { get; private set; } = null!;

    /// <summary>The "resume" and "close" buttons of the question asked when a video is left early.</summary>
    public Button ResumeButton { get; private set; } = null!;

    public Button ConfirmCloseButton { get; private set; } = null!;

    public bool IsCloseButtonShown => CloseButton.SceneObject.ActiveSelf;

    /// <summary>
    /// The panel's active flag is the whole state of the question: it stops _elapsed, redirects the
    /// keys and mutes clicks.
    /// </summary>
    public bool IsConfirmShown => _confirm.ActiveSelf;

    /// <summary>Seconds of the ad on screen (standing still while the leave-early question is up).</summary>
    public float Elapsed => _elapsed;

    /// <summary>How far the rewarded video has run, 0 to 1 (1 for an interstitial once it may close).</summary>
    public float Progress => Length <= 0f ? 1f : Math.Clamp(_elapsed / Length, 0f, 1f);

    /// <summary>
    /// Set by both Close and Dismiss. After Dismiss, WatchedToEnd is still null, which tells the
    /// two endings apart.
    /// </summary>
    public bool IsEnded { get; private set; }

    /// <summary>Null while up; then whether the ad was closed having run to its end.</summary>
    public bool? WatchedToEnd { get; private set; }

    private bool IsRewarded => Ad.Kind == FullScreenAdKind.Rewarded;

    /// <summary>
    /// A negative duration counts as zero, and Progress is then 1 at once, so the close button is
    /// up from the start.
    /// </summary>
    private float Length => (float)Math.Max(0, IsRewarded ? Ad.VideoSeconds : Ad.CloseAfterSeconds);

    /// <summary>
    /// The fields must be set before Build, which reads the canvas and the ad. Refresh runs before
    /// returning so that the close button already has its right state and the labels their text
    /// before the first Update.
    /// </summary>
    internal static FullScreenAdView Show(FullScreenAdRequest ad, IFullScreenAdSession session, Action<FullScreenAdView> ended)
    {
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(960f, 540f), SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<FullScreenAdView>();
        view._canvas = canvas;
        view.Ad = ad;
        view._session = session;
        view._ended = ended;
        // The game gets no input and no time until the ad is gone.
        view._inputHold = ModalInput.Hold();
        view._timeHold = GamePause.HoldUntilDisposed();
        view.Build();
        view.Refresh();
        return view;
    }

    /// <summary>The centre of a control on the screen (pixels, bottom-left origin).</summary>
    public static Vector2 ScreenCentreOf(Component control) => control.SceneObject.GetComponent<UIRect>()!.ScreenRect.Center;

    protected override void Update()
    {
        if (IsEnded) return;
        if (!_opened)
        {
            // Reported from the first frame the ad is drawn in, never inside the call that showed it.
            _opened = true;
            _session.Opened();
            // The session may end the ad from inside Opened, for example through Dismiss; nothing
            // below may then touch it.
            if (IsEnded) return;
        }
        // Unscaled time is used because the game's time is held. A frame of 2 seconds advances the
        // ad by only 0.1.
        var step = MathF.Min(Time.UnscaledDeltaTime, MaxStep);
        _clock += step;
        if (!IsConfirmShown) _elapsed = MathF.Min(_elapsed + step, Length);
        HandleKeys();
        // A key may just have closed the ad, and its objects are then on their way out.
        if (IsEnded) return;
        Animate();
        Refresh();
    }

    private void HandleKeys()
    {
        bool back = ModalInput.GetKeyDown(Key.Escape) || ModalInput.GetKeyDown(Key.Backspace);
        bool enter = ModalInput.GetKeyDown(Key.Enter) || ModalInput.GetKeyDown(Key.Space);
        // While the question is up it takes all the keys, and the return below keeps one key press
        // from also acting on the ad behind it.
        if (IsConfirmShown)
        {
            // With two answers, left, right and Tab all do the same: 1 - focus swaps 0 and 1.
            if (ModalInput.GetKeyDown(Key.Tab) || ModalInput.GetKeyDown(Key.Left) || ModalInput.GetKeyDown(Key.Right))
            {
                _confirmFocus = 1 - _confirmFocus;
                ShowConfirmFocus();
            }
            // Back answers the question with "resume", so pressing it twice leaves the reward
            // intact.
            if (back) Resume();
            else if (enter) (_confirmFocus == 0 ? ResumeButton : ConfirmCloseButton).Press();
            return;
        }
        if (Progress >= 1f)
        {
            // Space is left out here, though it does answer the question above. Pressing the
            // button, not calling Close directly, keeps keys and pointer on one path.
            if (back || ModalInput.GetKeyDown(Key.Enter)) CloseButton.Press();
        }
        else if (back && IsRewarded)
        {
            AskToLeave();
        }
        // An interstitial ignores the back button until it may close, as on a phone.
    }

    private void AskToLeave()
    {
        // Focus starts on resume each time, so a hasty Enter continues the video and does not
        // forfeit the reward.
        _confirmFocus = 0;
        _confirm.SetActive(true);
        ShowConfirmFocus();
    }

    /// <summary>
    /// Hiding the panel is enough to continue: Update sees IsConfirmShown false and lets _elapsed
    /// run again.
    /// </summary>
    private void Resume() => _confirm.SetActive(false);

    /// <summary>
    /// Ends the ad once and reports it. IsEnded is set first, so a second call, even from one of
    /// the callbacks, returns at once. The holds are released before the callbacks, which therefore
    /// run without this ad's input and time holds; the owner's callback comes before the session's
    /// report.
    /// </summary>
    private void Close(bool watchedToEnd)
    {
        if (IsEnded) return;
        IsEnded = true;
        WatchedToEnd = watchedToEnd;
        Release();
        if (!IsDestroyed) EngineObject.Destroy(SceneObject);
        _ended?.Invoke(this);
        _session.Closed(watchedToEnd);
    }

    /// <summary>Takes the ad off screen without a report (the host is going away).</summary>
    internal void Dismiss()
    {
        // Setting this also turns any later Close into a no-op, so no report can follow.
        IsEnded = true;
        Release();
        if (!IsDestroyed) EngineObject.Destroy(SceneObject);
    }

    /// <summary>
    /// Covers the object being destroyed by something other than Close or Dismiss; the holds must
    /// not outlive it.
    /// </summary>
    protected override void OnDestroy() => Release();

    /// <summary>
    /// May be called repeatedly: each hold is set to null once disposed, so the OnDestroy that
    /// follows Close finds nothing left to do.
    /// </summary>
    private void Release()
    {
        _inputHold?.Dispose();
        _inputHold = null;
        _timeHold?.Dispose();
        _timeHold = null;
    }

    /// <summary>
    /// Shared by the card and the install button. It only reports; the ad stays up and its clock
    /// runs on.
    /// </summary>
    private void Clicked()
    {
        if (!IsEnded && !IsConfirmShown) _session.Clicked();
    }

    // ----- building -----

    private void Build()
    {
        var root = _canvas.Transform;
        // The accent is made opaque, since a translucent one would let the backdrop show through
        // the card.
        var accent = Ad.Accent with { A = 1f };
        var size = _canvas.Size;
        var scale = _canvas.Scale;

        // Catches the pointer across the whole canvas, so a tap beside the card lands on the ad
        // and not on what lies behind.
        var backdrop = AdLayout.Image("Backdrop", root, Color.Lerp(accent, Navy, 0.78f), AdArt.RoundedRect(4, 128, 0f, 0.45f), catchesPointer: true);
        backdrop.Rect.StretchToParent();

        var glow = AdArt.Glow(128);
        var light = Color.Lerp(accent, Color.White, 0.35f);
        for (int i = 0; i < 7; i++)
        {
            // Diameters cycle through 120, 190 and 260.
            float d = 120f + 70f * (i % 3);
            // Spreads the lights from 8% to 95% of the width, measured from the centre: on a
            // 960-wide canvas from -403 to 432. The i * 37 % 10 term gives 0, 7, 4, 1, 8, 5, 2, a
            // fixed scatter of heights that looks irregular yet is the same for every ad.
            var home = new Vector2(size.X * (0.08f + 0.145f * i) - size.X / 2f, size.Y * ((i * 37 % 10) / 10f - 0.5f) * 0.9f);
            var spot = AdLayout.Image("Light " + i, root, light.WithAlpha(0.16f), glow);
            AdLayout.Place(spot, new Vector2(0.5f), new Vector2(0.5f), home, new Vector2(d));
            // The phase differs per light, so they do not sway in step.
            _bokeh.Add((spot.Rect, home, i * 1.7f));
        }

        BuildHeader(root, scale);
        BuildCard(root, accent, size, scale);
        if (IsRewarded) BuildVideoBar(root, accent, scale);
        // Must run before the first Refresh or Update, as IsConfirmShown reads the panel made
        // here.
        BuildConfirm(root, accent, scale);
    }

    private void BuildHeader(Transform root, float scale)
    {
        var pill = AdArt.RoundedRect(48, 24, 6f);
        var badge = AdLayout.Image("Ad Badge", root, BadgeColor, pill);
        AdLayout.Place(badge, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(40f, 24f));
        var badgeText = AdLayout.Label("Ad Badge Label", badge.Transform, "Ad", 18f, PanelInk, TextAnchor.MiddleCenter, bold: true);
        badgeText.Rect.StretchToParent();

        var source = $"{Ad.NetworkName} - {Ad.Placement}";
        // The line starts at 72, right of the badge, and its font shrinks to fit this width,
        // though not below 40% of 20, that is 8.
        var sourceWidth = _canvas.Size.X - 300f;
        var sourceText = AdLayout.Label("Source", root, ModalScreenView.ForBuiltinFont(source),
            AdLayout.FitSize(source, 20f, sourceWidth, scale), Color.White.WithAlpha(0.86f), TextAnchor.MiddleLeft);
        AdLayout.Place(sourceText, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(72f, -20f), new Vector2(sourceWidth, 24f));

        var disc = AdArt.Disc(96);
        var closeImage = AdLayout.Image("Close", root, new Color(0f, 0f, 0f, 0.6f), disc, catchesPointer: true);
        AdLayout.Place(closeImage, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(46f, 46f));
        var ring = AdLayout.Image("Close Ring", closeImage.Transform, Color.White.WithAlpha(0.85f), AdArt.Disc(96));
        ring.Rect.StretchToParent();
        var inner = AdLayout.Image("Close Face", ring.Transform, new Color(0.12f, 0.12f, 0.14f), disc);
        inner.Rect.StretchToParent();
        // On a stretched rectangle the size is relative to the parent, so -5 gives a face of 41 in
        // a ring of 46 and leaves a rim of 2.5 all round.
        inner.Rect.SizeDelta = new Vector2(-5f, -5f);
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = AdLayout.Image("Close Cross", inner.Transform, Color.White, AdArt.RoundedRect(40, 6, 3f));
            AdLayout.Place(bar, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(20f, 3.2f));
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }
        CloseButton = closeImage.SceneObject.AddComponent<Button>();
        CloseButton.TargetGraphic = closeImage;
        // Passing true is right for both kinds, because Refresh shows this button only once
        // Progress has reached 1.
        CloseButton.OnClick.AddListener(() => Close(watchedToEnd: true));

        if (IsRewarded)
        {
            var rewardPill = AdLayout.Image("Reward", root, new Color(0f, 0f, 0f, 0.55f), AdArt.RoundedRect(120, 24, 12f));
            AdLayout.Place(rewardPill, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-72f, -19f), new Vector2(200f, 34f));
            _rewardPill = rewardPill.SceneObject;
            _rewardText = AdLayout.Label("Reward Label", rewardPill.Transform, "", 17f, Color.White, TextAnchor.MiddleCenter, bold: true);
            _rewardText.Rect.StretchToParent();
        }
        else
        {
            var count = AdLayout.Image("Countdown", root, new Color(0f, 0f, 0f, 0.5f), disc);
            // Same corner and size as the close button: Refresh shows one or the other, so the
            // number turns into the cross in place.
            AdLayout.Place(count, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(46f, 46f));
            _countdownDisc = count.SceneObject;
            _countdown = AdLayout.Label("Countdown Label", count.Transform, "", 22f, Color.White, TextAnchor.MiddleCenter, bold: true);
            _countdown.Rect.StretchToParent();
        }
    }

    private void BuildCard(Transform root, Color accent, Vector2 canvasSize, float scale)
    {
        // The card shrinks with a small canvas, keeping margins: 960 by 540 gives the full 640 by
        // 330, while a width of 500 gives 420.
        var w = MathF.Min(640f, canvasSize.X - 80f);
        var h = MathF.Min(330f, canvasSize.Y - 150f);
        var card = AdLayout.Image("Card", root, accent, AdArt.RoundedRect((int)w, (int)h, 28f, 0.72f), catchesPointer: true);
        AdLayout.Place(card, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, IsRewarded ? 6f : -4f), new Vector2(w, h));
        var cardButton = card.SceneObject.AddComponent<Button>();
        cardButton.TargetGraphic = card;
        // The card keeps its colour under the pointer: a tint would wash out the creative.
        cardButton.HighlightedColor = cardButton.PressedColor = Color.White;
        cardButton.OnClick.AddListener(Clicked);
        Card = card.Rect;
        // Text colour follows the accent's brightness, so a pale card gets dark text and a deep
        // one white.
        var ink = AdLayout.InkOn(accent);

        var iconSize = MathF.Min(150f, h - 110f);
        // Burst, shadow and icon all hang from this holder, so Animate bobs them together by
        // moving one rectangle.
        var holder = UIFactory.CreateRect("Icon Holder", card.Transform, new Vector2(0f, 0.5f), new Vector2(iconSize), new Vector2(36f, 0f));
        _iconHolder = holder;
        var burst = AdLayout.Image("Burst", holder.Transform, Color.White.WithAlpha(0.5f), AdArt.Burst(256, 9));
        AdLayout.Place(burst, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(iconSize * 1.75f));
        _burst = burst.Rect;
        var shadow = AdLayout.Image("Icon Shadow", holder.Transform, new Color(0f, 0f, 0f, 0.22f), AdArt.RoundedRect(150, 150, 34f));
        AdLayout.Place(shadow, new Vector2(0.5f), new Vector2(0.5f), new Vector2(3f, -5f), new Vector2(iconSize));
        var icon = AdLayout.Image("Icon", holder.Transform, Color.White, AdArt.RoundedRect(150, 150, 34f, 0.9f));
        AdLayout.Place(icon, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(iconSize));
        var letter = AdLayout.Label("Icon Letter", icon.Transform, AdLayout.Initial(Ad.PromotedAppName), iconSize * 0.62f, accent, TextAnchor.MiddleCenter, bold: true);
        letter.Rect.StretchToParent();
        var dot = AdLayout.Image("Icon Dot", icon.Transform, new Color(1f, 0.33f, 0.3f), AdArt.Disc(64));
        AdLayout.Place(dot, new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(-iconSize * 0.18f, -iconSize * 0.18f), new Vector2(iconSize * 0.16f));

        // With the full card and an icon of 150, text starts at 222 and has 640 - 222 - 32 = 386
        // units; the name, tagline and button are sized from this.
        var left = 36f + iconSize + 36f;
        var textWidth = w - left - 32f;
        var name = ModalScreenView.ForBuiltinFont(Ad.PromotedAppName);
        var nameSize = AdLayout.FitSize(name, 44f, textWidth, scale, bold: true);
        var nameText = AdLayout.Label("App Name", card.Transform, name, nameSize, ink, TextAnchor.MiddleLeft, bold: true);
        AdLayout.Place(nameText, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left, -h * 0.16f), new Vector2(textWidth, 56f));

        var hash = AdLayout.Hash(Ad.PromotedAppName);
        // Hash never returns a negative number, so the remainder is a valid index, and an app
        // shows the same tagline each time.
        var tagline = Taglines[hash % Taglines.Count];
        var tag = AdLayout.Label("Tagline", card.Transform, tagline, AdLayout.FitSize(tagline, 21f, textWidth, scale), ink.WithAlpha(0.88f), TextAnchor.MiddleLeft);
        AdLayout.Place(tag, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left, -h * 0.16f - 58f), new Vector2(textWidth, 28f));

        var star = AdArt.Star(64);
        // Gives 4.5 to 4.9 in steps of 0.1. Dividing by 7 first keeps the rating from simply
        // following the tagline, which also uses a remainder by 5.
        var rating = 4.5 + (hash / 7 % 5) / 10.0;
        var starY = -h * 0.16f - 96f;
        for (int i = 0; i < 5; i++)
        {
            // Four stars are always full; the fifth is full at 4.8 and 4.9 and dimmed below that.
            var s = AdLayout.Image("Star " + i, card.Transform, i < 4 || rating >= 4.8 ? StarColor : StarColor.WithAlpha(0.45f), star);
            AdLayout.Place(s, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left + i * 25f, starY), new Vector2(23f, 23f));
        }
        var reviews = $"{rating.ToString("0.0", CultureInfo.InvariantCulture)}   ({(hash % 90) + 10}K reviews)";
        var ratingText = AdLayout.Label("Rating", card.Transform, reviews, 18f, ink.WithAlpha(0.9f), TextAnchor.MiddleLeft);
        AdLayout.Place(ratingText, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left + 5 * 25f + 8f, starY), new Vector2(textWidth - 135f, 23f));

        var buttonSize = new Vector2(MathF.Min(230f, textWidth), 56f);
        InstallButton = AdLayout.Button("Install", card.Transform, AdArt.RoundedRect(230, 56, 28f), Color.White, "INSTALL", 24f, accent, Clicked);
        // The pivot is the centre so that the pulse in Animate grows the button evenly. That is
        // why half the size is added: on the full card the centre lies at 337 by 67.6, putting the
        // left edge at 222 under the text.
        AdLayout.Place(InstallButton, new Vector2(0f, 0f), new Vector2(0.5f), new Vector2(left + buttonSize.X / 2f, h * 0.12f + buttonSize.Y / 2f), buttonSize);
        _install = InstallButton.Rect;

        var free = AdLayout.Label("Free", card.Transform, "FREE", 15f, ink.WithAlpha(0.8f), TextAnchor.MiddleLeft, bold: true);
        AdLayout.Place(free, new Vector2(0f, 0f), new Vector2(0f, 0.5f), new Vector2(left + buttonSize.X + 16f, h * 0.12f + buttonSize.Y / 2f), new Vector2(80f, 20f));
    }

    private void BuildVideoBar(Transform root, Color accent, float scale)
    {
        var back = AdLayout.Image("Video Bar", root, Color.White.WithAlpha(0.22f));
        back.Rect.AnchorMin = Vector2.Zero;
        back.Rect.AnchorMax = new Vector2(1f, 0f);
        back.Rect.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width, so zero here means full width; the height is a
        // plain 8.
        back.Rect.SizeDelta = new Vector2(0f, 8f);
        back.Rect.AnchoredPosition = Vector2.Zero;
        _progress = AdLayout.Image("Video Bar Fill", back.Transform, Color.Lerp(accent, BadgeColor, 0.7f));
        _progress.Rect.StretchToParent();
        // The fill covers the whole bar and is revealed from Progress in Refresh, without
        // resizing.
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;

        _timeText = AdLayout.Label("Video Time", root, "", 19f, Color.White.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        AdLayout.Place(_timeText, Vector2.Zero, Vector2.Zero, new Vector2(20f, 16f), new Vector2(300f, 22f));
    }

    private void BuildConfirm(Transform root, Color accent, float scale)
    {
        // Covers the ad and catches the pointer, so the card cannot be tapped behind the question;
        // Clicked checks for it as well.
        var dim = AdLayout.Image("Leave Question", root, new Color(0f, 0f, 0f, 0.62f), catchesPointer: true);
        dim.Rect.StretchToParent();
        _confirm = dim.SceneObject;
        var panel = AdLayout.Image("Leave Panel", dim.Transform, new Color(0.98f, 0.98f, 0.99f), AdArt.RoundedRect(440, 210, 18f), catchesPointer: true);
        AdLayout.Place(panel, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(440f, 210f));
        var heading = AdLayout.Label("Leave Heading", panel.Transform, "Close video?", 28f, PanelInk, TextAnchor.MiddleCenter, bold: true);
        AdLayout.Place(heading, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(400f, 36f));
        var body = AdLayout.Label("Leave Body", panel.Transform, "You will lose your reward.", 20f, PanelInk.WithAlpha(0.85f), TextAnchor.MiddleCenter);
        AdLayout.Place(body, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(400f, 28f));
        var shape = AdArt.RoundedRect(180, 50, 25f);
        ResumeButton = AdLayout.Button("Resume", panel.Transform, shape, accent, "RESUME", 20f, Color.White, Resume);
        AdLayout.Place(ResumeButton, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(95f, 26f), new Vector2(180f, 50f));
        // The one path that reports the video as not watched.
        ConfirmCloseButton = AdLayout.Button("Close Video", panel.Transform, shape, new Color(0.9f, 0.9f, 0.92f), "CLOSE VIDEO", 20f, PanelInk, () => Close(watchedToEnd: false));
        AdLayout.Place(ConfirmCloseButton, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-95f, 26f), new Vector2(180f, 50f));
        // The order must match _confirmFocus, and HandleKeys relies on the same 0 and 1. The casts
        // hold because AdLayout.Button makes an Image the target graphic.
        _confirmButtons = new[] { (Image)ResumeButton.TargetGraphic!, (Image)ConfirmCloseButton.TargetGraphic! };
        _confirm.SetActive(false);
    }

    // The focused answer is filled in the accent colour, the other one grey.
    private void ShowConfirmFocus()
    {
        var accent = Ad.Accent with { A = 1f };
        var grey = new Color(0.9f, 0.9f, 0.92f);
        for (int i = 0; i < 2; i++)
        {
            var focused = i == _confirmFocus;
            _confirmButtons[i].Color = focused ? accent : grey;
            // A bold label may consist of two Text objects, so all those under the button are
            // recoloured; changing only one would leave a ghost in the old colour.
            foreach (var t in _confirmButtons[i].SceneObject.GetComponentsInChildren<Text>()) t.Color = focused ? AdLayout.InkOn(accent) : PanelInk;
        }
    }

    // ----- every frame -----

    private void Animate()
    {
        var t = _clock;
        // Only the height changes, by up to 7 units either way, about once every 2.6 seconds; X
        // stays where BuildCard put it.
        _iconHolder.AnchoredPosition = new Vector2(_iconHolder.AnchoredPosition.X, MathF.Sin(t * 2.4f) * 7f);
        _burst.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.45f);
        // Only the positive half of the sine counts, so the button swells to 1.05 and then rests
        // at 1 for the other half of each 1.5-second cycle.
        var pulse = 1f + 0.05f * MathF.Max(0f, MathF.Sin(t * 4.2f));
        _install.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        foreach (var (rect, home, phase) in _bokeh)
            rect.AnchoredPosition = home + new Vector2(MathF.Sin(t * 0.35f + phase) * 26f, MathF.Cos(t * 0.27f + phase * 1.3f) * 18f);
    }

    /// <summary>
    /// Derives everything shown from _elapsed and Length, so it can be called at any time after
    /// Build and gives the same result when repeated.
    /// </summary>
    private void Refresh()
    {
        bool done = Progress >= 1f;
        CloseButton.SceneObject.SetActive(done);
        // Rounded up, so the last second reads 1 and not 0: with 5 seconds and 3.2 elapsed it
        // shows 2. The small subtraction absorbs float error, so a remainder of 2.00005 reads 2
        // and not 3.
        var left = Math.Max(0, (int)MathF.Ceiling(Length - _elapsed - 1e-4f));
        if (_countdownDisc is not null)
        {
            _countdownDisc.SetActive(!done);
            AdLayout.SetText(_countdown!, left.ToString(CultureInfo.InvariantCulture));
        }
        if (_rewardText is not null)
        {
            AdLayout.SetText(_rewardText, done ? "Reward earned!" : $"Reward in {left} s");
            _rewardPill!.SetActive(true);
        }
        if (_progress is not null)
        {
            _progress.FillAmount = Progress;
            AdLayout.SetText(_timeText!, $"{Clock(_elapsed)} / {Clock(Length)}");
        }
    }

    private static string Clock(float seconds)
    {
        // Rounded down with a small allowance, so 14.99995 reads 0:15 at the end of a 15-second
        // video. Minutes have no upper limit: 75.4 gives 1:15 and 3600 gives 60:00.
        var s = (int)MathF.Floor(seconds + 1e-4f);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
