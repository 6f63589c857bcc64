/*
 * Walks the JSON files of the game's content folder and builds each one through the engine's
 * resources, without running a scene. Files yields one test row for each template, scene, asset or
 * unparsable file, using Kind to tell them apart, and the theory picks the loader by the same
 * Kind. The last test starts from the build list instead, which catches a listed scene whose file
 * is missing.
 */
using System.Text.Json;

namespace Vortello.Tests.Content;

/// <summary>
/// Every scene, template and data asset the game ships builds with every field set: types, fields,
/// references, nested templates and media all resolve. Nothing is run, so this names the broken file.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ContentValidationTests : IDisposable
{
    private static readonly string ContentRoot = TestHost.GameContent;
    private readonly TestHost run = new(logToFile: false);

    public void Dispose() => run.Dispose();

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes give a row the same name on every system.
            string rel = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
            // Unparsable files are kept so that they show up as failing rows; files of another
            // kind, or of none, are left out.
            if (Kind(file) is "template" or "scene" or "asset" or "broken") data.Add(rel);
        }
        return data;
    }

    private static string Kind(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "";
        }
        catch (JsonException) { return "broken"; }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Builds_with_every_reference_resolved(string file)
    {
        var res = run.Engine.Resources;
        // Resources are loaded by path without extension, so "A/B.json" becomes "A/B".
        string path = file[..^".json".Length];
        switch (Kind(Path.Combine(ContentRoot, file)))
        {
            case "template": res.LoadTemplate(path).Validate(); break;
            case "scene": res.LoadSceneTemplate(path).Validate(); break;
            case "broken": Assert.Fail($"{file} is not valid JSON"); break;
            default: Assert.NotNull(res.Load<DataAsset>(path)); break;
        }
        // A fault that is logged as an error but does not throw fails the row as well.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_scene_of_the_build_list_exists()
    {
        var scenes = run.Engine.Scenes.BuildList;
        // Also guards the loop below, which would pass on an empty list without checking anything.
        Assert.Contains(scenes, s => s.Index == 0);
        foreach (var s in scenes) res(s.Path);
        void res(string p) => run.Engine.Resources.LoadSceneTemplate(p).Validate();
    }
}
