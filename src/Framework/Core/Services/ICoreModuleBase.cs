namespace Lumora;

/// <summary>Older name of <see cref="ICoreServiceBase"/>, kept so older code compiles.</summary>
public interface ICoreModuleBase;
