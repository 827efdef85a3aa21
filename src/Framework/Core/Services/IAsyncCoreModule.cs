namespace Lumora;

/// <summary>Older name of <see cref="IAsyncCoreService"/>, kept so older code compiles.</summary>
public interface IAsyncCoreModule;
