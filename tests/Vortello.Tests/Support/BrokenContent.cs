/*
 * Copies the game's content into a temp folder and hands that copy to the caller's callback to
 * damage, so the source content stays untouched.
 */
namespace Vortello.Tests.Support;

/// <summary>A copy of the game's content with one fault put in; deleted on disposal.</summary>
internal sealed class BrokenContent : IDisposable
{
    public BrokenContent(Action<string> breakIt)
    {
        Root = Path.Combine(Path.GetTempPath(), "vortello-broken-" + Guid.NewGuid().ToString("N"));
        Copy(GameHarness.ContentRoot, Root);
        breakIt(Root);
    }

    public string Root { get; }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public static void Each(string root, string folder, string pattern, Action<string> change)
    {
        // GetFiles returns a finished array, so the callback may rewrite, delete or add files
        // without disturbing the loop.
        foreach (var f in Directory.GetFiles(Path.Combine(root, folder), pattern, SearchOption.AllDirectories)) change(f);
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a second Dispose passes quietly;
        // UnauthorizedAccessException is not and reaches the caller.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
