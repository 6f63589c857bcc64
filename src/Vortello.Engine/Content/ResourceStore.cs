using System.Text.Json;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;

namespace Vortello.Engine.Content;

/// <summary>
/// Loads content by resource path ("UI/Pause", "ScriptableObj/Levels_Mode1/Level01") from the
/// content folder. Templates and pictures are kept once read (they never change while the game runs;
/// a file written since is read again), templates up to <see cref="TemplateBudgetBytes"/> of their files,
/// the least recently used let go first, so the levels of a long session are not all held; every
/// other load reads its file again. A folder is listed in
/// ordinal file-name order, which is the index order of levels and vehicles.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] JsonExt = [".json"];
    private static readonly string[] AudioExt = [".wav", ".ogg", ".qoa"];
    private static readonly string[] PictureExt = [".png", ".jpg", ".jpeg"];
    private static readonly string[] TextExt = [".txt", ".xml", ".json", ".csv", ""];
    private readonly EngineCore engine;
    private readonly Dictionary<string, (DateTime Written, long Length, Template Template)> templates = new(StringComparer.Ordinal);
    // Templates being read on a worker thread, by file; only the reading happens there.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<(DateTime Written, long Length, Template Template)>> prefetching = new(StringComparer.Ordinal);

    /// <summary>
    /// File bytes of the templates kept: the panels, vehicles and props in use and the level in play. A
    /// parsed template holds about five times its file in memory, so keeping every level of a session
    /// cost more than 5 MB a level.
    /// </summary>
    public const long TemplateBudgetBytes = 2560L * 1024;

    private readonly Dictionary<string, long> templateUse = new(StringComparer.Ordinal);
    private long templateBytes, templateClock;

    internal ResourceStore(EngineCore engine, string root)
    {
        this.engine = engine;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Files the game reads as raw data (configuration, enciphered texts).</summary>
    public string StreamingAssetsPath => Path.Combine(Root, "StreamingAssets");

    internal string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    public T Load<T>(string resourcePath) where T : Asset => (T)LoadAsset(resourcePath, typeof(T), null);

    /// <summary>Like <see cref="Load{T}"/> but answers null (and logs) when the asset is missing or broken.</summary>
    public T? TryLoad<T>(string resourcePath) where T : Asset
    {
        try { return Load<T>(resourcePath); }
        catch (ContentException e)
        {
            engine.Log.Error($"Could not load \"{resourcePath}\": {e.Message}");
            return null;
        }
    }

    internal void ReportMissingMedia(string message) => engine.Log.Error($"{message} (left empty)");

    public bool Exists(string resourcePath) => FindFile(resourcePath, [.. JsonExt, .. AudioExt, .. PictureExt, ".txt", ".xml"]) != null;

    /// <summary>Every asset of type <typeparamref name="T"/> directly in <paramref name="folder"/>, in ordinal file-name order.</summary>
    public List<T> LoadAll<T>(string folder) where T : Asset
    {
        var result = new List<T>();
        bool tree = typeof(T) == typeof(Template) || typeof(DataAsset).IsAssignableFrom(typeof(T));
        foreach (var (rp, file) in FolderFiles(folder, typeof(T)))
        {
            if (!tree)
            {
                result.Add((T)LoadAsset(rp, typeof(T), null, file));
                continue;
            }
            // A folder may hold templates and data assets side by side: take those of the asked kind,
            // reading and parsing each file once.
            string wanted = typeof(T) == typeof(Template) ? "template" : "asset";
            if (typeof(T) == typeof(Template) && CachedTemplate(file) is { } cached && cached.ResourcePath == rp)
            {
                result.Add((T)(Asset)cached);
                continue;
            }
            var info = new FileInfo(file);
            DateTime written = info.LastWriteTimeUtc;
            long length = info.Length;
            JsonDocument doc;
            try
            {
                doc = Parse(file, Relative(file));
            }
            catch (ContentException) when (PeekKind(file) != wanted)
            {
                // A broken file that does not even say it is of the asked kind is not one of them.
                continue;
            }
            using (doc)
            {
                var r = doc.RootElement;
                string kind = r.ValueKind == JsonValueKind.Object && r.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                if (kind != wanted) continue;
                Asset asset = typeof(T) == typeof(Template) ? ParseTree(rp, file, doc, expectScene: false) : ParseDataAsset(rp, file, doc, typeof(T));
                asset.ResourcePath = rp;
                asset.FilePath = file;
                if (asset is Template t) Keep(file, (written, length, t));
                if (asset is T a) result.Add(a);
            }
        }
        return result;
    }

    /// <summary>
    /// The resource paths of the assets of type <typeparamref name="T"/> directly in
    /// <paramref name="folder"/>, in the order of <see cref="LoadAll{T}"/>, without loading them:
    /// load only the one you need. Templates and data assets are told apart by the start of their file.
    /// </summary>
    public List<string> List<T>(string folder) where T : Asset
    {
        var result = new List<string>();
        bool tree = typeof(T) == typeof(Template) || typeof(DataAsset).IsAssignableFrom(typeof(T));
        foreach (var (rp, file) in FolderFiles(folder, typeof(T)))
        {
            if (tree && PeekKind(file) != (typeof(T) == typeof(Template) ? "template" : "asset")) continue;
            result.Add(rp);
        }
        return result;
    }

    /// <summary>The folder's files of the type's extensions as (resource path, file), in ordinal file-name order.</summary>
    private List<(string ResourcePath, string File)> FolderFiles(string folder, Type type)
    {
        var result = new List<(string, string)>();
        string dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return result;
        var exts = ExtensionsFor(type);
        var files = Directory.GetFiles(dir);
        Array.Sort(files, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        foreach (var file in files)
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (Array.IndexOf(exts, ext) < 0) continue;
            result.Add((folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file), file));
        }
        return result;
    }

    /// <summary>The template read from <paramref name="file"/> before, if the file has not changed since.</summary>
    private Template? CachedTemplate(string file)
    {
        if (!templates.TryGetValue(file, out var entry)) return null;
        var info = new FileInfo(file);
        if (!info.Exists || info.LastWriteTimeUtc != entry.Written || info.Length != entry.Length) return null;
        templateUse[file] = ++templateClock;
        return entry.Template;
    }

    // A built template (a course) weighs what it was built into, not its short file.
    private static long Cost((DateTime Written, long Length, Template Template) entry) => entry.Template.BuiltBytes > 0 ? entry.Template.BuiltBytes : entry.Length;

    /// <summary>Keeps a template read from <paramref name="file"/>, letting the least recently used go past the budget.</summary>
    private void Keep(string file, (DateTime Written, long Length, Template Template) entry)
    {
        if (templates.Remove(file, out var old)) templateBytes -= Cost(old);
        templates[file] = entry;
        templateUse[file] = ++templateClock;
        templateBytes += Cost(entry);
        while (templateBytes > TemplateBudgetBytes && templates.Count > 1)
        {
            string? oldest = null;
            long at = long.MaxValue;
            foreach (var (f, used) in templateUse)
                if (used < at && f != file) (oldest, at) = (f, used);
            if (oldest == null) break;
            templateBytes -= Cost(templates[oldest]);
            templates.Remove(oldest);
            templateUse.Remove(oldest);
        }
    }

    public Template LoadTemplate(string resourcePath) => (Template)LoadAsset(resourcePath, typeof(Template), null);

    /// <summary>A template from JSON text in memory, named <paramref name="resourcePath"/> in its errors; no file is read.</summary>
    public Template TemplateFromText(string resourcePath, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var t = ParseTree(resourcePath, Path.Combine(Root, resourcePath + ".json"), doc, expectScene: false);
        t.ResourcePath = resourcePath;
        return t;
    }

    /// <summary>A scene file as a tree, for <see cref="Template.Validate"/>.</summary>
    public Template LoadSceneTemplate(string resourcePath) => LoadScene(resourcePath);

    internal Template LoadScene(string resourcePath)
    {
        string file = FindFile(resourcePath, JsonExt) ?? throw new ContentException(resourcePath + ".json", "$", "the scene file is missing");
        return ParseTree(resourcePath, file, expectScene: true);
    }

    /// <summary>Reads a text file from the content folder.</summary>
    public string LoadText(string resourcePath)
    {
        string file = FindFile(resourcePath, TextExt) ?? throw new ContentException(resourcePath, "$", "the text file is missing");
        return File.ReadAllText(file);
    }

    internal Asset LoadAsset(string resourcePath, Type type, Values.Context? from, string? knownFile = null)
    {
        string? file = knownFile ?? FindFile(resourcePath, ExtensionsFor(type));
        if (file == null)
        {
            var msg = $"missing {Describe(type)} \"{resourcePath}\"";
            throw from is { } c ? c.Error(msg) : new ContentException(resourcePath, "$", msg);
        }
        Asset asset;
        if (type == typeof(Template)) return LoadTemplateFile(resourcePath, file);
        else if (type == typeof(MeshAsset)) return CachedMesh(resourcePath, file);
        else if (typeof(DataAsset).IsAssignableFrom(type)) asset = ParseDataAsset(resourcePath, file, type);
        else if (type == typeof(AudioClip)) asset = new AudioClip { Length = file.EndsWith(".qoa", StringComparison.OrdinalIgnoreCase) ? QoaLength(file) : WavLength(file) };
        else if (type == typeof(Texture2D)) return CachedPicture(resourcePath, file);
        else if (type == typeof(TextAsset)) asset = new TextAsset { Text = File.ReadAllText(file) };
        else throw new ContentException(Relative(file), "$", $"{type.Name} is not a loadable asset type");
        asset.ResourcePath = resourcePath;
        asset.FilePath = file;
        return asset;
    }

    // Meshes by file, kept while the file stays as it was: a model is named by every instance of it.
    private readonly Dictionary<string, (DateTime Written, long Length, MeshAsset Mesh)> meshes = new(StringComparer.Ordinal);

    private MeshAsset CachedMesh(string resourcePath, string file)
    {
        var info = new FileInfo(file);
        lock (meshes)
        {
            if (meshes.TryGetValue(file, out var known) && info.Exists && info.LastWriteTimeUtc == known.Written && info.Length == known.Length)
                return known.Mesh;
        }
        var mesh = (MeshAsset)ParseDataAsset(resourcePath, file, typeof(MeshAsset));
        mesh.ResourcePath = resourcePath;
        mesh.FilePath = file;
        lock (meshes) meshes[file] = (info.LastWriteTimeUtc, info.Length, mesh);
        return mesh;
    }

    // Pictures by file, kept while the file stays as it was: a level names the same few hundreds of times.
    private readonly Dictionary<string, (DateTime Written, long Length, Texture2D Picture)> pictures = new(StringComparer.Ordinal);

    private Texture2D CachedPicture(string resourcePath, string file)
    {
        var info = new FileInfo(file);
        if (pictures.TryGetValue(file, out var known) && known.Picture.ResourcePath == resourcePath
            && info.Exists && info.LastWriteTimeUtc == known.Written && info.Length == known.Length)
            return known.Picture;
        var picture = ReadPicture(file);
        picture.ResourcePath = resourcePath;
        picture.FilePath = file;
        pictures[file] = (info.LastWriteTimeUtc, info.Length, picture);
        return picture;
    }

    private Texture2D ReadPicture(string file)
    {
        Span<byte> head = stackalloc byte[4096];
        int n;
        using (var fs = File.OpenRead(file)) n = fs.Read(head);
        if (!ImageHeader.TryRead(head[..n], out int w, out int h))
            throw new ContentException(Relative(file), "$", "not a PNG or JPEG picture");
        return new Texture2D { Width = w, Height = h };
    }

    private static float WavLength(string file)
    {
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return 0;
        try
        {
            using var br = new BinaryReader(File.OpenRead(file));
            if (!Tag(br, "RIFF")) return 0;
            br.ReadInt32();
            if (!Tag(br, "WAVE")) return 0;
            int byteRate = 0;
            while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
            {
                string id = System.Text.Encoding.Latin1.GetString(br.ReadBytes(4));
                int size = br.ReadInt32();
                // A negative or short size would step back and read the same chunk for ever.
                if (size < 0 || (id == "fmt " && size < 12)) return 0;
                if (id == "fmt ")
                {
                    br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                    byteRate = br.ReadInt32();
                    br.BaseStream.Position += size - 12;
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
                else br.BaseStream.Position += size + (size & 1);
            }
        }
        // EndOfStream and chunk sizes that point outside the file too: an unknown length is fine.
        catch (Exception e) when (e is IOException or ArgumentException) { }
        return 0;
    }

    /// <summary>Length of a QOA file from its header (samples per channel) and its first frame's rate; 0 when unreadable.</summary>
    private static float QoaLength(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[12];
            using var fs = File.OpenRead(file);
            if (fs.Read(head) < 12 || head[0] != (byte)'q' || head[1] != (byte)'o' || head[2] != (byte)'a' || head[3] != (byte)'f') return 0;
            uint samples = (uint)(head[4] << 24 | head[5] << 16 | head[6] << 8 | head[7]);
            int rate = head[9] << 16 | head[10] << 8 | head[11];
            return rate > 0 ? samples / (float)rate : 0;
        }
        catch (IOException) { }
        return 0;
    }

    private static bool Tag(BinaryReader br, string tag) => System.Text.Encoding.Latin1.GetString(br.ReadBytes(4)) == tag;

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(AudioClip)) return AudioExt;
        if (type == typeof(Texture2D)) return PictureExt;
        if (type == typeof(TextAsset)) return TextExt;
        return JsonExt;
    }

    private string? FindFile(string resourcePath, string[] exts)
    {
        if (!IsSafeResourcePath(resourcePath)) return null;
        string basePath = Path.Combine(Root, resourcePath);
        foreach (var ext in exts)
        {
            string f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Resource paths are relative and stay inside the content folder.</summary>
    public static bool IsSafeResourcePath(string p) =>
        p.Length > 0 && !Path.IsPathRooted(p) && !p.Contains('\\') && !p.Split('/').Contains("..") && p.IndexOf('\0') < 0;

    /// <summary>
    /// Starts reading the template at <paramref name="resourcePath"/> (and the templates it names) on a
    /// worker thread, so a later load finds it parsed: a level is read while its pre-level screen shows.
    /// A missing or broken file is reported by the load as usual.
    /// </summary>
    public void Prefetch(string resourcePath)
    {
        string? file = FindFile(resourcePath, JsonExt);
        if (file == null || CachedTemplate(file) != null || prefetching.ContainsKey(file)) return;
        prefetching[file] = Task.Run(() => ReadTemplate(resourcePath, file, nested: true));
    }

    /// <summary>Waits for every template being read ahead (boot paths that go straight into a level).</summary>
    public void AwaitPrefetches()
    {
        foreach (var t in prefetching.Values)
        {
            try { t.Wait(); }
            catch (AggregateException) { /* the load reads the file again and reports it */ }
        }
    }

    private (DateTime Written, long Length, Template Template) ReadTemplate(string resourcePath, string file, bool nested)
    {
        var info = new FileInfo(file);
        DateTime written = info.LastWriteTimeUtc;
        long length = info.Length;
        Template t;
        using (var doc = Parse(file, Relative(file))) t = ParseTree(resourcePath, file, doc, expectScene: false);
        t.ResourcePath = resourcePath;
        t.FilePath = file;
        t.PrepareBulk();
        if (nested)
            foreach (var path in t.NestedTemplatePaths())
                if (FindFile(path, JsonExt) is { } f && !prefetching.ContainsKey(f))
                    prefetching.TryAdd(f, Task.FromResult(ReadTemplate(path, f, nested: false)));
        return (written, length, t);
    }

    private Template LoadTemplateFile(string resourcePath, string file)
    {
        if (prefetching.TryRemove(file, out var ahead))
        {
            try
            {
                var read = ahead.Result;
                var now = new FileInfo(file);
                if (read.Template.ResourcePath == resourcePath && now.LastWriteTimeUtc == read.Written && now.Length == read.Length)
                    Keep(file, read);
            }
            catch (AggregateException) { /* read again below, which reports the fault */ }
        }
        // Templates are immutable once parsed, so one copy serves every instantiation.
        if (CachedTemplate(file) is { } cached && cached.ResourcePath == resourcePath) return cached;
        var info = new FileInfo(file);
        DateTime written = info.LastWriteTimeUtc;
        long length = info.Length;
        string rel = Relative(file);
        Template t;
        using (var doc = Parse(file, rel)) t = ParseTree(resourcePath, file, doc, expectScene: false);
        t.ResourcePath = resourcePath;
        t.FilePath = file;
        Keep(file, (written, length, t));
        return t;
    }

    /// <summary>The top-level "kind" of a JSON file, read from its first bytes where it usually is ("" when it has none).</summary>
    private static string PeekKind(string file)
    {
        try
        {
            byte[] head = new byte[4096];
            int n;
            bool whole;
            using (var fs = File.OpenRead(file))
            {
                n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                whole = n < head.Length;
            }
            var found = PeekKind(head.AsSpan(0, n), whole, out bool ranOut);
            if (found != null || !ranOut) return found ?? "";
            return PeekKind(File.ReadAllBytes(file), true, out _) ?? "";
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "";
    }

    /// <summary>The top-level "kind" in <paramref name="bytes"/>; null when not found (and <paramref name="ranOut"/> when the bytes ended first).</summary>
    private static string? PeekKind(ReadOnlySpan<byte> bytes, bool final, out bool ranOut)
    {
        ranOut = false;
        try
        {
            var reader = new Utf8JsonReader(bytes, final, new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }));
            int depth = 0;
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) depth++;
                else if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) depth--;
                else if (depth == 1 && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("kind"))
                {
                    if (!reader.Read())
                    {
                        ranOut = !final;
                        return null;
                    }
                    return reader.TokenType == JsonTokenType.String ? reader.GetString() ?? "" : "";
                }
            }
            ranOut = !final;
        }
        catch (JsonException) { }
        return null;
    }

    private static JsonDocument Parse(string file, string rel)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(rel, $"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {e.Message}");
        }
    }

    /// <summary>The document's root object and its "kind" ("" when it has none).</summary>
    private static JsonElement RootObject(JsonDocument doc, string rel, out string kind)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "$", "expected a JSON object");
        kind = TextProperty(root, "kind", rel);
        return root;
    }

    private static string TextProperty(JsonElement obj, string name, string rel)
    {
        if (!obj.TryGetProperty(name, out var v)) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(rel, "$." + name, $"\"{name}\" must be a text");
    }

    private Template ParseTree(string resourcePath, string file, bool expectScene)
    {
        using var doc = Parse(file, Relative(file));
        return ParseTree(resourcePath, file, doc, expectScene);
    }

    private Template ParseTree(string resourcePath, string file, JsonDocument doc, bool expectScene)
    {
        string rel = Relative(file);
        var root = RootObject(doc, rel, out string kind);
        if (expectScene)
        {
            if (kind != "scene") throw new ContentException(rel, "$.kind", $"expected \"scene\", found \"{kind}\"");
            if (!root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new ContentException(rel, "$.objects", "a scene needs a list of objects");
            var list = new List<JsonElement>();
            foreach (var o in objs.EnumerateArray()) list.Add(o.Clone());
            return new Template(this, resourcePath, file, list.ToArray(), isScene: true);
        }
        if (kind != "template") throw new ContentException(rel, "$.kind", $"expected \"template\", found \"{kind}\"");
        if (!root.TryGetProperty("root", out var r) || r.ValueKind != JsonValueKind.Object)
            throw new ContentException(rel, "$.root", "a template needs a root object");
        if (Built(r, rel) is { } built)
            return new Template(this, resourcePath, file, [built.Root], isScene: false) { BuiltBytes = built.Bytes };
        return new Template(this, resourcePath, file, [r.Clone()], isScene: false);
    }

    /// <summary>The root a builder component on <paramref name="root"/> makes of it, or null when it has none.</summary>
    private static (JsonElement Root, long Bytes)? Built(JsonElement root, string rel)
    {
        if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return null;
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String) continue;
            var type = TypeRegistry.Find(tn.GetString()!, typeof(Component));
            if (type == null || !typeof(ITemplateBuilder).IsAssignableFrom(type)) continue;
            var builder = (ITemplateBuilder)Activator.CreateInstance(type)!;
            var node = System.Text.Json.Nodes.JsonNode.Parse(root.GetRawText())!.AsObject();
            var built = builder.Build(node, rel);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(built);
            using var doc = JsonDocument.Parse(bytes);
            return (doc.RootElement.Clone(), bytes.Length);
        }
        return null;
    }

    private DataAsset ParseDataAsset(string resourcePath, string file, Type expected)
    {
        using var doc = Parse(file, Relative(file));
        return ParseDataAsset(resourcePath, file, doc, expected);
    }

    private DataAsset ParseDataAsset(string resourcePath, string file, JsonDocument doc, Type expected)
    {
        string rel = Relative(file);
        var root = RootObject(doc, rel, out string kind);
        if (kind != "asset") throw new ContentException(rel, "$.kind", $"expected \"asset\", found \"{kind}\"");
        string typeName = TextProperty(root, "type", rel);
        var type = TypeRegistry.Find(typeName, typeof(DataAsset)) ?? throw new ContentException(rel, "$.type", $"unknown data asset type \"{typeName}\"" + TypeRegistry.NotRegisteredHint);
        if (!expected.IsAssignableFrom(type)) throw new ContentException(rel, "$.type", $"expected a {expected.Name}, found {type.Name}");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        if (root.TryGetProperty("fields", out var fields))
            Values.SetFields(asset, fields, new Values.Context(this, rel, "$.fields", null));
        return asset;
    }

    private static string Describe(Type t) => t == typeof(Template) ? "template" : t == typeof(AudioClip) ? "sound" : t == typeof(Texture2D) ? "picture" : t.Name;
}

/// <summary>Static access to the current engine's resources.</summary>
public static class Resources
{
    private static ResourceStore S => EngineCore.Current.Resources;
    public static T Load<T>(string path) where T : Asset => S.Load<T>(path);
    public static T? TryLoad<T>(string path) where T : Asset => S.TryLoad<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : Asset => S.LoadAll<T>(folder);
    public static List<string> List<T>(string folder) where T : Asset => S.List<T>(folder);
    public static void Prefetch(string templatePath) => S.Prefetch(templatePath);
    public static SceneObject Instantiate(string templatePath, Transform? parent = null) => SceneObject.Instantiate(S.LoadTemplate(templatePath), parent);
}
