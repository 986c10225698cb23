using System.Globalization;
using System.Xml;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Typed reading of XML attributes, for authored text resources.</summary>
// Nothing in the game uses this yet; kept for authored XML text resources; all of the game's data is in its binary files.
public static class XmlParser
{
    /// <summary>The text resource at <paramref name="path"/> as a document, or none when absent or not XML.</summary>
    public static XmlDocument? Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        return asset == null ? null : Load(asset);
    }

    public static XmlDocument? Load(TextAsset? text_asset)
    {
        if (text_asset == null) return null;
        return Parse(text_asset.Text);
    }

    /// <summary>Parses XML text. Document type definitions are refused and nothing outside the text is
    /// ever fetched, so an authored file cannot pull in other files or addresses.</summary>
    public static XmlDocument? Parse(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var sr = new StringReader(text);
            using var reader = XmlReader.Create(sr, settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is XmlException or ArgumentException or InvalidOperationException)
        {
            // A bad version or encoding in the declaration comes as an ArgumentException: still not XML.
            return null;
        }
    }

    public static bool IsExist(XmlNode xmlNode, string name) => xmlNode.Attributes?[name] != null;

    static string? Attr(XmlNode node, string name) => node.Attributes?[name]?.Value;

    public static string ReadString(XmlNode xmlNode, string name, string default_value) =>
        Attr(xmlNode, name) ?? default_value;

    public static int ReadInt(XmlNode xmlNode, string name, int default_value) =>
        Attr(xmlNode, name) is { } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : default_value;

    public static uint ReadUInt(XmlNode xmlNode, string name, uint default_value) =>
        Attr(xmlNode, name) is { } v ? uint.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : default_value;

    public static float ReadFloat(XmlNode xmlNode, string name, float default_value) =>
        Attr(xmlNode, name) is { } v ? float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : default_value;

    public static bool ReadBool(XmlNode xmlNode, string name, bool default_value) =>
        Attr(xmlNode, name) is { } v ? v.ToLowerInvariant() == "true" : default_value;

    /// <summary>The attribute as the name of a member of <typeparamref name="T"/>; a number or an
    /// unknown name throws, so a typo in a file is not read as some other member.</summary>
    public static T ReadType<T>(XmlNode xmlNode, string name, T default_value) where T : struct, Enum
    {
        if (Attr(xmlNode, name) is not { } v) return default_value;
        var trimmed = v.Trim();
        if (Array.IndexOf(Enum.GetNames<T>(), trimmed) < 0)
            throw new FormatException($"'{TextEscape.ForMessage(v)}' is not a member of {typeof(T).Name}");
        return Enum.Parse<T>(trimmed);
    }

    /// <summary>A loose float: the device's culture first, then "en-US", then the invariant culture.</summary>
    public static float GetFloat(string value, float default_value)
    {
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.GetCultureInfo("en-US"), CultureInfo.InvariantCulture })
            if (float.TryParse(value, NumberStyles.Any, culture, out var f)) return f;
        return default_value;
    }
}
