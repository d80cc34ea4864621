using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Assets;

/// <summary>Resources by path ("Prefabs/UI/Menu", "Audio/SFX/Click"). Providers registered by the game
/// (templates built in code, loaders of the game's own files) are asked first, then files under the content folder.
/// A path with nothing of the asked type gives null and a warning.</summary>
public sealed class ResourceManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Func<object?>> _providers = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, object?> Provider)> _prefixProviders = new();
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly List<IFileLoader> _fileLoaders = new();

    internal ResourceManager(EngineHost host)
    {
        _host = host;
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content");
    }

    /// <summary>Folder that holds file resources (clips, textures, text files).</summary>
    public string ContentRoot { get; set; }

    /// <summary>Registers a resource made on demand (a template, say). Later registrations replace earlier ones.</summary>
    public void Register(string path, Func<object?> provider) { _providers[path] = provider; _cache.Remove(path); }

    public void RegisterTemplate(string path, Func<GameObject> build) => Register(path, () => new Template(path, build));

    /// <summary>Registers a provider for every path under a prefix ("Prefabs/UI/").</summary>
    public void RegisterPrefix(string prefix, Func<string, object?> provider) => _prefixProviders.Add((prefix, provider));

    /// <summary>Adds a loader for files with given extensions (audio clips, textures). Loaders added
    /// later are asked first, so one can take over an extension the engine already reads.</summary>
    public void AddFileLoader(IFileLoader loader) => _fileLoaders.Insert(0, loader);

    public T? Load<T>(string path) where T : class => Load<T>(path, quiet: false);

    /// <summary>For a lookup of something that may well be missing: no warning when nothing is at the path (the
    /// caller says what that means); a resource that fails to load or has another type is still a warning.</summary>
    public T? TryLoad<T>(string path) where T : class => Load<T>(path, quiet: true);

    private T? Load<T>(string path, bool quiet) where T : class
    {
        var obj = LoadRaw(path, typeof(T), out var failure);
        if (obj is T t) return t;
        if (quiet && obj == null && failure == null) return null;
        _host.Log.Warning(failure ?? (obj == null ? $"Resource '{path}' not found." : $"Resource '{path}' is a {obj.GetType().Name}, not a {typeof(T).Name}."));
        return null;
    }

    public bool Exists(string path) => LoadRaw(path, typeof(object), out _) != null;

    private object? LoadRaw(string path, Type wanted, out string? failure)
    {
        failure = null;
        if (string.IsNullOrEmpty(path)) { failure = "Resource path is empty."; return null; }
        if (_cache.TryGetValue(path, out var cached)) return cached;
        object? obj = null;
        try
        {
            if (_providers.TryGetValue(path, out var p)) obj = p();
            if (obj == null)
                foreach (var (prefix, provider) in _prefixProviders)
                    if (path.StartsWith(prefix, StringComparison.Ordinal) && (obj = provider(path)) != null) break;
            if (obj == null) obj = LoadFile(path, wanted, out failure);
        }
        catch (Exception e)
        {
            failure = $"Resource '{path}' failed to load: {e.Message}";
            return null;
        }
        // Templates build fresh trees each time, so only finished assets are cached.
        if (obj != null && obj is not Template) _cache[path] = obj;
        return obj;
    }

    private object? LoadFile(string path, Type wanted, out string? failure)
    {
        failure = null;
        // Resource paths stay inside the content folder.
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path) || path.Contains('\\'))
        {
            failure = $"Resource path '{path}' is not a plain relative path.";
            return null;
        }
        foreach (var loader in _fileLoaders)
        {
            if (!wanted.IsAssignableFrom(loader.ResourceType) && wanted != typeof(object)) continue;
            foreach (var ext in loader.Extensions)
            {
                var file = Path.Combine(ContentRoot, path + ext);
                if (File.Exists(file)) return loader.Load(file, path);
            }
        }
        if (wanted == typeof(TextAsset) || wanted == typeof(object))
            foreach (var ext in TextExtensions)
            {
                var file = Path.Combine(ContentRoot, path + ext);
                if (File.Exists(file)) return new TextAsset(path, File.ReadAllText(file));
            }
        // Name what the path holds, without loading it, so a wrong type reads as such and not as missing.
        foreach (var loader in _fileLoaders)
            foreach (var ext in loader.Extensions)
                if (File.Exists(Path.Combine(ContentRoot, path + ext)))
                {
                    failure = $"Resource '{path}' is a {loader.ResourceType.Name}, not a {wanted.Name}.";
                    return null;
                }
        return null;
    }

    private static readonly string[] TextExtensions = { ".json", ".txt" };

    /// <summary>Loads in the background of the frame loop: the request completes no sooner than the next physics
    /// step. <paramref name="quiet"/> as for <see cref="TryLoad{T}"/>.</summary>
    public ResourceRequest LoadAsync<T>(string path, bool quiet = false) where T : class
    {
        var req = new ResourceRequest(path);
        _host.Routines.Start(null, LoadAsyncBody<T>(req, quiet));
        return req;
    }

    private System.Collections.IEnumerator LoadAsyncBody<T>(ResourceRequest req, bool quiet) where T : class
    {
        yield return WaitForFixedUpdate.Instance;
        req.Complete(Load<T>(req.Path, quiet));
    }
}

/// <summary>Loads one kind of file resource.</summary>
public interface IFileLoader
{
    Type ResourceType { get; }
    IReadOnlyList<string> Extensions { get; }
    object? Load(string file, string resourcePath);
}

/// <summary>Text file resource (level data, configuration).</summary>
public sealed class TextAsset
{
    public string Path { get; }
    public string Text { get; }
    public TextAsset(string path, string text) { Path = path; Text = text; }
}

/// <summary>An asynchronous load; yield it in a routine to wait for it.</summary>
public sealed class ResourceRequest : YieldInstruction
{
    public string Path { get; }
    public bool IsDone { get; private set; }
    public object? Asset { get; private set; }
    public event Action<ResourceRequest>? Completed;

    internal ResourceRequest(string path) { Path = path; }

    internal void Complete(object? asset)
    {
        Asset = asset; IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Static access for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => EngineHost.Current.Resources.Load<T>(path);
    public static T? TryLoad<T>(string path) where T : class => EngineHost.Current.Resources.TryLoad<T>(path);
    public static ResourceRequest LoadAsync<T>(string path, bool quiet = false) where T : class => EngineHost.Current.Resources.LoadAsync<T>(path, quiet);
}
