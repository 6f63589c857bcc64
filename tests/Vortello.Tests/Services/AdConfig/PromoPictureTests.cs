/*
 * Checks that a promotion picture is accepted only when it decodes completely, at three points:
 * turning downloaded bytes into a picture, writing them to disk, and reusing a stored file. The
 * damaged cases are built from valid pictures or from bytes that are no picture, and go straight
 * to PromoImageFiles. The last test runs the whole configuration chain with a file already stored
 * and reads the server's request list to see whether it was fetched again.
 */
namespace Vortello.Tests.Services.AdConfig;

/// <summary>Promotion pictures are decoded whole before they are kept or shown; a stored one that does not decode is fetched again.</summary>
public sealed class PromoPictureTests : ConfigChainTest
{
    private static byte[] Good => TestPictures.Png(64, 48);

    /// <summary>
    /// A computed property, because static initialisers run in textual order: as an initialised one
    /// it would read Damaged, declared below, while that is still null.
    /// </summary>
    public static TheoryData<string> Damages => new(Damaged.Keys);

    /// <summary>
    /// The name is both the test row's label and the key to its builder. Cutting 12 bytes removes
    /// the closing IEND chunk: 4 for length, 4 for type, 4 for checksum.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Damaged = new()
    {
        ["a PNG cut in half"] = () => Good[..(Good.Length / 2)],
        ["a PNG without its last chunk"] = () => Good[..^12],
        ["a PNG with a flipped bit in its picture data"] = () =>
        {
            var b = Good;
            // Skips the four type letters and six bytes of data, so the chunk keeps its length and
            // name but its checksum no longer matches.
            b[b.AsSpan().IndexOf("IDAT"u8) + 10] ^= 0x10;
            return b;
        },
        ["a one-pixel PNG whose header claims 4096 by 4096"] = () =>
        {
            var b = (byte[])ServicesTestKit.Png.Clone();
            // Width starts at byte 16, after the 8-byte signature, 4 bytes of length and 4 of
            // "IHDR"; height follows at 20.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 4096);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 4096);
            return b;
        },
        ["only the first 24 bytes of a PNG"] = () => Good[..24],
        ["a JPEG start and nothing else"] = () => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01],
        ["an empty body"] = () => [],
        ["a web page"] = () => "<html>moved</html>"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_picture_that_does_not_decode_is_neither_kept_nor_shown(string damage)
    {
        byte[] bytes = Damaged[damage]();
        Assert.Null(PromoImageFiles.DownloadedPicture(bytes, "test"));
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", "pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var logs = new MemoryLogSink();
            string path = Path.Combine(dir, "com.a.b#icon.png");
            Assert.False(PromoImageFiles.TryWrite(path, bytes, new Logger([logs])));
            // Looks for any file, so a leftover under another name would fail too.
            Assert.Empty(Directory.GetFiles(dir));
            Assert.Contains(logs.Lines, l => l.Line.Contains("was not kept", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The one-pixel picture passes, so the 4096 case above is not refused for its small size.
    /// </summary>
    [Fact]
    public void A_whole_picture_is_kept_and_shown()
    {
        Assert.NotNull(PromoImageFiles.DownloadedPicture(Good, "test"));
        Assert.NotNull(PromoImageFiles.DownloadedPicture(ServicesTestKit.Png, "test"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_picture_that_does_not_decode_is_fetched_again_and_a_whole_one_is_not(bool storedBroken)
    {
        string link = server.Url("/img/com.game.one.png?dl=0");
        run = new ConfigRun(Config($"AO_UR=\"{server.Url("/account.txt")}\" GO_UR=\"{server.Url("/game.txt")}\" ADPF_AdOrder=\"all,all,all,all,all\" FPS_AdOrder=\"1,2,3,4,5\" CheckAdIcon=\"true\""));
        ServeConfig("/account.txt", Config("CheckAdIcon=\"t\""));
        ServeConfig("/game.txt", Config($"ADPF_AdOrder=\"all,fs,nf,bf,no\" FPS_AdOrder=\"8,18,24,28,40\" CheckAdIcon=\"True\" PakgeA=\"{link}\""));
        // Differs in size from Good, so comparing bytes tells a new download from the old file.
        byte[] fresh = TestPictures.Png(32, 32);
        server.Serve("/img/com.game.one.png", 200, fresh);
        string stored = Path.Combine(run.DataDir, "com.game.one#icon.png");
        byte[] before = storedBroken ? Good[..100] : Good;
        System.IO.File.WriteAllBytes(stored, before);

        run.StartReader();
        Assert.True(run.RunUntilReal(() => Obx_AdIDs.is_ParsingDone && run.ReaderGone));
        Assert.True(run.RunUntilReal(() => run.Host.Engine.Scenes.FindFirst<Obx_AdIcon_Loader>() == null));

        Assert.Equal(storedBroken ? fresh : before, System.IO.File.ReadAllBytes(stored));
        // Compares by prefix because the request also carries a query.
        Assert.Equal(storedBroken, server.Requested.Any(r => r.StartsWith("/img/com.game.one.png", StringComparison.Ordinal)));
        Assert.NotNull(PromoImageFiles.TryLoad(link, Obx_AdIDs.icon_linkKey));
    }
}
