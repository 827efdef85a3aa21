using Platform.Android;
using Veyra;

namespace Platform.Java;

/// <summary>
/// The engine's player class on the Java side ("com.veyra.player.VeyraPlayer"): its static field
/// "currentActivity" is the current activity, and natives send text messages to named scene
/// objects through <see cref="SendMessageToSceneObject"/>.
/// System code reads the activity the phone way:
/// <code>
/// using var player = new JavaClass(VeyraPlayer.JavaClassName);
/// using var activity = player.GetStatic&lt;JavaObject&gt;("currentActivity");
/// </code>
/// </summary>
public static class VeyraPlayer
{
    public const string JavaClassName = "com.veyra.player.VeyraPlayer";

    private sealed class State : StaticState<State>
    {
        public volatile ISceneMessageSink MessageSink = new SceneMessageSink();
    }

    /// <summary>A fresh handle to the current activity (the caller disposes it).</summary>
    public static JavaObject CurrentActivity => JavaObject.Wrap(AndroidSystem.Activity);

    /// <summary>Where scene messages go; tests install a recorder.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static ISceneMessageSink MessageSink
    {
        get => State.Current.MessageSink;
        set => State.Current.MessageSink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Sends <paramref name="message"/> to the method <paramref name="methodName"/> of the scene
    /// object named <paramref name="objectName"/>; callable from any thread, delivered later on
    /// the main thread. An object that does not exist then gets a warning, not an error.
    /// </summary>
    public static void SendMessageToSceneObject(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        State.Current.MessageSink.Deliver(objectName, methodName, message ?? "");
    }

    public static void Reset() => State.Reset();
}
