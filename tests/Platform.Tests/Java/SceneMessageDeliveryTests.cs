/*
 * Checks that a message sent from the platform callback thread to a named scene object waits for
 * the host's next frame and then runs on the main thread. The test posts two sends, waits for the
 * callback thread to go idle, then steps the host once.
 */
using Platform.Java;
using Veyra;

namespace Platform.Tests.Java;

public class SceneMessageDeliveryTests : PlatformTestBase
{
    private sealed class Receiver : Behaviour
    {
        public List<(string text, int thread)> Got = new();
        public void NativePopupClosed(string text) => Got.Add((text, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Native_messages_reach_the_named_object_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataRoot = Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N")) });
        var receiver = new SceneObject("core_default_pp_tos_view").AddComponent<Receiver>();
        VeyraPlayer.MessageSink = new SceneMessageSink();
        using var capture = EngineLog.Capture();

        PlatformCallbackThread.Post(() =>
        {
            VeyraPlayer.SendMessageToSceneObject("core_default_pp_tos_view", "NativePopupClosed", "ok");
            VeyraPlayer.SendMessageToSceneObject("nobody", "NativePopupClosed", "lost");
        });
        // Once the thread is idle both sends have run, so the empty list below shows the message
        // is held back and not merely late.
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        Assert.Empty(receiver.Got);

        host.Step();
        Assert.Equal(new[] { ("ok", MainThread.ThreadId) }, receiver.Got);
        // No scene object is called nobody, so the second send must end as a warning that quotes
        // the name.
        Assert.True(capture.Contains(LogLevel.Warning, "'nobody'"));
    }
}
