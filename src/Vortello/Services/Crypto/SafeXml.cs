using System.Xml;
using System.Xml.Linq;

namespace Vortello.Services.Crypto;

/// <summary>
/// Reads downloaded XML: no DTD processing, no external resolution, bounded size. A text that is not
/// a well-formed document fails with <see cref="XmlException"/>, which the callers' guards expect.
/// </summary>
public static class SafeXml
{
    /// <summary>Longest document read, in characters.</summary>
    public const int MaxChars = 1024 * 1024;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxChars,
        MaxCharactersFromEntities = 0,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
        CloseInput = true,
    };

    public static XDocument Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) throw new XmlException("the document is empty");
        if (text.Length > MaxChars) throw new XmlException($"the document is longer than {MaxChars} characters");
        using var reader = XmlReader.Create(new StringReader(text), Settings);
        return XDocument.Load(reader, LoadOptions.None);
    }
}
