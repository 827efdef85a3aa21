/*
 * Holds two complete HTML documents as constants and looks them up by file name. Each page shows
 * one creative and reports what happens to it through window.adBridge.postEvent, as an event id
 * and a string. When that bridge is absent the page still works and the events are dropped. The
 * "$asset_path_0$" text must stay literal in both pages, since it is the key the creative is found
 * by.
 */
namespace PublisherBackend.Content;

/// <summary>
/// Host documents of the web-view ads. The ad library hands the page a contents map whose
/// key "$asset_path_0$" names the local creative; the pages refer to it by that key.
/// </summary>
public static class HostPages
{
    public const string FullscreenFile = "fullscreen.html";
    public const string BannerFile = "banner.html";

    /// <summary>
    /// Playback can stall and resume, firing 'playing' again, so that listener runs once and
    /// 'shown' is reported as true a single time. 'hidden' is sent when the close button is clicked
    /// and carries "true" only if the video had ended by then, so closing halfway sends "false".
    /// </summary>
    public const string Fullscreen = """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Ad</title>
        <style>
          html, body { margin: 0; height: 100%; background: #000; }
          video { width: 100%; height: 100%; object-fit: contain; }
          #close { position: absolute; top: 12px; right: 12px; font: 20px sans-serif; color: #fff; background: #0008; border: 0; border-radius: 50%; width: 36px; height: 36px; }
        </style>
        </head>
        <body>
        <video id="creative" src="$asset_path_0$" autoplay muted playsinline></video>
        <button id="close" aria-label="Close">&#x2715;</button>
        <script>
          function send(eventId, data) {
            if (window.adBridge && window.adBridge.postEvent) window.adBridge.postEvent(eventId, String(data));
          }
          var video = document.getElementById('creative');
          var finished = false;
          video.addEventListener('playing', function () { send('shown', true); }, { once: true });
          video.addEventListener('error', function () { send('shown', false); });
          video.addEventListener('ended', function () { finished = true; });
          video.addEventListener('click', function () { send('click', ''); });
          document.getElementById('close').addEventListener('click', function () { send('hidden', finished); });
        </script>
        </body>
        </html>
        """;

    /// <summary>
    /// An image has no end to wait for, so this page sends only 'shown' and 'click'. 'shown' is
    /// "true" after loading and "false" if the image fails.
    /// </summary>
    public const string Banner = """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Banner</title>
        <style>
          html, body { margin: 0; height: 100%; background: transparent; overflow: hidden; }
          img { width: 100%; height: 100%; object-fit: contain; }
        </style>
        </head>
        <body>
        <img id="creative" src="$asset_path_0$" alt="">
        <script>
          function send(eventId, data) {
            if (window.adBridge && window.adBridge.postEvent) window.adBridge.postEvent(eventId, String(data));
          }
          var image = document.getElementById('creative');
          image.addEventListener('load', function () { send('shown', true); });
          image.addEventListener('error', function () { send('shown', false); });
          image.addEventListener('click', function () { send('click', ''); });
        </script>
        </body>
        </html>
        """;

    /// <summary>
    /// The match is exact and case-sensitive; a name other than the two constants gives null rather
    /// than an exception.
    /// </summary>
    public static string? Get(string file) => file switch
    {
        FullscreenFile => Fullscreen,
        BannerFile => Banner,
        _ => null,
    };
}
