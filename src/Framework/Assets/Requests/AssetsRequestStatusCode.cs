namespace Lumora.Assets;

/// <summary>Status codes of asset requests and their messages.</summary>
public static class AssetsRequestStatusCode
{
    public const int Success = 0;
    public const int UnknownError = 1;
    public const int ResourceSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int ResourceLoadFailed = 200;
    public const int BadWebRequest = 400;
    public const int WebRequestCanceled = 401;
    public const int AlreadyDownloading = 402;
    public const int ClientClosedRequest = 499;
    public const int ServerError = 500;

    /// <summary>The message of <paramref name="code"/>; null for a code without one.</summary>
    public static string? GetMessage(int code) => code switch
    {
        Success => "Loading the resource has loaded successfully.",
        UnknownError => "Unknown assets request error.",
        ResourceSaveFailed => "Unknown error while saving the resource on disk.",
        NoSpaceOnDisk => "Not enough space on disk to save the resource.",
        ResourceLoadFailed => "Unknown error while loading the resource to memory.",
        BadWebRequest => "Invalid web request. Check settings of the resource variant in the config.",
        WebRequestCanceled => "Web request has been cancelled.",
        AlreadyDownloading => "Already downloading the assets resource by another request.",
        ClientClosedRequest => "Client closed the request.",
        ServerError => "Unknown server error.",
        _ => null,
    };

    /// <summary>The assets code of a file download code; a time-out counts as an unknown error, an existing file as a failed save.</summary>
    public static int AnalyzeFileDownloaderStatusCode(int fileDownloaderStatusCode) => fileDownloaderStatusCode switch
    {
        0 => Success,
        1 => UnknownError,
        2 => UnknownError,
        100 => ResourceSaveFailed,
        101 => NoSpaceOnDisk,
        102 => ResourceSaveFailed,
        400 => BadWebRequest,
        401 => WebRequestCanceled,
        500 => ServerError,
        _ => UnknownError,
    };

    /// <summary>
    /// Whether an I/O error says the disk is full: on Windows the error code in the low bits (39, 112);
    /// elsewhere the runtime reports the raw errno (ENOSPC 28, and the quota error EDQUOT).
    /// </summary>
    public static bool IsDiskFull(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is not IOException) continue;
            if (OperatingSystem.IsWindows())
            {
                if ((e.HResult & 0xFFFF) is 39 or 112) return true;
            }
            else if (e.HResult == 28 || e.HResult == (OperatingSystem.IsLinux() ? 122 : 69))
            {
                return true;
            }
        }
        return false;
    }
}
