using System.Xml;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Reads a language text file: an XML document whose root holds <c>string</c> elements with <c>name</c> and <c>text</c>.</summary>
public static class LanguageTable
{
    /// <summary>
    /// The tag table of an XML text. Other elements are ignored. The text is outside content, so faults never
    /// throw: a malformed document gives the entries read before the fault, a repeated tag keeps its first text;
    /// each fault is logged once with the file's name.
    /// </summary>
    public static Dictionary<string, string> Parse(string xml, string sourceName)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            reader.MoveToContent();
            var rootDepth = reader.Depth;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Depth != rootDepth + 1 || reader.Name != "string") continue;
                var name = reader.GetAttribute("name");
                var text = reader.GetAttribute("text");
                if (name == null || text == null)
                {
                    ShellLog.Error($"language file '{sourceName}': a string element lacks its name or text attribute (line {(reader as IXmlLineInfo)?.LineNumber})");
                    continue;
                }
                if (!table.TryAdd(name, text))
                    ShellLog.Error($"language file '{sourceName}': tag '{name}' appears more than once; the first text is kept");
            }
        }
        catch (XmlException e)
        {
            ShellLog.Error($"language file '{sourceName}' is not valid XML: {e.Message}");
        }
        return table;
    }

    /// <summary>The table of a language's packaged text file; empty (logged) when it is missing.</summary>
    public static Dictionary<string, string> Load(LocalizedLanguage? language)
    {
        var file = language?.localizedTextFile;
        if (string.IsNullOrEmpty(file)) return new Dictionary<string, string>(StringComparer.Ordinal);
        var text = PackagedResources.LoadText(file);
        if (text == null)
        {
            ShellLog.Error($"language file '{file}' of {language} is missing");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        return Parse(text, file);
    }
}
