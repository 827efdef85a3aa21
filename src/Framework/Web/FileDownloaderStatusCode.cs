namespace Lumora.Web;

/// <summary>How a file download ended.</summary>
public enum FileDownloaderStatusCode
{
    Success = 0,
    UnknownError = 1,
    Timeout = 2,
    FileSaveFailed = 100,
    NoSpaceOnDisk = 101,
    FileAlreadyExist = 102,
    BadWebRequest = 400,
    WebRequestCanceled = 401,
    ServerError = 500,
}

/// <summary>Messages of the download codes and the mapping from HTTP statuses.</summary>
public static class FileDownloaderStatusCodeExtensions
{
    extension(FileDownloaderStatusCode)
    {
        /// <summary>The message of <paramref name="code"/>; null for a code outside the set.</summary>
        public static string? GetMessage(FileDownloaderStatusCode code) => code switch
        {
            FileDownloaderStatusCode.Success => "File has been successfully downloaded.",
            FileDownloaderStatusCode.UnknownError => "Unknown file downloading error.",
            FileDownloaderStatusCode.Timeout => "Request timed out.",
            FileDownloaderStatusCode.FileSaveFailed => "Unknown error while saving file on disk.",
            FileDownloaderStatusCode.NoSpaceOnDisk => "Not enough space on disk to save file.",
            FileDownloaderStatusCode.FileAlreadyExist => "Destination target file exists. Set OverwriteIfExists to true, if you want to enable file overwrites",
            FileDownloaderStatusCode.BadWebRequest => "Invalid web request.",
            FileDownloaderStatusCode.WebRequestCanceled => "Web request has been cancelled.",
            FileDownloaderStatusCode.ServerError => "Unknown server error.",
            _ => null,
        };

        public static string? GetMessage(int code) => GetMessage((FileDownloaderStatusCode)code);

        /// <summary>
        /// The download code of an HTTP status: 2xx is success, 5xx a server error, anything else
        /// (informational, redirects that were not followed, client errors, out of range) a bad request.
        /// </summary>
        public static FileDownloaderStatusCode AnalyzeHttpStatusCode(int httpStatusCode) => httpStatusCode switch
        {
            < 200 => FileDownloaderStatusCode.BadWebRequest,
            <= 299 => FileDownloaderStatusCode.Success,
            >= 500 and <= 599 => FileDownloaderStatusCode.ServerError,
            _ => FileDownloaderStatusCode.BadWebRequest,
        };
    }
}
