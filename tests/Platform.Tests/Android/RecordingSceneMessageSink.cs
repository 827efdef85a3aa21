/*
 * Keeps each delivered scene message together with the thread that delivered it, adding under a
 * lock so that concurrent deliveries cannot corrupt the list.
 */
using Platform.Java;

namespace Platform.Tests;

internal sealed class RecordingSceneMessageSink : ISceneMessageSink
{
    public readonly List<(string Object, string Method, string Message, Thread Thread)> Messages = new();

    public void Deliver(string objectName, string methodName, string message)
    {
        lock (Messages) Messages.Add((objectName, methodName, message, Thread.CurrentThread));
    }
}
