/*
 * Counts seconds from its own creation, unaffected by system clock changes.
 */
using System.Diagnostics;

namespace Veyra;

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}
