using Veyra;

// Writes settings forever, printing each key after its write returned, until it is killed.
// Used by the settings durability test.
Application.UseRoot(args[0]);
EngineLog.ConsoleEnabled = false;
for (int i = 0; ; i++)
{
    SettingsStore.SetInt("key" + i, i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
