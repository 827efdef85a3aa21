/*
 * Exercises JSON patching of a loaded configuration through ConfigTools: a patch changes the live
 * nodes and, when permanent, is stored with a counter-patch that can undo it. Every test starts
 * from the same built-in document, which the constructor installs, then applies patches and
 * compares three places: the live node, the persistent files and the SettingsStore keys. Calling
 * LoadConfig again stands for the next program start, where a stored patch is re-applied or
 * discarded. The final theory calls the merge behind the counter-patches directly, on plain JSON
 * trees.
 */
using Lumora;
using Lumora.Config;
using Lumora.Serialization.Json;
using Lumora.Utility;
using Veyra;

namespace Framework.Tests.Core;

public class PatchTests : CoreTestBase
{
    /// <summary>
    /// The expected counter-patches below are built from these values: enabled is true and host is
    /// a.example before a patch touches them.
    /// </summary>
    private const string BuiltIn = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"promo\":{\"enabled\":true,\"host\":\"a.example\"}}";
    /// <summary>
    /// The exact text matters, spacing included: tests compare it with the stored file and with its
    /// MD5, which serves as the patch id.
    /// </summary>
    private const string DisablePromo = "{\"promo\":{\"enabled\":false}}";

    public PatchTests()
    {
        // xUnit creates a new instance of the class per test case, so this setup runs before each
        // one.
        UseBuiltInConfig(BuiltIn);
        // Rejecting every type keeps service discovery out of tests that are about configuration.
        global::Core.ServiceTypeFilter = _ => false;
    }

    /// <summary>
    /// Looks the node up again on each call, which lets a test compare the node held before a patch
    /// with the one Core hands out afterwards.
    /// </summary>
    private static PromoNode LivePromo() => global::Core.Config!.GetConfigNode<PromoNode>("promo")!;

    /// <summary>
    /// Returns null for an absent file rather than an empty string, so Assert.Null on the result
    /// proves that the file does not exist.
    /// </summary>
    private static string? Stored(string name) => File.Exists(PersistentFile(name)) ? File.ReadAllText(PersistentFile(name)) : null;

    [Fact]
    public void A_permanent_patch_stores_files_and_keys_and_changes_the_live_node()
    {
        // The node is taken before the patch, because the test checks both its identity and the
        // number of its notifications.
        var promo = LivePromo();
        var raised = 0;
        promo.UpdatedExternally += () => raised++;

        ConfigTools.ApplyPatch(DisablePromo, permanent: true);

        Assert.False(promo.enabled);
        Assert.Equal(1, raised);
        // The patch writes into the existing node instead of replacing it, so code that holds a
        // reference sees the new values.
        Assert.Same(promo, LivePromo());
        Assert.Equal(DisablePromo, Stored(ConfigTools.LastPatchFilename));
        // The counter-patch covers just what the patch set: enabled goes back to true, and host is
        // absent because DisablePromo does not mention it.
        Assert.Equal("{\"promo\":{\"enabled\":true}}", Stored(ConfigTools.LastCounterPatchFilename));
        Assert.Equal(CryptographyUtility.MD5(DisablePromo), SettingsStore.GetString(ConfigTools.LastPatchIdKey));
        // The configuration hash is stored beside the patch so that a later load can tell whether
        // the patch still belongs to the built-in document.
        Assert.Equal("built-in-hash", SettingsStore.GetString(ConfigTools.PatchedConfigHashKey));
    }

    [Fact]
    public void The_same_patch_again_only_logs()
    {
        ConfigTools.ApplyPatch(DisablePromo, permanent: true);
        var promo = LivePromo();
        // The live value and the counter file are both altered by hand. If the second call did any
        // work, enabled would fall back to false and the marker would be overwritten.
        promo.enabled = true;
        File.WriteAllText(PersistentFile(ConfigTools.LastCounterPatchFilename), "{\"marker\":1}");

        ConfigTools.ApplyPatch(DisablePromo, permanent: true);

        Assert.Contains("New patch is identical to currently applied one", Messages(LogLevel.Info));
        Assert.True(promo.enabled);
        Assert.Equal("{\"marker\":1}", Stored(ConfigTools.LastCounterPatchFilename));
    }

