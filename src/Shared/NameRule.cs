using System.Globalization;
using System.Text;

namespace JewelLattice.Naming;

/// <summary>
/// The display-name rule shared by the game's rename box and the ranking service (this one file is
/// compiled into both). A name is counted in user-perceived characters (grapheme clusters): 3 to 16
/// of them after trimming. Every cluster must draw something: it starts with a letter, number,
/// punctuation or symbol, and what follows inside it is only marks, emoji modifiers and the joiners,
/// variation selectors and tags of an emoji sequence. Single spaces may stand between clusters.
/// Controls, format characters (bidirectional controls, zero-width spaces, BOM), private use,
/// unassigned code points, lone surrogates, lone combining marks and blank filler letters are refused.
/// </summary>
internal static class NameRule
{
    public const int MinClusters = 3;
    public const int MaxClusters = 16;

    /// <summary>Longest cluster in code points: a family emoji with skin tones is 11.</summary>
    const int MaxRunesPerCluster = 16;

    const int ZeroWidthJoiner = 0x200D;

    /// <summary>The trimmed name when it keeps the rule, else null.</summary>
    public static string? Clean(string? raw)
    {
        if (raw == null) return null;
        var name = raw.Trim();
        int clusters = Count(name);
        return clusters is >= MinClusters and <= MaxClusters ? name : null;
    }

    /// <summary>Whether a name being typed could be confirmed as it is.</summary>
    public static bool IsValid(string? raw) => Clean(raw) != null;

    /// <summary>
    /// The grapheme clusters of <paramref name="name"/> when every one of them keeps the rule (a
    /// space only between two others, never two in a row); -1 as soon as one breaks it.
    /// </summary>
    public static int Count(string name)
    {
        int count = 0;
        bool lastWasSpace = true; // no leading space either
        var clusters = StringInfo.GetTextElementEnumerator(name);
        while (clusters.MoveNext())
        {
            var cluster = clusters.GetTextElement();
            if (cluster == " ")
            {
                if (lastWasSpace) return -1;
                lastWasSpace = true;
            }
            else if (!Draws(cluster)) return -1;
            else lastWasSpace = false;
            count++;
        }
        return lastWasSpace && count > 0 ? -1 : count;
    }

    /// <summary>
    /// <paramref name="raw"/> made to keep the rule for a name that must go out anyway: clusters that
    /// break it are dropped, spaces collapsed, the rest cut to 16 clusters; fewer than 3 left are
    /// filled up from "Player".
    /// </summary>
    public static string Fit(string? raw)
    {
        var kept = new List<string>();
        var clusters = StringInfo.GetTextElementEnumerator(raw ?? "");
        while (clusters.MoveNext() && kept.Count < MaxClusters)
        {
            var cluster = clusters.GetTextElement();
            if (cluster.Length == 1 && char.IsWhiteSpace(cluster[0]))
            {
                if (kept.Count > 0 && kept[^1] != " ") kept.Add(" ");
            }
            else if (Draws(cluster)) kept.Add(cluster);
        }
        var name = string.Concat(kept).Trim();
        if (Clean(name) is { } ok) return ok;
        var filled = ("Player " + name).Trim();
        return Clean(filled) ?? "Player";
    }

    /// <summary>Whether one grapheme cluster draws something and holds nothing refused.</summary>
    public static bool Draws(string cluster)
    {
        int runes = 0;
        bool emoji = false;
        Rune previous = default;
        for (int i = 0; i < cluster.Length;)
        {
            if (Rune.DecodeFromUtf16(cluster.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (++runes > MaxRunesPerCluster) return false;
            var category = Rune.GetUnicodeCategory(rune);
            if (runes == 1)
            {
                if (!IsBase(category) || IsBlank(rune.Value)) return false;
                emoji = category is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;
            }
            else if (!IsExtender(rune, category, emoji, previous)) return false;
            previous = rune;
            i += used;
        }
        // A joiner joins two things; a trailing one joins nothing.
        return runes > 0 && previous.Value != ZeroWidthJoiner;
    }

    static bool IsBase(UnicodeCategory c) => c switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
        UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber => true,
        UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
            or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation => true,
        UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
            or UnicodeCategory.OtherSymbol => true,
        _ => false,
    };

    static bool IsExtender(Rune rune, UnicodeCategory c, bool emoji, Rune previous)
    {
        if (c is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            return !IsBlank(rune.Value);
        if (!emoji) return false;
        int v = rune.Value;
        // Inside an emoji sequence: the joiner (never two in a row), the next pictograph it joins,
        // skin-tone modifiers, a flag's second regional indicator, and the tags of a subdivision flag.
        if (v == ZeroWidthJoiner) return previous.Value != ZeroWidthJoiner;
        if (v is >= 0xE0020 and <= 0xE007F) return true;
        return c is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;
    }

    /// <summary>Letters and marks that draw nothing (fillers, the grapheme joiner, blank braille), and the replacement character.</summary>
    static bool IsBlank(int v) => v is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0 or 0x2800 or 0xFFFD
        or (>= 0x180B and <= 0x180F);
}
