/*
 * Checks the route by which a native ad event reaches C#: a call by Java method name on an
 * AndroidCallbackHandler, run on the fake's callback thread. Both tests pass Record as the
 * handler, wait until that thread is idle, and only then compare the received list, thread name
 * included.
 */
using CrossPromo.Tests.Fakes;
using Lumora.CrossPromo;
using Platform.Java;

namespace CrossPromo.Tests.Ads;

public sealed class WebViewListenerTests : AdsFixture
{
    private readonly List<(string AdId, string EventId, string Data, string? Thread)> received = [];

    private void Record(string adId, string eventId, string data)
    {
        // The add runs on the callback thread, hence the lock; the asserts read the list without
        // it, but only after WaitUntilIdle returned true.
        lock (received) received.Add((adId, eventId, data, Thread.CurrentThread.Name));
    }

    [Fact]
    public void The_native_side_reaches_the_handler_through_the_listener_method_by_its_Java_name()
    {
        var handler = new AndroidCallbackHandler(Record);

        PlatformCallbackThread.Invoke(handler, "OnAdEventReceived", "ad-1", "shown", "true");
        // Null data reaches the handler as an empty string, as the second expected tuple shows.
        PlatformCallbackThread.Invoke(handler, "OnAdEventReceived", "ad-1", "click", null);

        Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout));
        Assert.Equal(new[] { ("ad-1", "shown", "true", (string?)PlatformCallbackThread.ThreadName), ("ad-1", "click", "", PlatformCallbackThread.ThreadName) }, received);
        // The name matches but the last argument is a bool, not a string, so the lookup fails on
        // argument types.
        Assert.Throws<JavaMethodNotFoundException>(() => handler.Invoke("OnAdEventReceived", "ad-1", "shown", true));
    }

    [Fact]
    public void The_fake_answers_an_armed_show_on_the_callback_thread_once_a_listener_is_set()
    {
        using var interstitial = new JavaClass(FakeWebView.Interstitial);
        WebView.Arm(FakeWebView.Interstitial, "ShowInterstitial", ("shown", "true"), ("hidden", ""));

        interstitial.CallStatic("ShowInterstitial", "ad-1", "/host.html", "{}");
        interstitial.CallStatic("ShowInterstitial", "ad-2", "/host.html", "{}"); // not armed
        Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout));
        Assert.Empty(received); // no listener yet

        // Setting the listener releases the two answers held for ad-1.
        interstitial.CallStatic("SetAdEventListener", new AndroidCallbackHandler(Record));
        Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout));

        Assert.Equal(new[] { ("ad-1", "shown", "true", (string?)PlatformCallbackThread.ThreadName), ("ad-1", "hidden", "", PlatformCallbackThread.ThreadName) }, received);
        Assert.Throws<JavaMethodNotFoundException>(() => interstitial.CallStatic("ShowRewarded", "ad-3", "/host.html", "{}"));
        Assert.Throws<JavaMethodNotFoundException>(() => interstitial.CallStatic("ShowInterstitial", "ad-3", "/host.html"));
    }
}
