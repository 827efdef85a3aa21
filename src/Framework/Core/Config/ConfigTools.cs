using Lumora.Serialization.Json;
using Lumora.Utility;
using SettingsStore = global::Veyra.SettingsStore;

namespace Lumora.Config;

/// <summary>
/// Loads the framework configuration (built-in resource, or a copy in streaming assets), re-applies
/// the stored permanent patch, and applies new patches with their counter-patches.
/// </summary>
public static class ConfigTools
{
    public const string LastPatchFilename = "lastPatch.json";
    public const string LastCounterPatchFilename = "lastCounterPatch.json";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchIdKey = "Core_LastPatchId";
    public const TargetDirectory ConfigTargetDirectory = TargetDirectory.PersistentDataPath;
    public const string RelativeConfigPath = "Core/config.json";

    /// <summary>Full name of the class the game's build generates with the built-in configuration's hash.</summary>
    public const string ConfigHashTypeName = "Lumora.Data.Config.ConfigHash";
    public const string ConfigHashFieldName = "HashValue";

    private sealed class State : global::Veyra.StaticState<State>
    {
        public Config? LastLoadedConfig;
        public bool IsConfigFileUnchanged;
    }

    public static Config? lastLoadedConfig { get => State.Current.LastLoadedConfig; set => State.Current.LastLoadedConfig = value; }

    /// <summary>Whether the built-in configuration text matched the generated hash when it was last loaded.</summary>
    public static bool IsConfigFileUnchanged { get => State.Current.IsConfigFileUnchanged; private set => State.Current.IsConfigFileUnchanged = value; }

    private static string ResourcePath => RelativeConfigPath[..^".json".Length];

    public static Config LoadConfig() => LoadConfig(false);

    /// <summary>The cached configuration; loads it when none is cached or when <paramref name="forceReload"/> is set.</summary>
    public static Config LoadConfig(bool forceReload)
    {
        if (!forceReload && lastLoadedConfig is not null) return lastLoadedConfig;
        lastLoadedConfig = LoadConfig(LoadConfigText(false));
        return lastLoadedConfig;
    }

    /// <summary>Builds a configuration from <paramref name="configText"/> and re-applies the stored patch.</summary>
    public static Config LoadConfig(string? configText)
    {
        if (string.IsNullOrEmpty(configText)) return new Config();
        PropertyTree tree;
        try
        {
            tree = Json.GetPropertyTreeFromJson(configText);
        }
        catch (InvalidJsonFormatException)
        {
            ConfigLog.Error("Corrupted config file. Check config.json.");
            throw;
        }
        var config = new Config(tree);
        ApplyStoredPatch(config);
        return config;
    }

    /// <summary>The configuration text: the streaming-assets copy when asked and present, else the built-in resource.</summary>
    public static string? LoadConfigText() => LoadConfigText(false);

    public static string? LoadConfigText(bool checkStreamingAssets)
    {
        if (checkStreamingAssets && FileUtility.FileExists(RelativeConfigPath, TargetDirectory.StreamingAssets))
            return FileUtility.ReadTextFile(RelativeConfigPath, TargetDirectory.StreamingAssets);
        var text = global::Veyra.TextResources.Load(ResourcePath);
        if (string.IsNullOrEmpty(text))
        {
            ConfigLog.Warning("Local config not found");
            return null;
        }
        IsConfigFileUnchanged = ValidateHash(text);
        return text;
    }

    public static void ResetConfigCache() => State.Reset();

