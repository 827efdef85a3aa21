using System.Numerics;
using Platform.Mediation;
using Platform.Natives.Privacy;
using Veyra;

namespace Platform.Natives.WebView;

/// <summary>
/// A full-screen web-view ad in the game window, laid out as the backend's host page: the creative fitted
/// on black over the whole window and a close button in the top right corner. It reports "shown" when the
/// video starts playing (a picture: when it is up), "shown" "false" when the creative cannot be played, a
/// tap on the creative "click", and the close button (or Escape, the phone's back button) "hidden" with
/// whether the video had reached its end. While up it holds the pointer and the game's time, above the
/// game's UI and the banner and below the privacy screens.
/// </summary>
public sealed class WebViewFullScreenView : Behaviour
{
    public const string ObjectName = "Web View Full-Screen Ad";

    private Canvas _canvas = null!;
    private IDisposable? _inputHold;
    private IDisposable? _timeHold;
    private bool _shownSent;
    private Texture _texture = null!;
    private VideoPlayer? _player;

    public WebViewShow Ad { get; private set; } = null!;

    public Canvas Canvas => _canvas;

    /// <summary>The creative's picture (tapping it reports a click).</summary>
    public Image Creative { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public VideoPlayer? Player => _player;

    /// <summary>The video has played to its end (a picture counts as seen once it is up).</summary>
    public bool ReachedEnd { get; private set; }

    public bool IsEnded { get; private set; }

    internal static WebViewFullScreenView Show(WebViewShow show)
    {
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(960f, 540f), FullScreenAdView.SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<WebViewFullScreenView>();
        view._canvas = canvas;
        view.Ad = show;
        view._inputHold = ModalInput.Hold();
        // Time stands still without an application pause: the SDK treats those as the player leaving.
        view._timeHold = GamePause.HoldUntilDisposed();
        view.Build();
        return view;
    }

    private void Build()
    {
        var root = _canvas.Transform;
        var backdrop = UIFactory.CreateImage("Backdrop", root, Color.Black, new Vector2(0.5f), Vector2.Zero);
        backdrop.Rect.StretchToParent();
        backdrop.RaycastTarget = true;

        _texture = new Texture(1, 1, "Web View Creative") { ClampToEdge = true };
        Creative = UIFactory.CreateImage("Creative", root, Color.White, new Vector2(0.5f), Vector2.Zero);
        Creative.Texture = _texture;
        Creative.RaycastTarget = true;
        Creative.SceneObject.SetActive(false);
        var tap = Creative.SceneObject.AddComponent<Button>();
        tap.TargetGraphic = Creative;
        tap.HighlightedColor = tap.PressedColor = Color.White;
        tap.OnClick.AddListener(() => { if (!IsEnded && _shownSent) DesktopWebView.Send(Ad.ClassName, Ad.AdId, "click", ""); });

        var close = UIFactory.CreateImage("Close", root, new Color(0f, 0f, 0f, 0.55f), new Vector2(1f, 1f), new Vector2(40f, 40f), new Vector2(-30f, -30f));
        close.Texture = AdArt.Disc(96);
        close.RaycastTarget = true;
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = UIFactory.CreateImage("Close Cross", close.Transform, Color.White, new Vector2(0.5f), new Vector2(20f, 3f));
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }
        CloseButton = close.SceneObject.AddComponent<Button>();
        CloseButton.TargetGraphic = close;
        CloseButton.OnClick.AddListener(Close);

        if (Ad.Kind == WebViewCreativeKind.Video)
        {
            _player = SceneObject.AddComponent<VideoPlayer>();
            _player.PlayOnAwake = false;
            _player.AudioOutputMode = VideoAudioOutputMode.None;
            _player.UseUnscaledTime = true;
            _player.IsLooping = false;
            _player.TargetTexture = _texture;
            _player.Started += _ => Up();
            _player.LoopPointReached += _ => ReachedEnd = true;
            _player.ErrorReceived += (_, error) => Fail(error);
            _player.Url = Ad.CreativePath;
            _player.Play();
        }
    }

    protected override void Update()
    {
        if (IsEnded) return;
        if (Ad.Kind == WebViewCreativeKind.Picture && !_shownSent)
        {
            byte[] data;
            try { data = File.ReadAllBytes(Ad.CreativePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e.Message); return; }
            if (!ImageConversion.LoadImage(_texture, data)) { Fail("not a decodable picture"); return; }
            ReachedEnd = true;
            Up();
        }
        if (ModalInput.GetKeyDown(Key.Escape) || ModalInput.GetKeyDown(Key.Backspace)) CloseButton.Press();
        Fit();
    }

    // "object-fit: contain": the whole creative, as large as the window allows.
    private void Fit()
    {
        if (_texture.Width <= 1 || _texture.Height <= 1) return;
        var size = _canvas.Size;
        var k = MathF.Min(size.X / _texture.Width, size.Y / _texture.Height);
        Creative.Rect.SizeDelta = new Vector2(_texture.Width * k, _texture.Height * k);
        Creative.Rect.AnchoredPosition = Vector2.Zero;
    }

    private void Up()
    {
        if (_shownSent || IsEnded) return;
        _shownSent = true;
        Fit();
        Creative.SceneObject.SetActive(true);
        DesktopWebView.Send(Ad.ClassName, Ad.AdId, "shown", "true");
    }

    private void Fail(string error)
    {
        if (IsEnded) return;
        EngineLog.Warning("[web view] creative failed: " + error);
        End();
        // Once on screen a broken video closes the ad, unfinished; before that the show failed.
        if (_shownSent) DesktopWebView.Send(Ad.ClassName, Ad.AdId, "hidden", "false");
        else DesktopWebView.Send(Ad.ClassName, Ad.AdId, "shown", "false");
    }

    private void Close()
    {
        if (IsEnded) return;
        End();
        DesktopWebView.Send(Ad.ClassName, Ad.AdId, "hidden", ReachedEnd ? "true" : "false");
    }

    private void End()
    {
        IsEnded = true;
        _player?.Stop();
        Release();
        DesktopWebView.FullScreenEnded(this);
        if (!IsDestroyed) EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        IsEnded = true;
        Release();
        DesktopWebView.FullScreenEnded(this);
    }

    private void Release()
    {
        _inputHold?.Dispose();
        _inputHold = null;
        _timeHold?.Dispose();
        _timeHold = null;
    }
}