    [Fact]
    public void A_new_patch_undoes_the_stored_one_where_it_sets_nothing()
    {
        ConfigTools.ApplyPatch(DisablePromo, permanent: true);
        const string moveHost = "{\"promo\":{\"host\":\"b.example\"},\"added\":{\"value\":1}}";

        ConfigTools.ApplyPatch(moveHost, permanent: true);

        var promo = LivePromo();
        // The new patch says nothing about enabled, so the stored counter-patch brings back true
        // before the new values count.
        Assert.True(promo.enabled);
        Assert.Equal("b.example", promo.host);
        Assert.Equal(moveHost, Stored(ConfigTools.LastPatchFilename));
        // The key added did not exist before, so its counter value is null, which means remove it.
        // The entry for enabled is gone because the new stored patch no longer changes it.
        Assert.Equal("{\"added\":null,\"promo\":{\"host\":\"a.example\"}}", Stored(ConfigTools.LastCounterPatchFilename));

        // The next start re-applies the stored patch over the built-in document.
        var reloaded = ConfigTools.LoadConfig(BuiltIn);
        Assert.Equal("b.example", reloaded.GetConfigNode<PromoNode>("promo")!.host);
        // GetProperty returns text, so the JSON number 1 is compared as a string.
        Assert.Equal("1", reloaded.GetProperty("added/value", null));
    }

    [Fact]
    public void A_changed_built_in_configuration_discards_the_stored_patch_at_load()
    {
        ConfigTools.ApplyPatch(DisablePromo, permanent: true);
        // With the hash unchanged the stored patch is re-applied. This check ties the different
        // result below to the hash alone.
        Assert.False(ConfigTools.LoadConfig(BuiltIn).GetConfigNode<PromoNode>("promo")!.enabled);

        Lumora.Data.Config.ConfigHash.HashValue = "after-update";
        var reloaded = ConfigTools.LoadConfig(BuiltIn);

        Assert.True(reloaded.GetConfigNode<PromoNode>("promo")!.enabled);
        Assert.Null(Stored(ConfigTools.LastPatchFilename));
        Assert.Null(Stored(ConfigTools.LastCounterPatchFilename));
        // The default "unset" would come back for a missing key, so an empty result shows that the
        // key exists and was blanked, not deleted.
        Assert.Equal(string.Empty, SettingsStore.GetString(ConfigTools.LastPatchIdKey, "unset"));
        Assert.Equal(string.Empty, SettingsStore.GetString(ConfigTools.PatchedConfigHashKey, "unset"));
    }

    [Fact]
    public void A_patch_stored_for_another_hash_is_replaced_not_merged()
    {
        ConfigTools.ApplyPatch(DisablePromo, permanent: true);
        Lumora.Data.Config.ConfigHash.HashValue = "after-update";

        ConfigTools.ApplyPatch("{\"promo\":{\"host\":\"c.example\"}}", permanent: true);

        // The old counter-patch is ignored: the counter holds the present values.
        Assert.Equal("{\"promo\":{\"host\":\"a.example\"}}", Stored(ConfigTools.LastCounterPatchFilename));
        Assert.Equal("after-update", SettingsStore.GetString(ConfigTools.PatchedConfigHashKey));
        // Ignoring the old counter-patch also means that its undo does not run, so the first
        // patch's enabled=false stays in the live node for this run.
        Assert.False(LivePromo().enabled);
    }

    /// <summary>
    /// The first text has a stray colon after a complete inner object, the second lacks the colon
    /// between key and value. In the first, enabled=false can be read before the error, so the test
    /// fails if values are applied while parsing is still under way.
    /// </summary>
    [Theory]
    [InlineData("{\"promo\":{\"enabled\":false}:}")]
    [InlineData("{\"promo\":{\"enabled\" x\"false\"}}")]
    public void An_invalid_patch_changes_nothing(string patch)
    {
        var promo = LivePromo();

        ConfigTools.ApplyPatch(patch, permanent: true);

        // Only the start is compared, because the exception details follow it.
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Unable to apply patch. Invalid json format. Details in exception:\n", StringComparison.Ordinal));
        Assert.True(promo.enabled);
        Assert.Null(Stored(ConfigTools.LastPatchFilename));
        Assert.Null(Stored(ConfigTools.LastCounterPatchFilename));
        Assert.False(SettingsStore.HasKey(ConfigTools.LastPatchIdKey));
    }

