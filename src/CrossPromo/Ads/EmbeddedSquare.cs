using Lumora.Utility;
using Veyra;

namespace Lumora.CrossPromo;

/// <summary>
/// A small own video ad drawn inside the game's scene: it plays the placement's videos into the
/// texture the game gives it, one after another (or loops one), on a video player it adds to the host.
/// </summary>
public class EmbeddedSquare : IAd
{
    private string assetUrl;
    private bool isVideo;
    private DisplayedAdInfo currentlyDisplayedAdInfo;
    private bool isDestroyed;

    private Action? shown;
    private Action? hidden;
    private Action? showFailed;
    private Action? clicked;

    private VideoPlayer? videoPlayer;
    private SceneObject? hostObject;
    private Texture? renderTexture;
    private Action<EmbeddedSquare>? hideElementDisplayingAd;
    private Task? currentClickTask;

    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo adInfo)
    {
        this.assetUrl = assetUrl;
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = adInfo;
    }

    /// <summary>Report the impression when a video starts; when false the owner calls <see cref="Impress"/>.</summary>
    public bool AutoExecuteImpression { get; set; } = true;

    /// <summary>At the end of a video, play the placement's next ad in place.</summary>
    public bool AutoDisplayNextCreation { get; set; } = true;

    /// <summary>Without automatic next ads: loop the video, or (false) hide at its end.</summary>
    public bool LoopCreationInManualMode { get; set; } = true;

    public event Action? Shown { add => AdSupport.Add(ref shown, value); remove => AdSupport.Remove(ref shown, value); }
    public event Action? Hidden { add => AdSupport.Add(ref hidden, value); remove => AdSupport.Remove(ref hidden, value); }
    public event Action? ShowFailed { add => AdSupport.Add(ref showFailed, value); remove => AdSupport.Remove(ref showFailed, value); }
    public event Action? Clicked { add => AdSupport.Add(ref clicked, value); remove => AdSupport.Remove(ref clicked, value); }

    public string AssetUrl => assetUrl;

    public bool IsVideo => isVideo;

    public DisplayedAdInfo AdInfo => currentlyDisplayedAdInfo;

    public bool IsDestroyed => isDestroyed;

    /// <summary>The player playing into the texture, once shown.</summary>
    public VideoPlayer? VideoPlayer => videoPlayer;

    /// <summary>Plays the ad into <paramref name="targetTexture"/> with a video player on <paramref name="host"/>;
    /// <paramref name="hideElementDisplayingAdHandler"/> is called when the square hides.</summary>
    public void Show(Texture targetTexture, SceneObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        if (isDestroyed)
        {
            AdSupport.ReportDisposed();
            Volatile.Read(ref showFailed)?.Invoke();
            return;
        }
        if (hideElementDisplayingAdHandler is null) { Exceptions.Throw(new ArgumentNullException(nameof(hideElementDisplayingAdHandler))); return; }
        if (host is null) { Exceptions.Throw(new ArgumentNullException(nameof(host))); return; }
        if (targetTexture is null) { Exceptions.Throw(new ArgumentNullException(nameof(targetTexture))); return; }
        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        hostObject = host;
        renderTexture = targetTexture;
        ThreadUtility.ExecuteOnMainThread(InternalShow);
    }

    /// <summary>Not supported: the square needs a texture and a host, see the three-argument <c>Show</c>.</summary>
    public void Show() => Exceptions.Throw(new NotSupportedException(
        "An embedded square cannot be shown without a target: use EmbeddedSquare.Show(targetTexture, host, hideElementDisplayingAdHandler) instead."));

    /// <summary>Plays the placement's next ad in place, or hides when there is none.</summary>
    public void Next()
    {
        if (isDestroyed)
        {
            AdSupport.ReportDisposed();
            Volatile.Read(ref showFailed)?.Invoke();
            return;
        }
        if (AdSupport.Service?.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            InternalShow();
        }
        else
        {
            Hide();
        }
    }

    public void Click()
    {
        if (isDestroyed)
        {
            AdSupport.ReportDisposed();
            return;
        }
        if (currentClickTask is not null) return; // the first tap is still being handled
        try
        {
            var service = AdSupport.Service ?? throw new InvalidOperationException("The cross-promotion service is not running.");
            var task = service.ExecuteClickAsync(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
            currentClickTask = task;
            _ = ClearWhenHandled(task);
            Volatile.Read(ref clicked)?.Invoke();
            var configuration = service.GetAdUnitConfiguration(AdUnit.EmbeddedSquare) as EmbeddedSquareAdUnitConfiguration;
            switch (configuration?.behaviourOnClick ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo)
            {
                case EmbeddedSquareBehaviourOnClick.DoNothing:
                    break;
                case EmbeddedSquareBehaviourOnClick.ShowNextVideo:
                    Next();
                    break;
                case EmbeddedSquareBehaviourOnClick.Hide:
                    Hide();
                    break;
                default:
                    Exceptions.Throw(new ArgumentOutOfRangeException("behaviourOnClick", configuration!.behaviourOnClick, "Unknown behaviour on click."));
                    break;
            }
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e);
        }
    }

    public void Hide()
    {
        if (isDestroyed)
        {
            AdSupport.ReportDisposed();
            return;
        }
        isDestroyed = true;
        // A square that was never shown has no player and no handler.
        if (videoPlayer is not null)
        {
            videoPlayer.LoopPointReached -= OnVideoEnded;
            videoPlayer.Stop();
            EngineObject.Destroy(videoPlayer);
            videoPlayer = null;
        }
        hideElementDisplayingAd?.Invoke(this);
        hostObject = null;
        renderTexture = null;
        Volatile.Read(ref hidden)?.Invoke();
        Volatile.Write(ref hidden, null);
        hideElementDisplayingAd = null;
    }

    public void Destroy() => Hide();

    /// <summary>Reports the impression by hand, for squares that do not report it when a video starts.</summary>
    public void Impress()
    {
        if (!isDestroyed && !AutoExecuteImpression) AdSupport.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    private async Task ClearWhenHandled(Task click)
    {
        try
        {
            await click;
        }
        finally
        {
            currentClickTask = null;
        }
    }

    private void InternalShow()
    {
        // Hidden while the show waited for the main thread.
        if (isDestroyed || hostObject is null) return;
        videoPlayer ??= hostObject.AddComponent<VideoPlayer>();
        videoPlayer.TargetTexture = renderTexture;
        videoPlayer.AudioOutputMode = VideoAudioOutputMode.None;
        videoPlayer.LoopPointReached -= OnVideoEnded;
        videoPlayer.LoopPointReached += OnVideoEnded;
        videoPlayer.IsLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        videoPlayer.Url = assetUrl;
        // The same address again (a queue of one) leaves the player stopped at the end: start it over.
        videoPlayer.Play();
        Volatile.Read(ref shown)?.Invoke();
        Log.Info("[CP] Show embedded square with promoted app id " + currentlyDisplayedAdInfo.promotedAppId + ".");
        if (AutoExecuteImpression) AdSupport.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    private void OnVideoEnded(VideoPlayer player)
    {
        player.LoopPointReached -= OnVideoEnded;
        if (AutoDisplayNextCreation) Next();
        else if (!LoopCreationInManualMode) Hide();
    }
}
