/*
 * Checks which links the system opener accepts and exactly what process it would start. Opener
 * replaces the process launch with a function that records the start info, so no program runs.
 * Refused links must leave that record empty and log one line; accepted ones must leave a single
 * start info with the final address as its only argument. The last test makes the launch throw and
 * expects a false result with a logged error.
 */
using System.Diagnostics;

namespace Vortello.Tests.PlatformServices;

public class LinkOpenerTests
{
    private const string StoreWeb = "https://store.example.com/store/apps/";

    private static (SystemLinkOpener opener, List<ProcessStartInfo> started) Opener()
    {
        var started = new List<ProcessStartInfo>();
        // The list is shared with the lambda, so it fills up later as the opener runs. Returning
        // true plays a launch that succeeded.
        return (new SystemLinkOpener(psi => { started.Add(psi); return true; }), started);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://files.example.com/a")]
    [InlineData("intent://details?id=x#Intent;end")]
    [InlineData("/home/player/.bashrc")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("market://")]
    [InlineData("https://")]
    public void Only_http_and_https_addresses_are_opened(string link)
    {
        var (opener, started) = Opener();
        using var t = new TestEngine(gameStatics: false);

        Assert.False(opener.Open(link));
        Assert.Empty(started);
        // The policy is asked directly as well, so a refusal comes from the link itself and not
        // only from the opener.
        Assert.Null(LinkPolicy.ToWebAddress(link, StoreWeb));
        Assert.Single(t.Lines("Refused to open"));
    }

    [Theory]
    [InlineData("https://vortello.example.com/privacy-policy.html", "https://vortello.example.com/privacy-policy.html")]
    [InlineData("http://example.com/page?a=1&b=2", "http://example.com/page?a=1&b=2")]
    [InlineData("market://details?id=com.vortello.offroadtrials", "https://store.example.com/store/apps/details?id=com.vortello.offroadtrials")]
    [InlineData("MARKET://details?id=a.b.c", "https://store.example.com/store/apps/details?id=a.b.c")]
    [InlineData("https://example.com/$(reboot);`id`|x", "https://example.com/$(reboot);%60id%60%7Cx")]
    public void An_accepted_link_is_the_one_argument_of_the_system_opener_without_a_shell(string link, string address)
    {
        var (opener, started) = Opener();
        using var t = new TestEngine(gameStatics: false);
        GameSettings.Override = GameSettings.Parse($$"""{ "storeWebBase": "{{StoreWeb}}" }""", _ => { });
        try
        {
            Assert.True(opener.Open(link));

            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            // Compares the whole argument list: an address split in two or an added option fails
            // here. Backticks and the pipe arrive percent-encoded.
            Assert.Equal([address], psi.ArgumentList);
            // ProcessStartInfo accepts either Arguments or ArgumentList at launch, not both.
            Assert.Equal("", psi.Arguments);
            Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer.exe" });
            Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
        }
        finally
        {
            GameSettings.Override = null;
        }
    }

    [Fact]
    public void A_missing_system_opener_is_reported_not_thrown()
    {
        using var t = new TestEngine(gameStatics: false);
        // Process.Start throws this exception type when the program isn't found.
        var opener = new SystemLinkOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(t.Errors, l => l.Contains("Could not open https://example.com/", StringComparison.Ordinal));
    }
}
