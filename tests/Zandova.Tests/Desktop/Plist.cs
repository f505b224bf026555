/*
 * Turns an XML property list into plain .NET objects for tests to look into. Read checks the root
 * and passes its only child to Value, which recurses through arrays and, by way of Dict, through
 * dictionaries. An unknown element or a repeated key throws instead of being skipped.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Zandova.Tests.Desktop;

/// <summary>Reads an XML property list as macOS does: a dictionary of strings, numbers, booleans, arrays and dictionaries.</summary>
public static class Plist
{
    public static Dictionary<string, object> Read(string file)
    {
        // The DOCTYPE names Apple's DTD; it is not fetched, only allowed.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(file, settings);
        var root = XDocument.Load(reader).Root!;
        if (root.Name != "plist" || (string?)root.Attribute("version") != "1.0")
            throw new FormatException("not a property list of version 1.0");
        var top = Assert.Single(root.Elements());
        // The cast demands a dict at the top; an array there throws InvalidCastException.
        return (Dictionary<string, object>)Value(top);
    }

    /// <summary>
    /// Booleans count only when self-closed: &lt;true/&gt; gives true, while
    /// &lt;true&gt;&lt;/true&gt; is not IsEmpty and falls through to the exception.
    /// </summary>
    private static object Value(XElement e) => e.Name.LocalName switch
    {
        "string" => e.Value,
        "integer" => long.Parse(e.Value, CultureInfo.InvariantCulture),
        "real" => double.Parse(e.Value, CultureInfo.InvariantCulture),
        "true" when e.IsEmpty => true,
        "false" when e.IsEmpty => false,
        "array" => e.Elements().Select(Value).ToList(),
        "dict" => Dict(e),
        var other => throw new FormatException($"<{other}> is not a property list value"),
    };

    private static Dictionary<string, object> Dict(XElement e)
    {
        var items = e.Elements().ToList();
        if (items.Count % 2 != 0) throw new FormatException("a dict holds key and value pairs");
        var dict = new Dictionary<string, object>(StringComparer.Ordinal);
        // Keys and values pair up by position, 0 with 1, 2 with 3; the even count checked above
        // keeps i + 1 in range.
        for (int i = 0; i < items.Count; i += 2)
        {
            if (items[i].Name != "key") throw new FormatException($"<{items[i].Name}> where a <key> belongs");
            if (!dict.TryAdd(items[i].Value, Value(items[i + 1]))) throw new FormatException($"key {items[i].Value} twice");
        }
        return dict;
    }
}