    /// <summary>
    /// These patches are valid JSON, and enabled and host come before the rule that cannot be
    /// applied, so a half-applied patch would show in those two values. The flag says whether
    /// another patch is stored first.
    /// </summary>
    public static TheoryData<string, bool> UnfittingPatches => new()
    {
        // An object for a null interface-typed field: nothing can be created for it.
        { "{\"promo\":{\"enabled\":false,\"host\":\"b.example\",\"rule\":{\"x\":1}}}", false },
        { "{\"promo\":{\"enabled\":false,\"host\":\"b.example\",\"rule\":{\"x\":1}}}", true },
        // A named type that is not the field's.
        { "{\"promo\":{\"enabled\":false,\"host\":\"b.example\",\"rule\":{\"core_InstanceType\":\"System.Text.StringBuilder, System.Private.CoreLib\"}}}", false },
        { "{\"promo\":{\"enabled\":false,\"host\":\"b.example\",\"rule\":{\"core_InstanceType\":\"System.Text.StringBuilder, System.Private.CoreLib\"}}}", true },
    };

    [Theory]
    [MemberData(nameof(UnfittingPatches))]
    public void A_patch_that_does_not_fit_a_live_node_changes_nothing_and_does_not_throw(string patch, bool afterStoredPatch)
    {
        const string stored = "{\"promo\":{\"host\":\"stored.example\"}}";
        // With a stored patch in place, the refused patch must also leave that patch's undo
        // undone: host has to stay stored.example and not return to a.example.
        if (afterStoredPatch) ConfigTools.ApplyPatch(stored, permanent: true);
        var promo = LivePromo();
        var host = promo.host;
        var counter = Stored(ConfigTools.LastCounterPatchFilename);
        // The node's own update count is kept, because a change followed by a rollback could
        // restore the values and still have notified listeners.
        var notified = promo.updates;

        ConfigTools.ApplyPatch(patch, permanent: true);

        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Unable to apply patch. It does not fit the live configuration, nothing was changed.", StringComparison.Ordinal));
        Assert.True(promo.enabled);
        Assert.Equal(host, promo.host);
        Assert.Null(promo.rule);
        Assert.Equal(notified, promo.updates);
        // The property tree is checked as well as the node, since restoring one would not prove
        // that the other was left alone.
        Assert.Equal("true", global::Core.Config!.GetProperty("promo/enabled", null));
        Assert.Equal(host, global::Core.Config.GetProperty("promo/host", null));
        Assert.Null(global::Core.Config.GetPropertyTree("promo")!.GetPropertyTree("rule"));
        Assert.Equal(afterStoredPatch ? stored : null, Stored(ConfigTools.LastPatchFilename));
        Assert.Equal(counter, Stored(ConfigTools.LastCounterPatchFilename));
        // In the case without a stored patch, "unset" shows that no patch id was written.
        Assert.Equal(afterStoredPatch ? CryptographyUtility.MD5(stored) : "unset", SettingsStore.GetString(ConfigTools.LastPatchIdKey, "unset"));
    }

    [Fact]
    public void A_patch_that_turns_a_value_into_an_object_is_undone_by_the_next_patch()
    {
        UseBuiltInConfig("{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"promo\":{\"enabled\":true},\"mode\":\"classic\"}");
        // The constructor has already installed another document, so the cache and Core's state
        // are dropped to make the patch work on the one given here.
        ConfigTools.ResetConfigCache();
        global::Core.ResetState();
        ConfigTools.ApplyPatch("{\"mode\":{\"name\":\"fancy\"}}", permanent: true);
        Assert.Equal("fancy", global::Core.Config!.GetProperty("mode/name", null));

        ConfigTools.ApplyPatch(DisablePromo, permanent: true);

        // The counter-patch for a value turned into an object is null, so undoing it removes mode
        // altogether. The former text "classic" does not come back in the live configuration.
        Assert.Null(global::Core.Config.GetPropertyTree("mode"));
        Assert.DoesNotContain(Messages(LogLevel.Warning), m => m.Contains("The change from PropertyTree to Property is not supported", StringComparison.Ordinal));
        Assert.False(LivePromo().enabled);
    }

