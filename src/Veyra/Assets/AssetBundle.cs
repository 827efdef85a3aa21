namespace Veyra;

/// <summary>
/// A loaded bundle of assets. Load one with <see cref="LoadFromFileAsync"/>; its assets are made on
/// first request: PNG and JPEG entries become <see cref="Texture"/>s, every other entry a
/// <see cref="TextAsset"/>. Only one bundle of a name can be loaded at a time.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, byte[]> _entries;
    private readonly string[] _names;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly AssetBundleModule _owner;

    internal AssetBundle(AssetBundleModule owner, BundleArchive archive)
    {
        _owner = owner;
        Name = archive.Name;
        _names = archive.AssetNames;
        _entries = archive.Entries;
    }

    public string Name { get; }

    /// <summary>False once <see cref="Unload"/> was called.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>
    /// Starts loading the bundle file at <paramref name="path"/>. The file is read off the main thread;
    /// the returned request's progress advances over the following frames and the bundle is made on
    /// the main thread. The request ends with no bundle when the file is missing or malformed, or when
    /// a bundle of the same name is already loaded.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => World.Current.Module<AssetBundleModule>().Start(path);

    /// <summary>The bundles loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() =>
        World.Current.TryModule<AssetBundleModule>()?.Loaded.ToArray() ?? Array.Empty<AssetBundle>();

    public string[] GetAllAssetNames() => IsLoaded ? (string[])_names.Clone() : Array.Empty<string>();

    /// <summary>
    /// The asset named <paramref name="name"/>: its full name in the bundle, or, when no entry has that
    /// name, its file name with or without the extension (ignoring case). The same object is returned on
    /// every call. Null when the bundle holds no such asset, the image cannot be decoded, or the bundle
    /// was unloaded.
    /// </summary>
    public object? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsLoaded) return null;
        var key = Resolve(name);
        if (key is null) return null;
        if (_loaded.TryGetValue(key, out var existing)) return existing;
        var bytes = _entries[key];
        var shortName = Path.GetFileNameWithoutExtension(key);
        object asset;
        if (IsImage(key))
        {
            var texture = new Texture(4, 4, TextureFormat.RGBA32, -1, false, shortName);
            if (!ImageConversion.LoadImage(texture, bytes))
            {
                EngineLog.Error($"Asset \"{key}\" of bundle \"{Name}\" is not a decodable image.");
                return null;
            }
            asset = texture;
        }
        else
        {
            asset = new TextAsset(shortName, bytes);
        }
        _loaded[key] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>
    /// Unloads the bundle so its name can be loaded again. With <paramref name="unloadAllLoadedObjects"/>
    /// false the objects already made from it stay usable; with true their content is released
    /// (textures become 1x1, text assets empty).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _owner.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values)
            {
                if (obj is Texture t) t.Release();
                else if (obj is TextAsset a) a.Release();
            }
        }
        _loaded.Clear();
        _entries.Clear();
    }

    private string? Resolve(string name)
    {
        var wanted = name.Replace('\\', '/');
        if (_entries.ContainsKey(wanted)) return wanted;
        foreach (var key in _names)
            if (string.Equals(key, wanted, StringComparison.OrdinalIgnoreCase)) return key;
        foreach (var key in _names)
        {
            var file = Path.GetFileName(key);
            if (string.Equals(file, wanted, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(file), wanted, StringComparison.OrdinalIgnoreCase))
                return key;
        }
        return null;
    }

    private static bool IsImage(string key)
    {
        var ext = Path.GetExtension(key);
        return ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }

    public override string ToString() => Name;
}
