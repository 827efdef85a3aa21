using Microsoft.Data.Sqlite;
using Veyra;

// Child process for the settings tests.
//   SettingsProbe ROOT        writes settings forever, printing each key after its write returned, until it is killed
//                             (the durability test).
//   SettingsProbe lock ROOT   holds an exclusive lock on ROOT/persistent/settings.db as another program would, prints
//                             "locked", and releases the lock and exits when its standard input closes or gets a line.
//   SettingsProbe stuck       listens for quit signals, prints "listening", and then blocks its main thread for good
//                             (a shutdown that never comes: the quit-signal watchdog must end it).
if (args is ["lock", var lockRoot])
{
    var path = Path.Combine(lockRoot, "persistent", SettingsStore.FileName);
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    connection.Open();
    using (var take = connection.CreateCommand())
    {
        // Exclusive locking mode keeps the file lock after the write; a write in a transaction takes it.
        take.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS probe_lock(x); INSERT INTO probe_lock VALUES (1);";
        take.ExecuteNonQuery();
    }
    Console.Out.WriteLine("locked");
    Console.Out.Flush();
    Console.In.ReadLine();
    using (var release = connection.CreateCommand())
    {
        release.CommandText = "ROLLBACK;";
        release.ExecuteNonQuery();
    }
    return 0;
}

if (args is ["stuck"])
{
    QuitSignals.Listen();
    Console.Out.WriteLine("listening");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}

Application.UseRoot(args[0]);
EngineLog.ConsoleEnabled = false;
for (int i = 0; ; i++)
{
    SettingsStore.SetInt("key" + i, i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
