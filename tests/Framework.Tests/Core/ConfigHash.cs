namespace Lumora.Data.Config;

// Stands in for the class the game's build generates; tests change the hash to simulate an application update.
public static class ConfigHash
{
    public static string? HashValue;
}
