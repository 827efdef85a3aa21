namespace Lumora;

/// <summary>Older name of <see cref="AsyncCoreService"/>.</summary>
public abstract class AsyncCoreModule : AsyncCoreService
{
    protected AsyncCoreModule() { }
}
