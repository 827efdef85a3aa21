namespace Lumora;

/// <summary>Older name of <see cref="ICoreService"/>, kept so older code compiles.</summary>
public interface ICoreModule;
