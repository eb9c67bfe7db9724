using System.Globalization;
using System.Xml;

namespace BibleQuiz.ContentTool;

/// <summary>Whether a picture file is an SVG the game can draw at a size: well-formed XML, an &lt;svg&gt; root, a viewBox or a width and height.</summary>
public static class SvgCheck
{
    const string SvgNamespace = "http://www.w3.org/2000/svg";

    /// <summary>Null when the file is sound; otherwise the line (when known) and what is wrong.</summary>
    public static (int? Line, string Message)? Problem(string file)
    {
        // No DTD: an entity could swell or reach out of the file, and a picture needs none.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(file, settings);
            reader.MoveToContent();
            var info = (IXmlLineInfo)reader;
            int line = info.LineNumber;
            if (reader.LocalName != "svg" || reader.NamespaceURI != SvgNamespace)
                return (line, $"the root element is <{reader.Name}>{(reader.LocalName == "svg" ? $" in namespace '{reader.NamespaceURI}'" : "")}; an SVG picture's root is <svg xmlns=\"{SvgNamespace}\">");
            var viewBox = reader.GetAttribute("viewBox");
            var width = reader.GetAttribute("width");
            var height = reader.GetAttribute("height");
            string? size = viewBox != null ? CheckViewBox(viewBox)
                : width != null && height != null ? CheckLength("width", width) ?? CheckLength("height", height)
                : "no viewBox and no width and height: the picture has no size";
            if (size != null) return (line, size);
            while (reader.Read()) { } // the rest must be well-formed too
            return null;
        }
        catch (XmlException e) { return (e.LineNumber > 0 ? e.LineNumber : null, $"not readable as XML: {e.Message}"); }
    }

    static string? CheckViewBox(string value)
    {
        var parts = value.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || !parts.All(p => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            return $"viewBox '{value}' is not four numbers";
        return double.Parse(parts[2], CultureInfo.InvariantCulture) > 0 && double.Parse(parts[3], CultureInfo.InvariantCulture) > 0
            ? null : $"viewBox '{value}' has no area";
    }

    // Absolute lengths only: a percentage means nothing without a page around the picture.
    static string? CheckLength(string name, string value)
    {
        var number = value.Trim();
        foreach (var unit in new[] { "px", "pt", "pc", "mm", "cm", "in" })
            if (number.EndsWith(unit, StringComparison.Ordinal)) { number = number[..^unit.Length]; break; }
        return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0
            ? null : $"{name} '{value}' is not a positive length";
    }
}