    /// <summary>The hash generated into the game at build time; empty when the class is absent, null when the field holds no text.</summary>
    public static string? GetConfigHash()
    {
        var type = ReflectionUtility.GetType(ConfigHashTypeName);
        if (type is null) return string.Empty;
        var field = type.GetField(ConfigHashFieldName, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        return field?.GetValue(null) as string;
    }

    public static bool ValidateHash(string text) =>
        string.Equals(CryptographyUtility.MD5(text ?? string.Empty), GetConfigHash(), StringComparison.Ordinal);

    /// <summary>
    /// Applies <paramref name="patchText"/> to the live configuration. A permanent patch is stored with
    /// its counter-patch and replaces a previously stored one (whose values it undoes where it sets none).
    /// </summary>
    public static void ApplyPatch(string patchText, bool permanent)
    {
        ArgumentNullException.ThrowIfNull(patchText);
        var patchId = CryptographyUtility.MD5(patchText);
        var lastPatchId = SettingsStore.GetString(LastPatchIdKey, string.Empty);
        if (lastPatchId.Length > 0 && lastPatchId == patchId && FileUtility.FileExists(LastPatchFilename, ConfigTargetDirectory))
        {
            ConfigLog.Info("New patch is identical to currently applied one");
            return;
        }

        PropertyTree patch;
        try
        {
            patch = Json.GetPropertyTreeFromJson(patchText);
        }
        catch (InvalidJsonFormatException e)
        {
            ConfigLog.Error(string.Format("Unable to apply patch. Invalid json format. Details in exception:\n{0}", e));
            return;
        }

        var config = global::Core.Config ?? LoadConfig();
        var hash = GetConfigHash() ?? string.Empty;
        PropertyTree update;
        PropertyTree? counterPatch = null;
        if (FileUtility.FileExists(LastPatchFilename, ConfigTargetDirectory)
            && SettingsStore.GetString(PatchedConfigHashKey, string.Empty) == hash)
        {
            var counterText = FileUtility.ReadTextFile(LastCounterPatchFilename, ConfigTargetDirectory);
            if (string.IsNullOrEmpty(counterText))
            {
                ConfigLog.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }
            PropertyTree oldCounterPatch;
            try
            {
                oldCounterPatch = Json.GetPropertyTreeFromJson(counterText);
            }
            catch (InvalidJsonFormatException)
            {
                ConfigLog.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }
            if (permanent) counterPatch = ThreeWayMerge(patch, oldCounterPatch, config);
            // The previous patch is undone except where the new one sets values.
            oldCounterPatch.Update(patch);
            update = oldCounterPatch;
        }
        else
        {
            if (permanent) counterPatch = ThreeWayMerge(patch, config, config);
            update = patch;
        }

        // All or nothing: a patch that does not fit the live objects changes neither them, nor the document, nor the files.
        Config.PreparedUpdate prepared;
        try
        {
            prepared = config.PrepareUpdate(update);
        }
        catch (Exception e)
        {
            ConfigLog.Error(string.Format("Unable to apply patch. It does not fit the live configuration, nothing was changed. Details in exception:\n{0}", e));
            return;
        }
        if (counterPatch is not null) StorePatch(patchText, patchId, counterPatch, hash);
        config.Apply(prepared);
    }

    /// <summary>
    /// The counter-patch of <paramref name="source"/>: for every key it touches, the value from
    /// <paramref name="firstCheck"/> (the previous counter-patch, i.e. the value before the first stored
    /// patch), else from <paramref name="secondCheck"/> (the present value), else null.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? firstCheck, PropertyTree? secondCheck)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new PropertyTree(source.HasSequentialLayout);
        if (source.PropertyTreesOrNull is { } children)
        {
            foreach (var (key, child) in children)
            {
                var first = Child(firstCheck, key);
                // An earliest known value that is a plain one (a leaf of the first check) makes the second
                // check's object a patch's object, not a value to restore.
                var second = first is null && Leaf(firstCheck, key) is not null ? null : Child(secondCheck, key);
                // There was a plain value or none: only a null leaf takes the object out of the document again.
                if (first is null && second is null)
                {
                    result.AddProperty(key, NullLeaf());
                    continue;
                }
                result.AddPropertyTree(key, ThreeWayMerge(child, first, second));
            }
        }
        if (source.PropertiesOrNull is { } leaves)
        {
            foreach (var (key, _) in leaves)
            {
                if (Leaf(firstCheck, key) is { } first) result.AddProperty(key, Copy(first));
                else if (Child(firstCheck, key) is { } firstTree) result.AddPropertyTree(key, Copy(firstTree));
                else if (Leaf(secondCheck, key) is { } second) result.AddProperty(key, Copy(second));
                else if (Child(secondCheck, key) is { } secondTree) result.AddPropertyTree(key, Copy(secondTree));
                else result.AddProperty(key, NullLeaf());
            }
        }
        return result;
    }

    // ----- stored patch -----

    private static void ApplyStoredPatch(Config config)
    {
        if (!FileUtility.FileExists(LastPatchFilename, ConfigTargetDirectory)) return;
        if (SettingsStore.GetString(PatchedConfigHashKey, string.Empty) != (GetConfigHash() ?? string.Empty))
        {
            DiscardStoredPatch();
            return;
        }
        var text = FileUtility.ReadTextFile(LastPatchFilename, ConfigTargetDirectory);
        if (string.IsNullOrEmpty(text)) return;
        PropertyTree patch;
        try
        {
            patch = Json.GetPropertyTreeFromJson(text);
        }
        catch (InvalidJsonFormatException e)
        {
            // A damaged stored patch must not stop every later start: drop it and run on the built-in values.
            ConfigLog.Error(string.Format("Unable to apply patch. Invalid json format. Details in exception:\n{0}", e));
            DiscardStoredPatch();
            return;
        }
        config.Update(patch);
    }

    private static void DiscardStoredPatch()
    {
        SettingsStore.SetString(PatchedConfigHashKey, string.Empty);
        SettingsStore.SetString(LastPatchIdKey, string.Empty);
        FileUtility.DeleteFile(LastPatchFilename, ConfigTargetDirectory);
        FileUtility.DeleteFile(LastCounterPatchFilename, ConfigTargetDirectory);
    }

    private static void StorePatch(string patchText, string patchId, PropertyTree counterPatch, string hash)
    {
        try
        {
            WriteReplacing(LastCounterPatchFilename, Json.GetJsonFromPropertyTree(counterPatch));
            WriteReplacing(LastPatchFilename, patchText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConfigLog.Error("Could not save patch on the disk because of I/O Exception");
            return;
        }
        SettingsStore.SetString(LastPatchIdKey, patchId);
        SettingsStore.SetString(PatchedConfigHashKey, hash);
    }

    // Written beside the target and moved over it, so a failed write never leaves a half-written patch file.
    private static void WriteReplacing(string relativePath, string text)
    {
        var path = FileUtility.GetGlobalPathToFile(relativePath, ConfigTargetDirectory);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text, new System.Text.UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    private static PropertyTree? Child(PropertyTree? tree, string key) =>
        tree?.PropertyTreesOrNull is { } children && children.TryGetValue(key, out var child) ? child : null;

    private static SmartProperty<string>? Leaf(PropertyTree? tree, string key) =>
        tree?.PropertiesOrNull is { } leaves && leaves.TryGetValue(key, out var leaf) ? leaf : null;

    private static JsonProperty NullLeaf() => new("null", JsonObjectType.Null);

    private static SmartProperty<string> Copy(SmartProperty<string> leaf) =>
        leaf is JsonProperty json
            ? new JsonProperty(json.storedValue, json.ObjectType) { EnquoteValue = json.EnquoteValue }
            : new JsonProperty(leaf.storedValue);

    private static PropertyTree Copy(PropertyTree tree) => Json.GetPropertyTreeFromJson(Json.GetJsonFromPropertyTree(tree));
}
