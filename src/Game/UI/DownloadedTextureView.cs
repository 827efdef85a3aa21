using System.Numerics;
using Lumora.Assets;
using Veyra;

/// <summary>
/// A developer view of the assets service: the T key (or --show-texture at start) downloads the
/// configured sample texture through the service, with a progress bar while it arrives, and shows it
/// with where it came from; T again hides it. The second time it comes from the cache.
/// </summary>
public sealed class DownloadedTextureView : Behaviour
{
    public const Key ToggleKey = Key.T;
    public const string ResourceIdentifier = "sample-texture";
    private const int SortOrder = 30000;

    private Canvas? _canvas;
    private Image? _bar;
    private Image? _picture;
    private Text? _label;
    private ITextureRequest? _request;
    private bool _downloaded;

    /// <summary>Show the texture as soon as the framework is up.</summary>
    public bool ShowOnStart { get; set; }

    /// <summary>The panel is up (downloading or showing).</summary>
    public bool IsShown => _canvas is not null;

    protected override void Update()
    {
        if (ShowOnStart && Core.IsInitialized)
        {
            ShowOnStart = false;
            if (!IsShown) Show();
        }
        else if (Input.GetKeyDown(ToggleKey))
        {
            if (IsShown) Hide();
            else if (Core.IsInitialized) Show();
        }
    }

    private void Show()
    {
        var assets = Core.Assets;
        if (assets is null) return;
        _canvas = UIFactory.CreateCanvas("Downloaded Texture", new Vector2(1280, 720), SortOrder);
        // Up across the move from the start scene to the game scene.
        SceneObject.KeepAcrossLoads(_canvas.SceneObject);
        var panel = UIFactory.CreateImage("Panel", _canvas.Transform, new Color(0.08f, 0.09f, 0.12f, 0.92f), new Vector2(0.5f), new Vector2(420, 400));
        _label = UIFactory.CreateText("Label", panel.Transform, "Downloading " + ResourceIdentifier + "...", 20, Color.White,
            new Vector2(0.5f, 1f), new Vector2(400, 40), new Vector2(0, -12));
        _bar = UIFactory.CreateFillBar("Progress", panel.Transform, new Color(0.2f, 0.2f, 0.25f), new Color(0.3f, 0.75f, 0.4f),
            new Vector2(0.5f, 0f), new Vector2(360, 18), new Vector2(0, 20));
        _bar.FillAmount = 0f;
        _picture = UIFactory.CreateImage("Texture", panel.Transform, Color.White, new Vector2(0.5f), new Vector2(256, 256), new Vector2(0, -4));
        _picture.SceneObject.SetActive(false);
        _downloaded = false;
        try
        {
            _request = assets.LoadTexture(ResourceIdentifier, OnFinished, r =>
            {
                _downloaded |= r.State == AssetRequestState.Downloading;
                if (_bar is not null) _bar.FillAmount = r.Progress;
            });
            _downloaded |= _request.State == AssetRequestState.Downloading;
        }
        catch (ArgumentException e)
        {
            _label.Value = e.Message;
        }
    }

    private void OnFinished(ITextureRequest request)
    {
        if (_label is null || _picture is null || _bar is null) return;
        _bar.FillAmount = 1f;
        if (!request.IsSuccessful || request.LoadedTexture is not { } texture)
        {
            _label.Value = "Failed (" + request.StatusCode + "): " + request.Error;
            return;
        }
        _picture.Texture = texture;
        _picture.SceneObject.SetActive(true);
        _label.Value = ResourceIdentifier + " " + texture.Width + "x" + texture.Height + (_downloaded ? ", downloaded" : ", from the cache");
        EngineLog.Info("Downloaded texture view: " + _label.Value);
    }

    private void Hide()
    {
        if (_request is { State: AssetRequestState.Downloading } running) running.CancelDownload();
        _request = null;
        if (_canvas is not null && EngineObject.IsAlive(_canvas)) EngineObject.Destroy(_canvas.SceneObject);
        _canvas = null;
        _bar = null;
        _picture = null;
        _label = null;
    }

    protected override void OnDestroy() => Hide();
}
