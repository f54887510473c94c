using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelagrin.Engine.Templates;

/// <summary>
/// UI templates from <c>assets/&lt;resource path&gt;.json</c> (comments and trailing commas allowed), parsed once and cached.
/// Load errors throw <see cref="TemplateException"/> naming the template.
/// </summary>
public sealed class TemplateLibrary
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly AppPaths _paths;
    private readonly ILogger _log;
    private readonly GameHost? _host;
    private readonly Dictionary<string, JsonObject> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private Theme? _theme;

    /// <summary>Templates from <paramref name="paths"/>' asset folder; nodes belong to <paramref name="host"/>.</summary>
    public TemplateLibrary(AppPaths paths, ILogger log, GameHost? host = null)
    {
        _paths = paths;
        _log = log;
        _host = host;
    }

    /// <summary>Builds a node tree from the template at <paramref name="resourcePath"/> ("Global/Global_UI"), optionally under a parent.</summary>
    public Node Instantiate(string resourcePath, Node? parent = null)
    {
        var root = Load(resourcePath);
        var defaultName = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        return new TemplateBuilder(this, resourcePath, _host).Build(root, parent, defaultName);
    }

    /// <summary>
    /// The theme templates name their colours, radii and font sizes from; read once. A missing file gives an
    /// empty theme (every token then fails at load); a malformed one throws.
    /// </summary>
    public Theme Theme => _theme ??= LoadTheme();

    /// <summary>True when a template file exists for <paramref name="resourcePath"/>.</summary>
    public bool Exists(string resourcePath) => File.Exists(FileFor(resourcePath));

    /// <summary>Every template under the asset folder, as resource paths (Config/ excluded).</summary>
    public IReadOnlyList<string> AllResourcePaths()
    {
        if (!Directory.Exists(_paths.AssetDir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(_paths.AssetDir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_paths.AssetDir, f).Replace('\\', '/'))
            .Where(r => !r.StartsWith("Config/", StringComparison.Ordinal) && r.Contains('/'))
            .Select(r => r[..^".json".Length])
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Drops cached templates (after assets change on disk).</summary>
    public void ClearCache()
    {
        _cache.Clear();
        _theme = null;
        _textures.Clear();
    }

    /// <summary>Templates up to this many characters stay parsed between builds.</summary>
    public const int CachedTemplateChars = 8 * 1024;

    internal JsonObject Load(string resourcePath)
    {
        if (_cache.TryGetValue(resourcePath, out var cached)) return cached;
        string file;
        try
        {
            file = FileFor(resourcePath);
        }
        catch (ArgumentException ex)
        {
            throw new TemplateException(resourcePath, ex.Message);
        }
        if (!File.Exists(file)) throw new TemplateException(resourcePath, $"file not found: {file}");
        JsonNode? node;
        string text;
        try
        {
            text = File.ReadAllText(file);
            node = JsonNode.Parse(text, documentOptions: JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new TemplateException(resourcePath, $"malformed JSON in {file}: {ex.Message}", ex);
        }
        if (node is not JsonObject obj) throw new TemplateException(resourcePath, $"{file} must hold one JSON object");
        Theme.ResolveTokens(obj, resourcePath);
        // Small templates are built again and again (cells, icons) and stay parsed. A panel is built once per
        // visit, and its parsed tree holds many times the file's size, so it is read again when next built.
        if (text.Length <= CachedTemplateChars) _cache[resourcePath] = obj;
        return obj;
    }

    /// <summary>A texture from the asset folder, cached; null with one log line when missing or undecodable.</summary>
    public Texture2D? LoadTexture(string assetRelativePath)
    {
        if (_textures.TryGetValue(assetRelativePath, out var t)) return t;
        Texture2D? tex = null;
        try
        {
            tex = Texture2D.FromFile(_paths.Asset(assetRelativePath));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Warn($"Picture '{assetRelativePath}' could not be loaded: {ex.Message}");
        }
        _textures[assetRelativePath] = tex;
        return tex;
    }

    private Theme LoadTheme()
    {
        var file = _paths.Asset(Theme.File);
        if (!File.Exists(file)) return new Theme();
        try
        {
            return Theme.Parse(File.ReadAllText(file));
        }
        catch (JsonException ex)
        {
            throw new TemplateException(Theme.File, $"malformed theme: {ex.Message}", ex);
        }
    }

    private string FileFor(string resourcePath) => _paths.Asset(resourcePath + ".json");
}
