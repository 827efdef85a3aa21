namespace Platform.Natives.Privacy;

public enum ModalControlKind
{
    /// <summary>An on/off switch of a consent entry.</summary>
    Switch,
    /// <summary>A link that opens an address in the browser.</summary>
    Link,
    /// <summary>The button that confirms the screen.</summary>
    Confirm,
}
