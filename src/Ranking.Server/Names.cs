using System.Globalization;
using System.Text;

namespace Ranking.Server;

/// <summary>The display-name rule: 3 to 16 visible characters after trimming.</summary>
public static class Names
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>The trimmed name, or null when it breaks the rule.</summary>
    public static string? Clean(string? raw)
    {
        if (raw == null) return null;
        var name = raw.Trim();
        int count = 0;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) return null;
            if (!IsVisible(rune)) return null;
            count++;
            i += used;
        }
        return count is >= MinLength and <= MaxLength ? name : null;
    }

    static bool IsVisible(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format: // zero-width space and joiners, bidi marks, word joiner, BOM
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
                return false;
        }
        // Letters and marks that draw nothing, and the replacement character a broken text decodes to.
        return rune.Value is not (0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0xFFFD);
    }
}
