using System.Globalization;
using System.Text;

namespace Zintero.Backend.Data;

/// <summary>
/// The form in which two user names are compared: two names are the same name when their keys are
/// equal. The key is the name in NFKC with hidden characters dropped, case folded, a few Greek and
/// Cyrillic letters that look Latin read as those Latin letters, and space runs as one space.
/// </summary>
public static class UserNameKey
{
    private const int NoScript = 0, Latin = 1, Greek = 2, Cyrillic = 3;

    // Folded Greek and Cyrillic letters that pass for a Latin letter in either case (В for B, н for H),
    // each over the Latin letter it reads as. Accents are taken off first and put back after, so ё
    // reads as ë and ό as ó.
    private const string LookAlikes = "авеһніјкӏморԛѕстуүԝхԁαβεζηικμνορτυχ";
    private const string LatinReading = "abehhijklmopqsctyywxdabezhikmnoptyx";

    public static string Of(string name)
    {
        var visible = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
            if (!IsHidden(rune))
                visible.Append(rune.ToString());
        // Upper then lower folds what lower alone leaves apart (final sigma, the Kelvin sign).
        string folded = visible.ToString().Normalize(NormalizationForm.FormKC)
            .ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var key = new StringBuilder(folded.Length);
        foreach (char c in folded)
        {
            if (char.IsWhiteSpace(c))
            {
                if (key.Length > 0 && key[^1] != ' ')
                    key.Append(' ');
            }
            else if (LookAlikes.IndexOf(c) is >= 0 and var i)
                key.Append(LatinReading[i]);
            else if (c == 'ß')
                key.Append("ss");
            else
                key.Append(c);
        }
        return key.ToString().TrimEnd().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>
    /// Characters that show nothing or change the direction of what follows: controls, format
    /// characters (zero-width, joiners, bidi marks, overrides and isolates), private and unassigned
    /// code points, line breaks, variation selectors, the blank letters some scripts have, and the
    /// replacement character that stands for a broken surrogate.
    /// </summary>
    public static bool IsHidden(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse
                or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                return true;
        }
        int v = rune.Value;
        return v is 0xFFFD or 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0 or 0x2800
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0000 and <= 0xE0FFF);
    }

    /// <summary>True when the name has letters of more than one of Latin, Greek and Cyrillic.</summary>
    public static bool MixesScripts(string name)
    {
        int seen = NoScript;
        foreach (var rune in name.EnumerateRunes())
        {
            int script = Rune.IsLetter(rune) ? ScriptOf(rune.Value) : NoScript;
            if (script == NoScript)
                continue;
            if (seen != NoScript && seen != script)
                return true;
            seen = script;
        }
        return false;
    }

    // By block: the letters of these blocks all belong to the block's script.
    private static int ScriptOf(int v) => v switch
    {
        <= 0x007F => Latin,
        >= 0x00AA and <= 0x02AF => Latin,
        >= 0x1D00 and <= 0x1D7F => Latin,
        >= 0x1E00 and <= 0x1EFF => Latin,
        >= 0x2C60 and <= 0x2C7F => Latin,
        >= 0xA720 and <= 0xA7FF => Latin,
        >= 0xAB30 and <= 0xAB6F => Latin,
        >= 0xFF21 and <= 0xFF5A => Latin,
        >= 0x0370 and <= 0x03FF => Greek,
        >= 0x1F00 and <= 0x1FFF => Greek,
        >= 0x0400 and <= 0x052F => Cyrillic,
        >= 0x1C80 and <= 0x1C8F => Cyrillic,
        >= 0x2DE0 and <= 0x2DFF => Cyrillic,
        >= 0xA640 and <= 0xA69F => Cyrillic,
        _ => NoScript,
    };
}
