namespace Lumora;

/// <summary>Older name of <see cref="CoreService"/>.</summary>
public abstract class CoreModule : CoreService
{
    protected CoreModule() { }
}
