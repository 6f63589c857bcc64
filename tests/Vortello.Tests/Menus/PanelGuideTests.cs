using System.Text.RegularExpressions;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>
/// The README's "Adding a panel" is the privacy text panel's own route: every file it names exists,
/// every piece of code it shows is in the file it names, and the panel that code makes opens from the
/// main menu's privacy button and closes with Escape.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class PanelGuideTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vortello.sln"))) return dir.FullName;
        throw new InvalidOperationException("No Vortello.sln above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"`((?:src|tools|content)/[^`\s]+\.(?:cs|py|json))`")]
    private static partial Regex FilePath();

    [GeneratedRegex(@"^```\w+\n(.*?)^```$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex Fence();

    [GeneratedRegex(@"`([^`\n]+[;,])`")]
    private static partial Regex CodeLine();

    [Fact]
    public void The_readmes_panel_guide_is_the_code_of_a_panel_that_opens_by_a_click_and_closes_by_a_key()
    {
        string root = RepoRoot();
        string readme = File.ReadAllText(Path.Combine(root, "README.md")).Replace("\r\n", "\n");
        int start = readme.IndexOf("### Adding a panel\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has an \"Adding a panel\" section");
        int end = readme.IndexOf("\n### ", start + 1, StringComparison.Ordinal);
        string guide = readme[start..(end < 0 ? readme.Length : end)];
        string Read(string rel) => File.ReadAllText(Path.Combine(root, rel)).Replace("\r\n", "\n");

        // Each numbered step: the code it shows (blocks, and inline lines ending in ; or ,) is in the files it names.
        var steps = Regex.Split(guide, @"\n(?=\d\. )").Skip(1).ToList();
        Assert.Equal(6, steps.Count);
        int shown = 0;
        foreach (var step in steps)
        {
            var files = FilePath().Matches(step).Select(m => m.Groups[1].Value).Distinct().ToList();
            foreach (var f in files)
                Assert.True(File.Exists(Path.Combine(root, f)), $"the guide names {f}, which does not exist");
            string text = string.Concat(files.Where(f => !f.EndsWith(".json", StringComparison.Ordinal)).Select(Read));
            var code = Fence().Matches(step).Select(m => m.Groups[1].Value.TrimEnd('\n'))
                .Concat(CodeLine().Matches(Fence().Replace(step, "")).Select(m => m.Groups[1].Value)).ToList();
            foreach (var piece in code)
            {
                Assert.True(text.Contains(piece, StringComparison.Ordinal), $"not in {string.Join(", ", files)}:\n{piece}");
                shown++;
            }
        }
        Assert.True(shown >= 5, "the guide shows the template, the listener, its type entry, its name and its opener");

        using var game = new GameHarness();
        game.BootToQuietMenu();
        game.Click(Main + "/Footer/PrivacyButton");
        game.RunFrames(1);
        Assert.Contains("kept on this computer", game.Get<UIText>(PrivacyTextPanel.ObjectName + "/Card/Text").text, StringComparison.Ordinal);
        Assert.Contains(game.FindAny(PrivacyTextPanel.ObjectName)!, Toolbox.GameManager.activeUiObjects);
        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.FindAny(PrivacyTextPanel.ObjectName) == null, 1));
    }
}
