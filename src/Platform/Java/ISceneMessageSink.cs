namespace Platform.Java;

/// <summary>Delivers a text message from the native side to the scene object of that name.
/// Implementations must not run the receiver on the calling thread: the engine calls it on the main thread.</summary>
[CallbackThread(CallbackThread.Any)]
public interface ISceneMessageSink
{
    void Deliver(string objectName, string methodName, string message);
}
