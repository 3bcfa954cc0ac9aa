using System.Globalization;
using Engine;

namespace Utilities;

// The record format: the table as text and back, the type tags and the escaping of separators.
public static partial class PlayerPrefs
{
    public const string PARAMETERS_SEPERATOR = ";";
    public const string KEY_VALUE_SEPERATOR = ":";

    // Records and fields are split on the separators padded with spaces, so a lone escaped
    // separator inside a field can never be mistaken for one.
    const string RecordSeparator = " " + PARAMETERS_SEPERATOR + " ";
    const string FieldSeparator = " " + KEY_VALUE_SEPERATOR + " ";

    static string[] seperators = { PARAMETERS_SEPERATOR, KEY_VALUE_SEPERATOR };

    static void Serialize()
    {
        var sb = serializeText.Clear();
        foreach (var entry in playerPrefsHashtable)
        {
            if (sb.Length > 0) sb.Append(RecordSeparator);
            AppendEscaped(sb, entry.Key);
            sb.Append(FieldSeparator);
            AppendValue(sb, entry.Value);
            sb.Append(FieldSeparator).Append(TagOf(entry.Value));
        }
        foreach (var raw in rawRecords.Values)
        {
            if (sb.Length > 0) sb.Append(RecordSeparator);
            sb.Append(raw);
        }
        // Reading takes one line end off the file's end (an editor's last newline); a kept record
        // that itself ends the file with one gets a second, so it reads back as it was.
        if (sb.Length > 0 && sb.Span[^1] == '\n') sb.Append('\n');
    }

    // The whole table's text, kept between flushes (every settled move saves) and turned into the
    // file's bytes straight from here.
    static readonly TextBuffer serializeText = new(16 * 1024);

    /// <summary>The text of <see cref="TextOf"/>, numbers and stored characters written straight into the buffer.</summary>
    static void AppendValue(TextBuffer sb, object value)
    {
        if (value is StoredText stored)
        {
            AppendEscaped(sb, stored.Text.Span);
            return;
        }
        if (value is ISpanFormattable number)
        {
            Span<char> digits = stackalloc char[64];
            if (number.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture))
            {
                AppendEscaped(sb, digits[..n]);
                return;
            }
        }
        AppendEscaped(sb, TextOf(value));
    }

    static bool IsKnownTag(string tag) => tag is "System.String" or "System.Int32" or "System.Boolean"
        or "System.Single" or "System.Int64" or "System.Double";

    static bool TryConvert(string tag, string text, out object value)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        switch (tag)
        {
            case "System.String": value = text; return true;
            case "System.Int32": ok = int.TryParse(text, NumberStyles.Integer, inv, out var i); value = i; return ok;
            case "System.Boolean": ok = bool.TryParse(text, out var b); value = b; return ok;
            case "System.Single": ok = float.TryParse(text, NumberStyles.Float, inv, out var f); value = f; return ok;
            case "System.Int64": ok = long.TryParse(text, NumberStyles.Integer, inv, out var l); value = l; return ok;
            case "System.Double": ok = double.TryParse(text, NumberStyles.Float, inv, out var d); value = d; return ok;
            default: value = text; return false;
        }
    }

    static string TagOf(object value) => value switch
    {
        string or StoredText => "System.String",
        int => "System.Int32",
        bool => "System.Boolean",
        float => "System.Single",
        long => "System.Int64",
        double => "System.Double",
        _ => value.GetType().FullName ?? "System.Object",
    };

    static string TextOf(object value) => value switch
    {
        string s => s,
        StoredText t => t.ToString(),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // ---------------------------------------------------------------- escaping

    /// <summary>Protects the separators inside a key or value: "\" becomes "\\", then ";" and ":" get a leading "\".</summary>
    public static string EscapeNonSeperators(string text)
    {
        if (text.AsSpan().IndexOfAny(Escaped) < 0) return text;
        var sb = new TextBuffer(text.Length + 16);
        AppendEscaped(sb, text.AsSpan());
        return sb.ToString();
    }

    static readonly System.Buffers.SearchValues<char> Escaped = System.Buffers.SearchValues.Create("\\;:");

    // One pass with the same result as doubling the backslashes and then prefixing each separator:
    // the backslashes added for the separators are never doubled in either form. Writing straight
    // into the serializer's buffer saves three copies of every saved game per Flush.
    static void AppendEscaped(TextBuffer sb, string text) => AppendEscaped(sb, text.AsSpan());

    static void AppendEscaped(TextBuffer sb, ReadOnlySpan<char> text)
    {
        var rest = text;
        int at;
        while ((at = rest.IndexOfAny(Escaped)) >= 0)
        {
            sb.Append(rest[..at]).Append('\\').Append(rest[at]);
            rest = rest[(at + 1)..];
        }
        sb.Append(rest);
    }

    /// <summary>The inverse of <see cref="EscapeNonSeperators"/>.</summary>
    public static string DeEscapeNonSeperators(string text)
    {
        var result = text;
        foreach (var seperator in seperators)
            result = result.Replace("\\" + seperator, seperator, StringComparison.Ordinal);
        return result.Replace("\\\\", "\\", StringComparison.Ordinal);
    }

    /// <summary>At least one record of the table's form: key, value and a type this store knows.</summary>
    static bool HoldsARecord(string text)
    {
        foreach (var record in text.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = record.Split(FieldSeparator);
            if (fields.Length >= 3 && IsKnownTag(fields[2].TrimEnd('\r', '\n'))) return true;
        }
        return false;
    }
}
