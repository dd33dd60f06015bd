// Web answers are read as untrusted XML: no DTD, no resolver, a size cap, so no answer can make the game fetch
// anything or grow without bound.
using System.Xml;
using System.Xml.Linq;

namespace DeadCircle.Game.Services;

public static class SafeXml
{
    public const int MaxCharacters = 1024 * 1024;

    /// <summary>The parsed document, or null with <paramref name="error"/> saying why it was rejected.</summary>
    public static XDocument? Parse(string text, out string error)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            MaxCharactersFromEntities = 1024,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            error = "";
            return XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            error = e.Message;
            return null;
        }
    }
}
