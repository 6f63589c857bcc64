/*
 * Follows promotion icons from the enciphered file to a press on the button. The format tests work
 * on text alone: deciphering, reading links, deriving package names and rotating through entries.
 * The download tests run a handler against a loopback server: Configure sets the address and
 * timeout, the replies are registered, and then StartHandler or Boot begins the download. Entries
 * appear first and their pictures later, so the waits usually check both.
 */
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Vortello.Tests.Services.PromoIcons;

[Collection(GameCollection.Name)]
public sealed class PromoFileFormatTests
{
    [Fact]
    public void Encrypt_matches_an_independent_cbc_over_the_raw_256_bit_rijndael_block()
    {
        var salt = new byte[32];
        var iv = new byte[32];
        // One array counts up and the other down, so swapped or shifted parts of the output would
        // not go unnoticed.
        for (int i = 0; i < 32; i++) { salt[i] = (byte)i; iv[i] = (byte)(255 - i); }
        string plain = "<AppAds><IDs Package1=\"x\" /></AppAds>";
        byte[] all = Convert.FromBase64String(EncipheredText.Encrypt(plain, "pass", salt, iv));

        // The output starts with 32 bytes of salt and 32 bytes of vector; the ciphertext begins at
        // offset 64.
        Assert.Equal(salt, all[..32]);
        Assert.Equal(iv, all[32..64]);
        // Build the expected ciphertext by hand: PBKDF2-SHA1 key, PKCS7 to 32 bytes, CBC over single Rijndael-256 blocks.
        byte[] key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes("pass"), salt, 1000, System.Security.Cryptography.HashAlgorithmName.SHA1, 32);
        byte[] data = System.Text.Encoding.UTF8.GetBytes(plain);
        // Always 1 to 32, with a full extra block when the text already fits. Here 37 bytes leave
        // a remainder of 5, so 27 bytes are added and the data fills two blocks, enough to test
        // the chaining.
        int pad = 32 - data.Length % 32;
        byte[] padded = new byte[data.Length + pad];
        data.CopyTo(padded, 0);
        for (int i = data.Length; i < padded.Length; i++) padded[i] = (byte)pad;
        // The block is 256 bits wide, which AES does not offer, so the platform's Aes class could
        // not serve for this comparison.
        var engine = new RijndaelEngine(256);
        engine.Init(true, new KeyParameter(key));
        byte[] prev = iv, expected = new byte[padded.Length];
        for (int b = 0; b < padded.Length; b += 32)
        {
            var block = new byte[32];
            // The first block is mixed with the vector and each later one with the ciphertext
            // block before it, which prev carries along.
            for (int i = 0; i < 32; i++) block[i] = (byte)(padded[b + i] ^ prev[i]);
            engine.ProcessBlock(block, 0, expected, b);
            prev = expected[b..(b + 32)];
        }
        Assert.Equal(expected, all[64..]);
        // Deciphering gets only the text and the pass phrase, so this also proves that it takes
        // salt and vector from the first 64 bytes.
        Assert.Equal(plain, EncipheredText.Decrypt(Convert.ToBase64String(all), "pass"));
    }

    /// <summary>
    /// "AAAA" is valid Base64 but decodes to three bytes, far short of the 64 that salt and vector
    /// take up.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData("AAAA")]
    public void Unreadable_text_deciphers_to_empty(string text) => Assert.Equal("", EncipheredText.Decrypt(text, "pass"));

    /// <summary>A file enciphered with a fixed salt and vector, so every run deciphers the same bytes.</summary>
    private static string FixedFile(string xml)
    {
        var salt = new byte[EncipheredText.SaltBytes];
        var iv = new byte[32];
        for (int i = 0; i < salt.Length; i++) salt[i] = (byte)(7 * i + 3);
        // The cast keeps the low eight bits: for i = 31 the value 346 becomes 90.
        for (int i = 0; i < iv.Length; i++) iv[i] = (byte)(11 * i + 5);
        return EncipheredText.Encrypt(xml, "right", salt, iv);
    }

    [Fact]
    public void A_wrong_pass_phrase_or_a_flipped_byte_deciphers_to_empty()
    {
        // Fixed bytes whose wrong-key and flipped-byte results fail the padding check.
        string xml = ServicesTestKit.PromoXml("https://h/a.b.png");
        string file = FixedFile(xml);
        Assert.Equal(xml, EncipheredText.Decrypt(file, "right"));
        Assert.Equal("", EncipheredText.Decrypt(file, "wrong"));
        var bytes = Convert.FromBase64String(file);
        // Changing the last ciphertext byte scrambles the whole last block when it is deciphered,
        // and the padding sits in that block.
        bytes[^1] ^= 0x5a;
        Assert.Equal("", EncipheredText.Decrypt(Convert.ToBase64String(bytes), "right"));
    }

    /// <summary>
    /// A flip of -1 leaves the file unchanged, and other negative values count from the end. Offset
    /// 0 hits the salt, 40 the vector and 70 the ciphertext.
    /// </summary>
    [Theory]
    [InlineData("wrong", -1)]
    [InlineData("Right", -1)]
    [InlineData("right ", -1)]
    [InlineData("", -1)]
    [InlineData("right", 0)]
    [InlineData("right", 40)]
    [InlineData("right", 70)]
    [InlineData("right", -2)]
    public void A_wrong_pass_phrase_or_a_flipped_byte_never_gives_back_a_promotion_file(string password, int flip)
    {
        // CBC with padding has no integrity check: a wrong key now and then passes the padding. What
        // comes out is then never the plain text, and the promotion reader rejects it.
        string xml = ServicesTestKit.PromoXml("https://h/a.b.png");
        // Salt and vector are not fixed here, so the assertions below have to accept both an empty
        // result and a readable but wrong one.
        string file = EncipheredText.Encrypt(xml, "right");
        if (flip != -1)
        {
            var bytes = Convert.FromBase64String(file);
            // For -2 this gives the last byte but one.
            int at = flip < 0 ? bytes.Length + flip : flip;
            bytes[at] ^= 0x5a;
            file = Convert.ToBase64String(bytes);
        }
        string text = EncipheredText.Decrypt(file, password);
        Assert.NotEqual(xml, text);
        var links = new List<string>();
        // Empty text needs no further check. Offset 40 is the other case: a changed vector byte
        // alters only byte 8 of the first block and the padding holds, so it is left to the XML
        // reader to reject the text.
        if (text.Length > 0) Assert.ThrowsAny<System.Xml.XmlException>(() => PromoIconFile.ReadLinks(text, links.Add));
        Assert.Empty(links);
    }

    [Fact]
    public void The_built_in_fallback_is_the_tools_checked_in_output_and_reads_as_a_promotion_file()
    {
        string builtIn = new GameSettings().LocalAdIconFile;
        // The two sizes belong together: 800 bytes make 1068 Base64 characters, and 800 is 64
        // bytes of salt and vector plus 23 blocks of 32.
        Assert.Equal(1068, builtIn.Length);
        Assert.Equal(800, Convert.FromBase64String(builtIn).Length);
        string toolOutput = File.ReadAllText(Path.Combine(ServicesTestKit.RepoRoot(), "tools", "PromoFileTool", "out", "localAdIconFile.txt")).Trim();
        // Ties the setting to the tool's output: changing one without the other fails here. Trim
        // removes a line end that the file may carry.
        Assert.Equal(toolOutput, builtIn);
        var links = new List<string>();
        PromoIconFile.ReadLinks(EncipheredText.Decrypt(builtIn, ServicesTestKit.PromoPassword), links.Add);
        Assert.NotEmpty(links);
        // A link without a package name would give an entry that names no app to open.
        Assert.All(links, l => Assert.NotEqual("", AdIconsData.GetPackageNameFromLink(l)));
    }

    /// <summary>
    /// The query is cut off before the extension. In "com.game.png?v=1.2" the last dot would
    /// otherwise be the one inside the version number. A last segment without a dot gives an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("https://h/icons/a.b.c.png", "a.b.c")]
    [InlineData("https://h/icons/a.b.c.png?dl=1", "a.b.c")]
    [InlineData("https://h/a.b.png", "a.b")]
    [InlineData("https://h/icon", "")]
    [InlineData("https://h/dir/", "")]
    [InlineData("https://h/x/com.game.png?v=1.2", "com.game")]
    public void Package_name_is_the_last_segment_without_query_and_extension(string link, string expected) =>
        Assert.Equal(expected, AdIconsData.GetPackageNameFromLink(link));

    [Fact]
    public void A_missing_IDs_element_or_attribute_fails_after_the_links_before_the_gap()
    {
        var got = new List<string>();
        Assert.Throws<System.Xml.XmlException>(() => PromoIconFile.ReadLinks("<AppAds><Other/></AppAds>", got.Add));
        Assert.Empty(got);
        // The empty Package2 is passed over, while the absent Package4 ends the read with an
        // exception. Both links found before it have already been handed to the callback, so a
        // caller may hold a partial list when the read fails.
        Assert.Throws<System.Xml.XmlException>(() => PromoIconFile.ReadLinks("<AppAds><IDs Package1=\"u/a.png\" Package2=\"\" Package3=\"u/c.png\" /></AppAds>", got.Add));
        Assert.Equal(["u/a.png", "u/c.png"], got);
    }

    [Fact]
    public void A_document_type_declaration_is_refused()
    {
        const string xml = "<?xml version=\"1.0\"?><!DOCTYPE AppAds [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><AppAds><IDs Package1=\"&x;\"/></AppAds>";
        // The reader rejects the declaration itself, so the entity is never resolved.
        Assert.Throws<System.Xml.XmlException>(() => PromoIconFile.ReadLinks(xml, _ => { }));
    }

    /// <summary>
    /// In the first row the index moves from "x" past "own" to "y". In the second it leaves "own"
    /// at once, and the increment wraps round to "x" again. With nothing but "own" in the list,
    /// that entry is shown after all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x", "own", "y" }, 0, "x", "y")]
    [InlineData(new[] { "own", "x" }, 0, "x", "x")]
    [InlineData(new[] { "own" }, 0, "own", "own")]
    [InlineData(new[] { "own", "own" }, 1, "own", "own")]
    public void Rotation_skips_the_game_itself_unless_nothing_else_exists(string[] ids, int start, string shown, string afterIncrement)
    {
        var list = new List<AdIconsData>();
        foreach (var id in ids) list.Add(new AdIconsData { appIdentifier = id });
        int cur = start;
        // The index is passed by reference to both calls, so a position changed by one is where
        // the other continues.
        Assert.Equal(shown, list[PromoIconFile.Current(list, ref cur, "own")].appIdentifier);
        PromoIconFile.Increment(list, ref cur, "own");
        Assert.Equal(afterIncrement, list[PromoIconFile.Current(list, ref cur, "own")].appIdentifier);
    }
}

