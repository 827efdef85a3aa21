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

    [Fact]
    public void A_corrupt_store_is_moved_aside_with_an_error_and_replaced()
    {
        SettingsStore.Close();
        var path = Path.Combine(Application.PersistentDataPath, SettingsStore.FileName);
        File.WriteAllText(path, "this is not a database, just garbage bytes that fill the header area....");
        using var capture = EngineLog.Capture();
        Assert.Equal(3, SettingsStore.GetInt("any", 3));
        SettingsStore.SetInt("fresh", 5);
        Assert.True(capture.Contains(LogLevel.Error, "moved it to"));
        Assert.Contains(Directory.GetFiles(Application.PersistentDataPath), f => f.Contains(".corrupt-"));
        SettingsStore.Close();
        Assert.Equal(5, SettingsStore.GetInt("fresh"));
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
            if (lastReported >= 300) break;
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        Assert.True(lastReported >= 300, $"child reported only {lastReported} writes");
        for (int i = 0; i <= lastReported; i++)
            Assert.Equal(i, SettingsStore.GetInt("key" + i, -1));
    }
}
