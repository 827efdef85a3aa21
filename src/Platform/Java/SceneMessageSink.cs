using Veyra;

namespace Platform.Java;

/// <summary>
/// The engine's delivery of native messages to named scene objects.
/// </summary>
public sealed class SceneMessageSink : ISceneMessageSink
{
    public void Deliver(string objectName, string methodName, string message)
    {
        // Scene delivery needs the engine's scene objects and main-thread queue.
        EngineLog.Warning("[platform] Scene messages are not delivered yet; dropped " + objectName + "." + methodName);
    }
}