    [Fact]
    public void A_missing_counter_patch_stops_the_merge()
    {
        ConfigTools.ApplyPatch(DisablePromo, permanent: true);
        // Without this file the stored patch cannot be undone, so the next patch is refused and
        // both the live host and the stored patch stay as they were.
        File.Delete(PersistentFile(ConfigTools.LastCounterPatchFilename));
        var promo = LivePromo();

        ConfigTools.ApplyPatch("{\"promo\":{\"host\":\"b.example\"}}", permanent: true);

        Assert.Contains("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!", Messages(LogLevel.Error));
        Assert.Equal("a.example", promo.host);
        Assert.Equal(DisablePromo, Stored(ConfigTools.LastPatchFilename));
    }

    [Fact]
    public void A_temporary_patch_changes_only_this_run()
    {
        var promo = LivePromo();

        ConfigTools.ApplyPatch(DisablePromo, permanent: false);

        Assert.False(promo.enabled);
        Assert.Null(Stored(ConfigTools.LastPatchFilename));
        // Nothing was stored, so a fresh load yields the built-in value although the live node
        // still holds false.
        Assert.True(ConfigTools.LoadConfig(BuiltIn).GetConfigNode<PromoNode>("promo")!.enabled);
    }

    [Fact]
    public void A_damaged_stored_patch_is_dropped_at_load()
    {
        ConfigTools.ApplyPatch(DisablePromo, permanent: true);
        // The text breaks off after the colon. The hash still matches, so it is the unreadable
        // patch that causes the drop.
        File.WriteAllText(PersistentFile(ConfigTools.LastPatchFilename), "{\"promo\":");

        var reloaded = ConfigTools.LoadConfig(BuiltIn);

        Assert.True(reloaded.GetConfigNode<PromoNode>("promo")!.enabled);
        Assert.Null(Stored(ConfigTools.LastPatchFilename));
    }

    /// <summary>
    /// For each key of source, the merge takes the value from first, else from second, else null.
    /// In the row with x and y, x is in first and gives "fx", while y is found only in second and
    /// gives "sy". In ApplyPatch terms, source is the new patch, first the stored counter-patch and
    /// second the present values.
    /// </summary>
    [Theory]
    // source, first check, second check, counter-patch
    [InlineData("{\"a\":1}", "{\"a\":\"first\"}", "{\"a\":\"second\"}", "{\"a\":\"first\"}")]
    [InlineData("{\"a\":1}", "{}", "{\"a\":\"second\"}", "{\"a\":\"second\"}")]
    [InlineData("{\"a\":1}", "{}", "{}", "{\"a\":null}")]
    [InlineData("{\"t\":{\"x\":1,\"y\":2}}", "{\"t\":{\"x\":\"fx\"}}", "{\"t\":{\"x\":\"sx\",\"y\":\"sy\"}}", "{\"t\":{\"x\":\"fx\",\"y\":\"sy\"}}")]
    [InlineData("{\"t\":{\"x\":1}}", "{}", "{}", "{\"t\":null}")]
    // A key the first stored patch added was null before it: that stays the value to restore.
    [InlineData("{\"t\":{\"x\":1}}", "{\"t\":null}", "{\"t\":{\"x\":\"patched\"}}", "{\"t\":null}")]
    // A patch that replaces an object by a value restores the object.
    [InlineData("{\"t\":null}", "{}", "{\"t\":{\"x\":true}}", "{\"t\":{\"x\":true}}")]
    // A patch that replaces a value by an object: only null takes the object out again.
    [InlineData("{\"t\":{\"x\":1}}", "{\"t\":5}", "{\"t\":5}", "{\"t\":null}")]
    [InlineData("{\"t\":{\"x\":1}}", "{\"t\":\"before\"}", "{\"t\":{\"x\":\"patched\"}}", "{\"t\":null}")]
    public void Counter_patches_keep_the_earliest_known_value(string source, string first, string second, string expected)
    {
        // The merge needs no Core state or files. Comparing the serialized text also checks that
        // nulls are written out, since a dropped null would lose the instruction to remove a key.
        var counter = ConfigTools.ThreeWayMerge(Json.GetPropertyTreeFromJson(source), Json.GetPropertyTreeFromJson(first), Json.GetPropertyTreeFromJson(second));

        Assert.Equal(expected, Json.GetJsonFromPropertyTree(counter));
    }
}
