namespace Lumora;

/// <summary>Marks a service the registry discovers, orders and starts.</summary>
public interface ICoreService : ICoreServiceBase;
