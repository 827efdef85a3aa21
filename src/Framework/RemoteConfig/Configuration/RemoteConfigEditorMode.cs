namespace Lumora.Firebase.Configuration;

/// <summary>Where the editor takes remote values from; devices always use the native component.</summary>
public enum RemoteConfigEditorMode
{
    Disabled = 0,
    UseAndroidConfiguration = 1,
    UseWebglConfiguration = 2,
}
