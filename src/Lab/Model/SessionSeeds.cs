namespace Lab;

/// <summary>
/// One seed per session, independent of the configuration (so two configurations meet the same players) and of the
/// worker that runs it (so results do not depend on how the sessions are sharded).
/// </summary>
public static class SessionSeeds
{
    public static int For(int labSeed, int session)
    {
        // SplitMix64 finaliser over both inputs: neighbouring sessions get unrelated seeds.
        ulong z = unchecked(((ulong)(uint)labSeed << 32 | (uint)session) + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z & 0x7FFF_FFFF);
    }
}