/// <summary>The promotion download against a real HTTP server on the loopback address.</summary>
[Collection(GameCollection.Name)]
public sealed class PromoIconDownloadTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly GameHarness game = new();

    public PromoIconDownloadTests()
    {
        // Field initialisers run before this body, so the harness is already set up when the real
        // HTTP client is put in.
        Platform.Http = new HttpClientDownloads();
        TestPlatform.Info.ApplicationId = "com.vortello.test";
    }

    public void Dispose()
    {
        // The game goes before the server, so no handler is left running against a closed port.
        // The static settings override is cleared last.
        game.Dispose();
        server.Dispose();
        GameSettings.Override = null;
    }

    /// <summary>
    /// The link carries ?dl=1 while replies are registered by path alone, so the server matches
    /// without the query.
    /// </summary>
    private string Icon(string id) => server.Url($"/icons/{id}.png?dl=1");

    /// <summary>
    /// Call this before the handler starts. Without fallbackXml the built-in file stays in force,
    /// and the timeout is given in seconds.
    /// </summary>
    private void Configure(string? fallbackXml = null, double timeout = 5)
    {
        var values = new Dictionary<string, object> { ["adIconFileLink"] = server.Url("/promo.txt"), ["httpTimeoutSeconds"] = timeout };
        if (fallbackXml != null) values["localAdIconFile"] = EncipheredText.Encrypt(fallbackXml, ServicesTestKit.PromoPassword);
        GameSettings.Override = ServicesTestKit.Settings(values);
    }

    /// <summary>
    /// Creates only the handler and registers it in the Toolbox, without booting the game, so its
    /// download is the one under test.
    /// </summary>
    private AdIconHandler StartHandler()
    {
        game.Use();
        var o = new SceneObject("Services");
        var h = o.AddComponent<AdIconHandler>();
        Toolbox.adIconHandler = h;
        return h;
    }

    [Fact]
    public void A_valid_file_with_an_empty_first_slot_gives_ten_entries_each_with_its_icon()
    {
        Configure();
        // Eleven slots with the first left empty: the reader must skip it, so entry 0 is app 1 and
        // entry 9 is app 10.
        var links = new string[11];
        links[0] = "";
        for (int i = 1; i < 11; i++)
        {
            links[i] = Icon("com.promo.app" + i);
            server.Serve($"/icons/com.promo.app{i}.png", 200, ServicesTestKit.Png);
        }
        server.Serve("/promo.txt", 200, EncipheredText.Encrypt(ServicesTestKit.PromoXml(links), ServicesTestKit.PromoPassword));
        var h = StartHandler();

        // The count has to be part of the condition, because TrueForAll is true for an empty list.
        Assert.True(game.RunUntilReal(() => h.adIconData.Count == 10 && h.adIconData.TrueForAll(e => e.tex != null)));
        for (int i = 0; i < 10; i++) Assert.Equal("com.promo.app" + (i + 1), h.adIconData[i].appIdentifier);
        Assert.NotEmpty(game.LogLines("Online XML Load Success"));
        Assert.Empty(game.LogLines("ADFile_LoadError"));
    }

    /// <summary>
    /// Each row fails at another point: the status code, the deciphering, the missing IDs element
    /// and the pass phrase. All must end on the same fallback route.
    /// </summary>
    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "error page", 500, "<html><body>Internal error</body></html>" },
        { "not enciphered", 200, "<AppAds><IDs Package1=\"x/a.png\"/></AppAds>" },
        { "no IDs", 200, EncipheredText.Encrypt("<AppAds><Nothing/></AppAds>", ServicesTestKit.PromoPassword) },
        { "other pass phrase", 200, EncipheredText.Encrypt(ServicesTestKit.PromoXml("x/a.png"), "another pass phrase") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_download_falls_back_to_the_built_in_file(string _, int status, string body)
    {
        // The fallback has an empty slot in the middle, so it must follow the same skipping rule
        // as a downloaded file.
        Configure(ServicesTestKit.PromoXml(Icon("com.fallback.one"), "", Icon("com.fallback.two")));
        server.Serve("/promo.txt", status, body);
        server.Serve("/icons/com.fallback.one.png", 200, ServicesTestKit.Png);
        server.Serve("/icons/com.fallback.two.png", 200, ServicesTestKit.Png);
        var h = StartHandler();

        Assert.True(game.RunUntilReal(() => h.adIconData.Count == 2 && h.adIconData.TrueForAll(e => e.tex != null)));
        Assert.Equal(["com.fallback.one", "com.fallback.two"], h.adIconData.ConvertAll(e => e.appIdentifier));
        // One error and one fallback line mean that the built-in file is read once, not tried
        // repeatedly.
        Assert.Single(game.LogLines("ADFile_LoadError: "));
        Assert.Single(game.LogLines("Loading Local File"));
        Assert.Empty(game.LogLines("Online XML Load Success"));
    }

    [Fact]
    public void An_icon_that_fails_to_download_leaves_its_entry_without_texture_and_blocks_the_rotation()
    {
        Configure();
        // Only the second icon gets a reply below; the first is left unregistered, so the server
        // answers it with 404.
        server.Serve("/promo.txt", 200, EncipheredText.Encrypt(ServicesTestKit.PromoXml(Icon("com.missing.icon"), Icon("com.good.icon")), ServicesTestKit.PromoPassword));
        server.Serve("/icons/com.good.icon.png", 200, ServicesTestKit.Png);
        var h = StartHandler();

        Assert.True(game.RunUntilReal(() => h.adIconData.Count == 2 && h.adIconData[1].tex != null));
        // The failed download has finished too: its entry stays without a picture.
        Assert.True(game.RunUntilReal(() => game.LogLines("404").Count > 0));
        Assert.Null(h.adIconData[0].tex);
        // The rotation does not pass over an entry without a picture. It stays at index 0 and
        // returns null, although the entry at index 1 has its texture.
        Assert.Null(h.Get_AdIconTexHandling());
        Assert.NotEmpty(game.LogLines("404"));
    }

    [Fact]
    public void A_server_that_answers_too_late_is_a_network_error_and_no_fallback_is_read()
    {
        Configure(ServicesTestKit.PromoXml(Icon("com.fallback.one")), timeout: 0.5);
        // The reply comes after 4 seconds and the limit is 0.5, so the request ends by timeout
        // before any content arrives.
        server.Serve("/promo.txt", 200, "late", delayMs: 4000);
        var h = StartHandler();

        Assert.True(game.RunUntilReal(() => game.LogLines("Error: ").Count > 0));
        Assert.Contains("0.5 seconds", game.LogLines("Error: ")[0]);
        Assert.Empty(h.adIconData);
        // The built-in file replaces a file that arrived but could not be read. A timeout counts
        // as a network error and leaves the list empty instead.
        Assert.Empty(game.LogLines("Loading Local File"));
    }

    [Fact]
    public void The_icon_button_shows_icons_in_turn_and_a_press_opens_the_app_it_shows()
    {
        Configure();
        // The middle entry is the identifier this test class gives to the game itself. It gets a
        // picture too, so passing over it can only be due to its name.
        server.Serve("/promo.txt", 200, EncipheredText.Encrypt(ServicesTestKit.PromoXml(Icon("com.first.app"), Icon("com.vortello.test"), Icon("com.second.app")), ServicesTestKit.PromoPassword));
        foreach (var id in new[] { "com.first.app", "com.vortello.test", "com.second.app" }) server.Serve($"/icons/{id}.png", 200, ServicesTestKit.Png);
        game.Boot();
        var h = Toolbox.AdIconHandler;
        // All pictures must be there before the button is created, or an entry without one would
        // hold up the rotation.
        Assert.True(game.RunUntilReal(() => h.adIconData.Count == 3 && h.adIconData.TrueForAll(e => e.tex != null)));

        game.Use();
        var icon = Vortello.Engine.Content.Resources.Instantiate("UI/AdIcon").GetComponent<AdIconListner>()!;
        Assert.True(game.RunUntil(() => icon.adIconLoaded, 3));
        Assert.Equal("com.first.app", icon.appIdentifier);
        Assert.Same(h.adIconData[0].tex, icon.img!.texture);
        // The game itself is skipped: the next change shows the second app.
        Assert.True(game.RunUntil(() => icon.appIdentifier != "com.first.app", 8));
        Assert.Equal("com.second.app", icon.appIdentifier);

        // The press follows the change of icon, so both the analytics event and the store link
        // must name the second app rather than the first.
        game.Press(icon.SceneObject.Name);
        Assert.Contains("Press_AdIcon_com.second.app", TestPlatform.Analytics.DesignEvents);
        Assert.EndsWith("com.second.app", TestPlatform.Links.Opened[^1]);
    }

    [Fact]
    public void With_no_icons_the_button_never_changes_and_a_press_promotes_the_default_app()
    {
        Configure();
        game.Boot();
        game.Use();
        var icon = Vortello.Engine.Content.Resources.Instantiate("UI/AdIcon").GetComponent<AdIconListner>()!;
        game.RunSeconds(6);
        Assert.False(icon.adIconLoaded);
        // An unchanged delay shows that the button is still waiting in its checking interval and
        // has not moved on to the one between icons.
        Assert.Equal(icon.adCheckDelay, icon.delay);
        game.Press(icon.SceneObject.Name);
        // Configure does not override this key, so fresh settings give the same identifier that
        // the running game uses.
        string fallback = new GameSettings().LocalAdAppIdentifier;
        Assert.Contains("Press_AdIcon_" + fallback, TestPlatform.Analytics.DesignEvents);
        Assert.EndsWith(fallback, TestPlatform.Links.Opened[^1]);
    }

    /// <summary>
    /// The identifier ends up in an analytics event name and in a store link. A line break could
    /// start another event line and a "?" could add to the query, so such names give way to the
    /// default app.
    /// </summary>
    [Theory]
    [InlineData("com.shown.app", true)]
    [InlineData("com.evil\nDESIGN_forged", false)]
    [InlineData("com.evil?id=other", false)]
    [InlineData("", false)]
    public void A_press_uses_the_shown_identifier_only_when_it_is_a_plain_package_name(string shown, bool used)
    {
        Configure();
        game.Boot();
        game.Use();
        var icon = Vortello.Engine.Content.Resources.Instantiate("UI/AdIcon").GetComponent<AdIconListner>()!;
        // Puts the button into its loaded state by hand, so the press meets the given identifier
        // without any download.
        icon.adIconLoaded = true;
        icon.appIdentifier = shown;
        game.Press(icon.SceneObject.Name);
        string expected = used ? shown : new GameSettings().LocalAdAppIdentifier;
        Assert.Equal("Press_AdIcon_" + expected, TestPlatform.Analytics.DesignEvents[^1]);
        // The link is the store prefix followed directly by the identifier, so a refused name must
        // not appear in it at all.
        Assert.Equal(Constants.link_StoreInitial + expected, TestPlatform.Links.Opened[^1]);
    }
}
