using System.Text;
using System.Text.Json;

namespace Vortello.Tests.Support;

/// <summary>Shared pieces of the services tests: settings, pictures and files.</summary>
public static class ServicesTestKit
{
    /// <summary>A valid 1x1 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    public const string PromoPassword = "Pleuvonmcrhzy8j5";
    public const string ConfigPassword = "Tovarqelnu3bzw7";

    /// <summary>Settings of a test run: the given values over the defaults, with real downloads on a short timeout.</summary>
    public static GameSettings Settings(Dictionary<string, object> values)
    {
        var all = new Dictionary<string, object> { ["httpTimeoutSeconds"] = 5 };
        foreach (var kv in values) all[kv.Key] = kv.Value;
        var problems = new List<string>();
        var s = GameSettings.Parse(JsonSerializer.Serialize(all), problems.Add);
        Assert.Empty(problems);
        return s;
    }

    /// <summary>A promotion file in the game's format: "AppAds/IDs" with eleven "Package" slots.</summary>
    public static string PromoXml(params string[] links)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><AppAds><IDs");
        for (int i = 1; i <= 11; i++) sb.Append($" Package{i}=\"{(i <= links.Length ? links[i - 1] : "")}\"");
        return sb.Append(" /></AppAds>").ToString();
    }

    /// <summary>Every file under a folder, as full paths.</summary>
    public static List<string> FilesUnder(string dir) =>
        Directory.Exists(dir) ? new List<string>(Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) : new List<string>();

    /// <summary>The repository folder (for checked-in tool outputs).</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vortello.sln"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
