/*
 * Pins how an HTTP status becomes a download code and how a code becomes its message. The theory
 * walks the edges: 200 and 299 give 0, 500 and 599 give 500, while 0, 199, 300 and 600 give 400.
 */
using Lumora.Web;

namespace Framework.Tests.Web;

public class FileDownloaderStatusCodeTests
{
    [Theory]
    [InlineData(0, 400)]
    [InlineData(199, 400)]
    [InlineData(200, 0)]
    [InlineData(299, 0)]
    [InlineData(300, 400)]
    [InlineData(404, 400)]
    [InlineData(499, 400)]
    [InlineData(500, 500)]
    [InlineData(599, 500)]
    [InlineData(600, 400)]
    public void Http_statuses_map_to_download_codes(int http, int code) =>
        Assert.Equal((FileDownloaderStatusCode)code, FileDownloaderStatusCode.AnalyzeHttpStatusCode(http));

    [Fact]
    public void Every_code_has_its_message_and_others_have_none()
    {
        Assert.Equal("Request timed out.", FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout));
        Assert.Equal("Not enough space on disk to save file.", FileDownloaderStatusCode.GetMessage(101));
        Assert.Equal("Web request has been cancelled.", FileDownloaderStatusCode.GetMessage(401));
        Assert.All(Enum.GetValues<FileDownloaderStatusCode>(), c => Assert.False(string.IsNullOrEmpty(FileDownloaderStatusCode.GetMessage(c))));
        // A tenth enum value fails here, even with a message of its own.
        Assert.Equal(9, Enum.GetValues<FileDownloaderStatusCode>().Length);
        // 3 is no defined value, so the lookup must return null rather than throw.
        Assert.Null(FileDownloaderStatusCode.GetMessage(3));
    }
}
