namespace Veyra;

/// <summary>How much a reset of the engine clears.</summary>
public enum ResetScope
{
    /// <summary>What lives with one run of a host: the world and the state bound to it (singletons, pauses,
    /// service registries, screen and render settings). A host resets this when it starts and when it ends.</summary>
    Run,

    /// <summary>Everything a new process would not have: the run state plus registries, configuration, caches,
    /// log outputs and the data root. Tests reset this between cases.</summary>
    Process,
}
