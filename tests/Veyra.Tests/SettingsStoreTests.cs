/*
 * Tests SettingsStore on a real file: typed values, damage, locks, an unusable path and a killed
 * writer. Close ends a session and the next access opens the store again, so tests call it to
 * imitate a restart or to let go of the file before touching it. A damaged file is moved aside and
 * replaced, while one that is locked or cannot be opened is left as it is and the session runs in
 * memory, which InMemory reports. Tests that need another process start SettingsProbe.dll on the
 * same Root.
 */
using System.Diagnostics;
using Veyra;

namespace Veyra.Tests;

public class SettingsStoreTests : EngineFixture
{
    [Fact]
    public void Values_keep_their_type_and_survive_a_restart()
    {
        SettingsStore.SetInt("MIVRA_FIRST_SESSION", 1);
        SettingsStore.SetFloat("MIVRA_LIFETIME_REVENUE", 0.25f);
        SettingsStore.SetString("consent_status_Analytics", "Granted");
        SettingsStore.SetString("gone", "x");
        SettingsStore.DeleteKey("gone");
        // Without closing, the reads below could be answered by the session that wrote the values
        // and would prove nothing about the file.
        SettingsStore.Close();

        Assert.Equal(1, SettingsStore.GetInt("MIVRA_FIRST_SESSION"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("MIVRA_LIFETIME_REVENUE"));
        Assert.Equal("Granted", SettingsStore.GetString("consent_status_Analytics"));
        Assert.False(SettingsStore.HasKey("gone"));
        // A key read as another type answers the default, like a missing key.
        Assert.Equal(7, SettingsStore.GetInt("consent_status_Analytics", 7));
        Assert.Equal("d", SettingsStore.GetString("missing", "d"));

        SettingsStore.DeleteAll();
        SettingsStore.Close();
        Assert.False(SettingsStore.HasKey("MIVRA_FIRST_SESSION"));
    }

    private string StorePath => Path.Combine(Application.PersistentDataPath, SettingsStore.FileName);

    /// <summary>
    /// Garbage ruins the file from its first byte, while BrokenPage leaves the header intact, so
    /// the damage shows only when later pages are read.
    /// </summary>
    public enum Damage { Garbage, BrokenPage }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.BrokenPage)]
    public void A_corrupt_store_is_moved_aside_with_an_error_and_replaced(Damage damage)
    {
        if (damage == Damage.Garbage)
        {
            // The store must have let go of the file before its contents are replaced.
            SettingsStore.Close();
            File.WriteAllText(StorePath, "this is not a database, just garbage bytes that fill the header area....");
        }
        else
        {
            // A real store whose table pages were overwritten: the header still says it is a database.
            for (int i = 0; i < 200; i++) SettingsStore.SetString("k" + i, new string('v', 100));
            SettingsStore.Close();
            using (var f = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
            {
                // Overwrites bytes 8192 to 20479 and leaves the first two blocks of 4096 alone.
                // The 200 values written above hold 20,000 characters, enough for this to hit
                // stored data.
                f.Position = 4096 * 2;
                f.Write(Enumerable.Repeat((byte)0xAB, 4096 * 3).ToArray());
            }
        }
        // Capturing starts before the next access, because that access opens the damaged file and
        // logs the error.
        using var capture = EngineLog.Capture();
        Assert.Equal(3, SettingsStore.GetInt("any", 3));
        SettingsStore.SetInt("fresh", 5);
        Assert.True(capture.Contains(LogLevel.Error, "moved it to"), string.Join("\n", capture.Messages(LogLevel.Error)));
        // The replacement is a file, not a session in memory, and so the value written to it
        // survives the reopening below.
        Assert.False(SettingsStore.InMemory);
        Assert.Contains(Directory.GetFiles(Application.PersistentDataPath), f => f.Contains(".corrupt-"));
        SettingsStore.Close();
        Assert.Equal(5, SettingsStore.GetInt("fresh"));
    }

    [Fact]
    public void A_store_locked_by_another_program_keeps_its_values_while_the_session_runs_on_memory()
    {
        SettingsStore.SetString("consent_status_Analytics", "Granted");
        SettingsStore.SetInt("MIVRA_FIRST_SESSION", 1);
        SettingsStore.Close();
        // Taken after Close and before the lock, as the exact state the file must still have at
        // the end.
        var original = File.ReadAllBytes(StorePath);
        using var holder = HoldLock();
        // A short wait lets the store give up on the lock quickly; the ten-second bound below
        // leaves plenty of room for a slow machine.
        SettingsStore.LockWait = TimeSpan.FromMilliseconds(200);
        using var capture = EngineLog.Capture();

        var opening = Stopwatch.StartNew();
        // The stored value is out of reach, so the caller gets its default instead of an
        // exception.
        Assert.Equal("unknown", SettingsStore.GetString("consent_status_Analytics", "unknown"));
        Assert.True(opening.Elapsed < TimeSpan.FromSeconds(10), $"opening a locked store took {opening.Elapsed}");
        Assert.True(SettingsStore.InMemory);
        Assert.True(capture.Contains(LogLevel.Error, "locked by another program"), string.Join("\n", capture.Messages(LogLevel.Error)));

        // The session works on memory, and nothing it does reaches the file, even after the lock is gone.
        SettingsStore.SetString("consent_status_Analytics", "Denied");
        SettingsStore.DeleteKey("MIVRA_FIRST_SESSION");
        // End of input tells the helper to stop, which frees the lock. From here on the file could
        // be opened, yet the session must stay in memory.
        holder.StandardInput.Close();
        Assert.True(holder.WaitForExit(10_000), "the lock holder ended");
        Assert.Equal("Denied", SettingsStore.GetString("consent_status_Analytics"));
        SettingsStore.DeleteAll();
        // Neither DeleteAll nor an explicit Save may carry the memory session over to the file.
        SettingsStore.Save();
        Assert.True(SettingsStore.InMemory);
        Assert.Equal(original, File.ReadAllBytes(StorePath));

        // Closing drops the memory session, so the next read opens the file and finds the values
        // from before the lock.
        SettingsStore.Close();
        Assert.Equal("Granted", SettingsStore.GetString("consent_status_Analytics"));
        Assert.Equal(1, SettingsStore.GetInt("MIVRA_FIRST_SESSION"));
        Assert.False(SettingsStore.InMemory);
        // A lock is not damage, so the file must not have been moved aside.
        Assert.DoesNotContain(Directory.GetFiles(Application.PersistentDataPath), f => f.Contains(".corrupt-"));
    }

    [Fact]
    public void A_lock_released_within_the_wait_opens_the_file()
    {
        SettingsStore.SetString("consent_status_Analytics", "Granted");
        SettingsStore.Close();
        using var holder = HoldLock();
        SettingsStore.LockWait = TimeSpan.FromSeconds(8);
        // Fires once after 1.5 s on another thread while the read below is waiting, well within
        // the 8 s allowed.
        using var release = new Timer(_ => holder.StandardInput.Close(), null, 1500, Timeout.Infinite);
        Assert.Equal("Granted", SettingsStore.GetString("consent_status_Analytics"));
        Assert.False(SettingsStore.InMemory);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_left_alone_and_the_session_runs_on_memory()
    {
        SettingsStore.Close();
        // A directory in the file's place makes opening fail for a reason that is neither a lock
        // nor bad contents.
        Directory.CreateDirectory(StorePath);
        using var capture = EngineLog.Capture();
        SettingsStore.SetInt("session", 2);
        Assert.Equal(2, SettingsStore.GetInt("session"));
        Assert.True(SettingsStore.InMemory);
        Assert.True(capture.Contains(LogLevel.Error, "in memory"));
        Assert.True(Directory.Exists(StorePath));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Application.PersistentDataPath), f => f.Contains(".corrupt-"));
    }

    /// <summary>Starts a second process that holds settings.db under an exclusive lock until its input closes.</summary>
    private Process HoldLock()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SettingsProbe.dll"));
        psi.ArgumentList.Add("lock");
        psi.ArgumentList.Add(Root);
        var child = Process.Start(psi)!;
        // Blocks until the helper reports its lock, so callers can rely on it being held when this
        // returns.
        Assert.Equal("locked", child.StandardOutput.ReadLine());
        return child;
    }

    [Fact]
    public void A_killed_process_keeps_every_write_that_returned()
    {
        SettingsStore.Close();
        var probe = Path.Combine(AppContext.BaseDirectory, "SettingsProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(Root);
        using var child = Process.Start(psi)!;
        int lastReported = -1;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var line = child.StandardOutput.ReadLine();
            if (line is null) break;
            lastReported = int.Parse(line);
            // Stops reading at 300 while the child is still alive, so that the kill interrupts it
            // without an orderly close.
            if (lastReported >= 300) break;
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        Assert.True(lastReported >= 300, $"child reported only {lastReported} writes");
        // Each reported number n stands for a finished write of n under "key" + n; the default of
        // -1 makes a lost one show.
        for (int i = 0; i <= lastReported; i++)
            Assert.Equal(i, SettingsStore.GetInt("key" + i, -1));
    }
}
