using Veyra;

namespace Platform.Java;

/// <summary>
/// The engine's delivery of native messages to named scene objects: queued to the main thread,
/// then sent to the first active object of that name. A missing object is logged, as the phone does.
/// </summary>
public sealed class SceneMessageSink : ISceneMessageSink
{
    public void Deliver(string objectName, string methodName, string message)
    {
        MainThread.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                EngineLog.Warning($"[platform] SendMessage: no active scene object named '{objectName}' for {methodName}");
                return;
            }
            if (!target.SendMessage(methodName, message))
                EngineLog.Warning($"[platform] SendMessage: '{objectName}' has no receiver for {methodName}");
        });
    }
}
