using System.Text;
using System.Text.Json;
using Vortello;

// Enciphers (and checks) the game's promotion, configuration and privacy files. The pass phrase is
// read from the content's settings.json by key, so it never appears on a command line.
//
//   encrypt <settingKey> <plainFile> <outFile> [--chars N]   N: pad the plaintext so the output has N Base64 characters
//   decrypt <settingKey> <cipherFile>                         prints the plaintext
//   build                                                     remakes every checked-in output listed in sources/outputs.json

return Run(args);

static int Run(string[] args)
{
    try
    {
        if (args.Length == 0 || args[0] is "help" or "-h" or "--help") return Usage();
        string repo = FindRepoRoot();
        switch (args[0])
        {
            case "encrypt" when args.Length is 4 or 6:
                int? chars = args.Length == 6 && args[4] == "--chars" ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : null;
                File.WriteAllText(args[3], Encipher(File.ReadAllText(args[2]), Password(repo, args[1]), chars));
                Console.WriteLine($"wrote {args[3]}");
                return 0;
            case "decrypt" when args.Length == 3:
                string plain = EncipheredText.Decrypt(File.ReadAllText(args[2]), Password(repo, args[1]));
                if (plain.Length == 0) { Console.Error.WriteLine("does not decipher with that pass phrase"); return 1; }
                Console.WriteLine(plain);
                return 0;
            case "build" when args.Length == 1:
                return Build(repo);
            default:
                return Usage();
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException or InvalidOperationException or ArgumentException)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
}

static int Usage()
{
    Console.Error.WriteLine("usage: PromoFileTool encrypt <settingKey> <plainFile> <outFile> [--chars N] | decrypt <settingKey> <cipherFile> | build");
    return 2;
}

static int Build(string repo)
{
    string toolDir = Path.Combine(repo, "tools", "PromoFileTool");
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(toolDir, "sources", "outputs.json")));
    foreach (var item in doc.RootElement.EnumerateArray())
    {
        string source = Path.Combine(toolDir, "sources", item.GetProperty("source").GetString()!);
        string output = Path.Combine(repo, item.GetProperty("output").GetString()!);
        string key = item.GetProperty("password").GetString()!;
        int? chars = item.TryGetProperty("chars", out var c) ? c.GetInt32() : null;
        string password = Password(repo, key);
        string plain = File.ReadAllText(source);
        // Keep a file whose plaintext is unchanged, so rebuilding does not churn the checked-in output.
        if (File.Exists(output) && EncipheredText.Decrypt(File.ReadAllText(output).Trim(), password) == Pad(plain, chars))
        {
            Console.WriteLine($"unchanged {item.GetProperty("output").GetString()}");
            continue;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllText(output, Encipher(plain, password, chars));
        Console.WriteLine($"wrote {item.GetProperty("output").GetString()}");
    }
    return 0;
}

static string Encipher(string plain, string password, int? chars)
{
    string text = Pad(plain, chars);
    string result = EncipheredText.Encrypt(text, password);
    if (chars.HasValue && result.Length != chars.Value)
        throw new InvalidOperationException($"the plaintext is too long for {chars.Value} Base64 characters ({result.Length})");
    if (EncipheredText.Decrypt(result, password) != text) throw new InvalidOperationException("the output does not decipher back");
    return result;
}

// Pads with trailing spaces (ignored after an XML document's root) up to the shortest plaintext of that size.
static string Pad(string plain, int? chars)
{
    if (!chars.HasValue) return plain;
    // N Base64 characters (with "=" padding) hold N/4*3 bytes less up to two.
    int cipherBytes = -1;
    for (int total = chars.Value / 4 * 3; total > chars.Value / 4 * 3 - 3 && chars.Value % 4 == 0; total--)
    {
        int ct = total - EncipheredText.SaltBytes - EncipheredText.IvBytes;
        if (ct > 0 && ct % EncipheredText.BlockBytes == 0) { cipherBytes = ct; break; }
    }
    if (cipherBytes < 0) throw new ArgumentException($"{chars.Value} Base64 characters do not hold salt, vector and whole blocks");
    int maxPlain = cipherBytes - 1; // PKCS7 always adds at least one byte
    int minPlain = cipherBytes - EncipheredText.BlockBytes;
    int have = Encoding.UTF8.GetByteCount(plain);
    if (have > maxPlain) throw new InvalidOperationException($"the plaintext has {have} bytes; at most {maxPlain} fit");
    return have >= minPlain ? plain : plain + new string(' ', minPlain - have);
}

static string Password(string repo, string key)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(repo, "content", "settings.json")),
        new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
    if (!doc.RootElement.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
        throw new InvalidOperationException($"content/settings.json has no pass phrase \"{key}\"");
    return v.GetString()!;
}

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Vortello.sln"))) return dir.FullName;
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Vortello.sln"))) return dir.FullName;
    throw new InvalidOperationException("run the tool inside the repository");
}
