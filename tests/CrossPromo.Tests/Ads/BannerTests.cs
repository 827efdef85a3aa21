/*
 * Drives banners built by hand and compares the exact sequence of native calls with the events the
 * banner raises. A banner differs from the full-screen ads in that Hide leaves it usable, while
 * Destroy and DestroyInternal end its life. No native answers are scripted here, so a native
 * outcome is simulated by calling OnBannerExecuted directly.
 */
using CrossPromo.Tests.Fakes;
using Lumora.CrossPromo;
using Veyra;

namespace CrossPromo.Tests.Ads;

public sealed class BannerTests : AdsFixture
{
    private static Banner NewBanner(string id = "b-1") => new(id, "/cache/banner.html", "/cache/banner.png", Info());

    [Fact]
    public void Show_sets_the_listener_before_the_banner_and_a_hidden_banner_can_be_shown_again()
    {
        var banner = NewBanner();
        var hidden = 0;
        banner.Hidden += () => hidden++;

        banner.Show();
        banner.Hide();
        banner.Show();

        Assert.Equal(new[] { "SetAdEventListener", "ShowBanner", "HideBanner", "SetAdEventListener", "ShowBanner" }, WebView.MethodsOf(FakeWebView.Banner));
        // Index 1, because call 0 set the listener. The listener has to be in place before the
        // native show, and each Show sets it again, which gives five calls for show, hide, show.
        var show = WebView.Calls[1];
        Assert.Equal(new object?[] { "b-1", "/cache/banner.html", "{\"$asset_path_0$\":\"/cache/banner.png\"}" }, show.Args);
        Assert.IsType<AndroidCallbackHandler>(WebView.Listener(FakeWebView.Banner));
        Assert.Equal(1, hidden);
        Assert.False(banner.IsDestroyed);
        Assert.True(Logged(LogLevel.Info, "[CP] Show banner with id b-1.\nHost asset /cache/banner.html\nContents:" + show.Arg(2)));
        Assert.True(Logged(LogLevel.Info, "[CP] Hide banner"));
    }

    [Fact]
    public void Destroy_unloads_the_native_banner_without_Hidden_and_the_banner_cannot_be_shown_again()
    {
        var banner = NewBanner();
        var hidden = 0;
        banner.Hidden += () => hidden++;
        banner.Show();

        banner.Destroy();

        Assert.Equal(new[] { "SetAdEventListener", "ShowBanner", "UnloadBanner" }, WebView.MethodsOf(FakeWebView.Banner));
        Assert.Equal(0, hidden);
        Assert.Throws<InvalidOperationException>(banner.Show);
        // Still the three calls made before: the refused Show threw without reaching the native
        // side.
        Assert.Equal(3, WebView.Calls.Count);
    }

    [Fact]
    public void A_banner_replaced_by_another_is_marked_destroyed_without_a_native_call()
    {
        var banner = NewBanner();

        // Unlike Destroy, this only marks the object, so no UnloadBanner call is recorded.
        banner.DestroyInternal();

        Assert.True(banner.IsDestroyed);
        Assert.Empty(WebView.Calls);
        Assert.Throws<InvalidOperationException>(() => banner.CanBeUsed());
    }

    [Fact]
    public void A_failed_native_banner_raises_ShowFailed()
    {
        var banner = NewBanner();
        var events = new List<string>();
        banner.Shown += () => events.Add("shown");
        banner.ShowFailed += () => events.Add("failed");

        // False stands for a native show that did not succeed; only ShowFailed may follow, never
        // Shown.
        banner.OnBannerExecuted(false);

        Assert.Equal(new[] { "failed" }, events);
    }
}
