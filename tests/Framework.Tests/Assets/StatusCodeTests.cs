/*
 * Pins how the downloader's status codes become assets codes, which codes carry a message, and how
 * a full disk is told from other I/O errors. The methods under test are static, so each case
 * stands alone without a backend or an engine host.
 */
using Lumora.Assets;
using Lumora.Web;

namespace Framework.Tests.Assets;

public class StatusCodeTests
{
    /// <summary>
    /// Shared codes pass through unchanged, 102 becomes 100, and codes without a counterpart, such
    /// as 2, 403 or -5, fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(100, 100)]
    [InlineData(101, 101)]
    [InlineData(102, 100)]
    [InlineData(400, 400)]
    [InlineData(401, 401)]
    [InlineData(500, 500)]
    [InlineData(403, 1)]
    [InlineData(-5, 1)]
    public void Download_codes_map_to_assets_codes(int download, int assets) =>
        Assert.Equal(assets, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(download));

    [Fact]
    public void Every_code_has_its_message_and_others_none()
    {
        Assert.Equal("Loading the resource has loaded successfully.", AssetsRequestStatusCode.GetMessage(0));
        Assert.Equal("Not enough space on disk to save the resource.", AssetsRequestStatusCode.GetMessage(101));
        Assert.Equal("Already downloading the assets resource by another request.", AssetsRequestStatusCode.GetMessage(402));
        Assert.Equal("Client closed the request.", AssetsRequestStatusCode.GetMessage(499));
        Assert.Null(AssetsRequestStatusCode.GetMessage(2));
        foreach (var code in new[] { 1, 100, 200, 400, 401, 500 }) Assert.NotNull(AssetsRequestStatusCode.GetMessage(code));
        Assert.Equal(AssetsRequestStatusCode.NoSpaceOnDisk, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode((int)FileDownloaderStatusCode.NoSpaceOnDisk));
    }

    [Fact]
    public void Disk_full_is_recognised_by_the_platforms_error_number()
    {
        // The disk error sits inside another exception, so the check has to look at inner
        // exceptions too. The cast needs unchecked because the Windows value does not fit in a
        // positive int.
        Assert.True(AssetsRequestStatusCode.IsDiskFull(new InvalidOperationException("wrapped", new IOException("full", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28))));
        // Same exception type with another number: being an IOException is not enough.
        Assert.False(AssetsRequestStatusCode.IsDiskFull(new IOException("other", OperatingSystem.IsWindows() ? unchecked((int)0x80070005) : 13)));
        Assert.False(AssetsRequestStatusCode.IsDiskFull(null));
    }
}
