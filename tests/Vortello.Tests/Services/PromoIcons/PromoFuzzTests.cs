/*
 * Feeds truncated, corrupted and random text to the decipherer, the promotion link reader, the
 * icon handler and the configuration reader. Inputs supplies the three fuzz tests, with a seed
 * that fixes its random choices. Direct reads may end in XmlException and nothing else, and the
 * handler and configuration tests also look at the files on disk afterwards. The remaining
 * theories call the helpers in PromoImageFiles directly to pin down the rules for file names,
 * links and picture sizes.
 */
using System.Text;
using System.Xml;

namespace Vortello.Tests.Services.PromoIcons;

/// <summary>Random and cut-off input for every reader of downloaded text: nothing but the expected failure escapes, nothing is written.</summary>
[Collection(GameCollection.Name)]
public sealed class PromoFuzzTests
{
    private static readonly string Valid = EncipheredText.Encrypt(
        ServicesTestKit.PromoXml("https://h/i/a.b.png", "", "https://h/i/c_d.png?dl=1"), ServicesTestKit.PromoPassword);

    /// <summary>
    /// Six kinds of input take turns by i % 6, so 600 inputs hold 100 of each. They are produced
    /// lazily, one per step of the caller's loop.
    /// </summary>
    public static IEnumerable<string> Inputs(int seed, int count)
    {
        var rng = new Random(seed);
        string xml = ServicesTestKit.PromoXml("https://h/i/a.b.png", "https://h/i/c.png");
        for (int i = 0; i < count; i++)
        {
            switch (i % 6)
            {
                // The cut length runs from 0 to one less than the full length, so the text may be
                // empty but is never complete.
                case 0: yield return Valid[..rng.Next(Valid.Length)]; break;
                case 1:
                    {
                        var bytes = Convert.FromBase64String(Valid);
                        // The mask lies between 1 and 255 and is never zero, so the chosen byte is
                        // certain to change.
                        bytes[rng.Next(bytes.Length)] ^= (byte)(1 + rng.Next(255));
                        yield return Convert.ToBase64String(bytes);
                        break;
                    }
                case 2:
                    {
                        // Up to 399 random bytes: the text is valid Base64, but below 64 bytes
                        // there is not even room for the salt and the vector.
                        var bytes = new byte[rng.Next(0, 400)];
                        rng.NextBytes(bytes);
                        yield return Convert.ToBase64String(bytes);
                        break;
                    }
                case 3:
                    {
                        var sb = new StringBuilder();
                        int n = rng.Next(0, 300);
                        // Characters run from 1 to 0x2FE, which leaves out both NUL and
                        // surrogates, so the text can be encoded as UTF-8 without replacements.
                        for (int k = 0; k < n; k++) sb.Append((char)rng.Next(1, 0x2FF));
                        yield return sb.ToString();
                        break;
                    }
                // The cut is made before enciphering, so this input deciphers correctly and the
                // damage reaches the XML reader.
                case 4: yield return EncipheredText.Encrypt(xml[..rng.Next(xml.Length)], ServicesTestKit.PromoPassword); break;
                default:
                    {
                        var chars = xml.ToCharArray();
                        // Overwrites up to three places with markup characters; fewer if the same
                        // position comes up twice. Some results may still be well-formed.
                        for (int k = 0; k < 3; k++) chars[rng.Next(chars.Length)] = "<>\"=&/!?"[rng.Next(8)];
                        yield return EncipheredText.Encrypt(new string(chars), ServicesTestKit.PromoPassword);
                        break;
                    }
            }
        }
    }

    [Fact]
    public void Deciphering_never_throws_and_the_xml_read_fails_only_as_xml()
    {
        int read = 0;
        foreach (var input in Inputs(1234, 600))
        {
            // Stands outside the try block on purpose: any exception from deciphering fails the
            // test.
            string plain = EncipheredText.Decrypt(input, ServicesTestKit.PromoPassword);
            try
            {
                PromoIconFile.ReadLinks(plain, _ => { });
                read++;
            }
            catch (XmlException) { }
            try
            {
                // The undeciphered text goes to the reader as well, which must reject it in the
                // same way.
                PromoIconFile.ReadLinks(input, _ => { });
            }
            catch (XmlException) { }
        }
        Assert.InRange(read, 0, 600);
        // Confirms that the password fits the valid sample. With a wrong one the damaged inputs
        // would be tested far less deeply.
        Assert.NotEqual("", EncipheredText.Decrypt(Valid, ServicesTestKit.PromoPassword));
    }

