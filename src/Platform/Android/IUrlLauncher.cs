namespace Platform.Android;

/// <summary>Hands a web address to the desktop (the user's browser). Tests install a recorder.</summary>
public interface IUrlLauncher
{
    void Open(Uri address);
}