    [Fact]
    public void The_handler_survives_every_download_and_writes_no_file()
    {
        using var game = new GameHarness();
        var fallback = ServicesTestKit.Settings(new() { ["adIconFileLink"] = "https://promo.test/file.txt" });
        GameSettings.Override = fallback;
        try
        {
            // Listed before the first handler exists, so any file a handler writes makes the two
            // lists differ.
            var before = ServicesTestKit.FilesUnder(game.DataDir);
            foreach (var input in Inputs(99, 120))
            {
                game.Use();
                // Only the reply changes from round to round. A new handler is needed each time to
                // start a new download, and it is destroyed before the next input.
                TestPlatform.Http.Canned["https://promo.test/file.txt"] = (HttpResult.Success, 200, Encoding.UTF8.GetBytes(input));
                var h = new SceneObject("Handler").AddComponent<AdIconHandler>();
                game.RunFrames(2);
                SceneObject.Destroy(h.SceneObject);
                game.RunFrames(1);
            }
            Assert.Empty(game.Errors);
            Assert.Equal(before, ServicesTestKit.FilesUnder(game.DataDir));
        }
        finally
        {
            GameSettings.Override = null;
        }
    }

    [Fact]
    public void The_configuration_reader_fails_only_as_xml_on_any_stage_text()
    {
        using var run = new ConfigRun(null);
        var reader = run.StartReader();
        // Keeps the component from working on its own, so that Parse runs only when the loop calls
        // it.
        reader.Enabled = false;
        reader.encryption_password = ServicesTestKit.ConfigPassword;
        foreach (var input in Inputs(7, 300))
        {
            // Puts every input at the same stage, whatever the one before it left behind.
            reader.type_xml = XmlStage.Acount;
            try { reader.Parse(input); }
            catch (XmlException) { }
        }
        // Files below a "content" folder or in the data directory are allowed; anything else found
        // under the root counts as written outside.
        var outside = ServicesTestKit.FilesUnder(run.Root).FindAll(f => !f.Contains(Path.DirectorySeparatorChar + "content" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            && !f.StartsWith(run.DataDir, StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    [Theory]
    [InlineData("a.b.c", true)]
    [InlineData("com.game_2", true)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a%2Fb", false)]
    [InlineData("", false)]
    [InlineData("trailing.", false)]
    public void Only_plain_package_names_make_file_names(string id, bool safe)
    {
        Assert.Equal(safe, PromoImageFiles.IsSafeIdentifier(id));
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", "ids");
        string? file = PromoImageFiles.FileFor(dir, id, "#icon");
        Assert.Equal(safe, file != null);
        // The parent must be the given folder itself, which rules out both climbing out of it and
        // landing in a subfolder.
        if (file != null) Assert.Equal(Path.GetFullPath(dir), Path.GetDirectoryName(file));
    }

    /// <summary>
    /// A dl=0 is turned into dl=1 and an existing dl=1 is kept. Otherwise the parameter is added,
    /// with "?" when the link has no query and "&amp;" when it has one.
    /// </summary>
    [Theory]
    [InlineData("https://h/a.png?dl=0", "https://h/a.png?dl=1")]
    [InlineData("https://h/a.png?dl=1", "https://h/a.png?dl=1")]
    [InlineData("https://h/a.png", "https://h/a.png?dl=1")]
    [InlineData("https://h/a.png?x=2", "https://h/a.png?x=2&dl=1")]
    public void Picture_links_are_cut_to_their_direct_download_form(string link, string expected) =>
        Assert.Equal(expected, PromoImageFiles.DirectDownloadLink(link));

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2048, 2048, true)]
    [InlineData(4097, 16, false)]
    [InlineData(16, 4097, false)]
    [InlineData(4096, 4096, false)] // within the side limit, but it decodes to more memory than a picture may take
    public void A_downloaded_picture_may_not_be_huge(int width, int height, bool taken)
    {
        // A picture of 16 by 4097 needs little memory, so it is the side limit of 4096 that
        // refuses it. At four bytes a pixel, 4096 by 4096 would take 64 MiB.
        var png = TestPictures.Png(width, height);
        Assert.Equal(taken, PromoImageFiles.DownloadedPicture(png, "test") != null);

        // A new GUID keeps this folder apart from other rows and runs, so File.Exists cannot see
        // an older file.
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", "pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "a.b#icon.png");
            // Writing applies the same limit as decoding: a refused picture gives false and leaves
            // no file behind.
            Assert.Equal(taken, PromoImageFiles.TryWrite(path, png, new Logger([])));
            Assert.Equal(taken, File.Exists(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
