using System.Globalization;
using System.Text;

namespace BibleQuiz.GameServices.Protocol;

/// <summary>The bounds the server enforces; the client checks the same ones first, to say what is wrong at once.</summary>
public static class Limits
{
    /// <summary>A name's length in letters as a player counts them (a Hangul syllable, or a letter with its marks, is one).</summary>
    public const int MinName = 2, MaxName = 20;
    /// <summary>The code points a name may have in all, and the combining marks one letter may carry.</summary>
    public const int MaxNameCodePoints = 40, MaxMarksPerLetter = 2;
    /// <summary>A password's length in letters as a player counts them (an emoji is one).</summary>
    public const int MinPassword = 8, MaxPassword = 64;
    /// <summary>The UTF-16 units a password may take, whatever its letters: what bounds the work of hashing it.</summary>
    public const int MaxPasswordChars = 256;
    /// <summary>A 64 KiB record and the frame around it (the game's own header and checksum take 14 bytes).</summary>
    public const int MaxSaveBytes = 64 * 1024 + 16;
    public const int MaxDescription = 200;
    public const int MaxSlot = 100, MaxBoard = 64;
    public const long MaxScore = int.MaxValue;
    /// <summary>A hundred years of play in milliseconds: far beyond any player, far within what every client holds.</summary>
    public const long MaxPlayedMs = 100L * 36_525 * 24 * 3600 * 1000 / 100;
    /// <summary>The most leaderboard rows one request may ask for.</summary>
    public const int MaxTop = 100;
}

/// <summary>What can be wrong with a player's name.</summary>
public enum NameProblem { None, Length, Characters }

/// <summary>
/// Player names. A new name is trimmed and in composed form (so a Hangul name typed on two keyboards is one
/// name), 2–20 letters counting a Hangul syllable once, at most 40 code points, and made only of what players
/// write names with: Hangul, Latin letters (a letter may carry two marks), digits, single spaces inside and
/// <c>- _ .</c>. Everything else is refused: invisible, filler and format characters (which give names that look
/// like another's or like none), and letters of other scripts, among them the Cyrillic and Greek ones that
/// imitate Latin letters.
/// Names made before these rules are kept as they were: <see cref="Tidy"/> and <see cref="Key"/> find them.
/// </summary>
public static class PlayerNames
{
    /// <summary>Whether a name may be taken by a new account, and the name as it will be kept.</summary>
    public static NameProblem Check(string? raw, out string name)
    {
        if (!TryTidy(raw, out name)) return NameProblem.Characters;
        var elements = StringInfo.GetTextElementEnumerator(name);
        int letters = 0, codePoints = 0;
        while (elements.MoveNext()) letters++;
        foreach (var _ in name.EnumerateRunes()) codePoints++;
        if (letters < Limits.MinName || letters > Limits.MaxName || codePoints > Limits.MaxNameCodePoints) return NameProblem.Length;

        bool afterLatin = false, afterSpace = false, anyLetterOrDigit = false;
        int marks = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            int c = rune.Value;
            if (IsMark(c))
            {
                if (!afterLatin || ++marks > Limits.MaxMarksPerLetter) return NameProblem.Characters;
                continue;
            }
            marks = 0;
            afterLatin = IsLatinLetter(c);
            bool space = c == ' ';
            if (space && afterSpace) return NameProblem.Characters;
            afterSpace = space;
            bool letterOrDigit = afterLatin || IsHangul(c) || IsDigit(c);
            if (!letterOrDigit && !space && c is not ('-' or '_' or '.')) return NameProblem.Characters;
            anyLetterOrDigit |= letterOrDigit;
        }
        return anyLetterOrDigit ? NameProblem.None : NameProblem.Characters;
    }

    /// <summary>
    /// A typed name as sign-in looks it up: trimmed and composed, nothing refused, so a name made under earlier
    /// rules still signs in; empty when it cannot be any name (text that is not valid UTF-16).
    /// </summary>
    public static string Tidy(string? raw) => TryTidy(raw, out var name) ? name : "";

    static bool TryTidy(string? raw, out string name)
    {
        try
        {
            name = (raw ?? "").Trim().Normalize(NormalizationForm.FormC);
            return true;
        }
        catch (ArgumentException)
        {
            // A lone surrogate: no keyboard makes one.
            name = "";
            return false;
        }
    }

    /// <summary>
    /// How an account is found by its name at sign-in: compatibility forms folded, letters in lower case. The
    /// same as it has always been, so every account signs in with the name it was made with.
    /// </summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    /// <summary>
    /// What two names must not share for both to be taken: <see cref="Key"/>'s folding, and also invisible and
    /// filler characters dropped, runs of spaces as one, and letters that look alike as one letter: the
    /// Cyrillic and Greek look-alikes of Latin letters, capital I, small l, 1 and | as l, 0 as o, and the Latin
    /// alpha, script g and dotless i and j as a, g, i and j. Fullwidth forms fold with the compatibility forms.
    /// </summary>
    public static string Fold(string name)
    {
        string decomposed;
        try { decomposed = name.Normalize(NormalizationForm.FormKD); }
        catch (ArgumentException) { decomposed = name; }
        var folded = new StringBuilder(decomposed.Length);
        bool space = true;
        foreach (var rune in decomposed.EnumerateRunes())
        {
            int c = rune.Value;
            if (IsInvisible(c) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.Control) continue;
            if (Rune.IsWhiteSpace(rune))
            {
                if (!space) folded.Append(' ');
                space = true;
                continue;
            }
            space = false;
            if (LookAlikes.TryGetValue(c, out var latin)) folded.Append(latin);
            else folded.Append(Rune.ToLowerInvariant(rune).ToString());
        }
        var text = folded.ToString().TrimEnd();
        try { return text.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return text; }
    }

    /// <summary>
    /// A name as a board or page shows it: whole when it keeps to a new name's bounds, otherwise its first
    /// letters within them (each with at most two marks) and "…". Names made under earlier rules can be far longer.
    /// </summary>
    public static string Shown(string name)
    {
        var shown = new StringBuilder(Math.Min(name.Length, 2 * Limits.MaxNameCodePoints));
        var elements = StringInfo.GetTextElementEnumerator(name);
        int letters = 0, codePoints = 0;
        bool cut = false;
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            int taken = 0, runes = 0;
            foreach (var rune in element.EnumerateRunes())
            {
                if (runes++ > Limits.MaxMarksPerLetter) { cut = true; break; }
                taken += rune.Utf16SequenceLength;
            }
            int elementPoints = Math.Min(runes, Limits.MaxMarksPerLetter + 1);
            if (letters == Limits.MaxName || codePoints + elementPoints > Limits.MaxNameCodePoints) { cut = true; break; }
            shown.Append(element, 0, taken);
            letters++;
            codePoints += elementPoints;
        }
        return cut ? shown.Append('…').ToString() : name;
    }

    /// <summary>A password has 8–64 letters as a player counts them (four emoji are four), within 256 UTF-16 units, and no control characters.</summary>
    public static bool PasswordFits(string? password)
    {
        if (password == null || password.Length > Limits.MaxPasswordChars || password.Any(char.IsControl)) return false;
        int letters = new StringInfo(password).LengthInTextElements;
        return letters >= Limits.MinPassword && letters <= Limits.MaxPassword;
    }

    static bool IsHangul(int c) => c is (>= 0xAC00 and <= 0xD7A3) or (>= 0x3131 and <= 0x318E and not 0x3164);

    static bool IsDigit(int c) => c is (>= '0' and <= '9') or (>= 0xFF10 and <= 0xFF19);

    /// <summary>
    /// Latin letters: the basic ones and their fullwidth forms, Latin-1's, Latin Extended-A and -B (but for the
    /// click letters that look like | and !) and Latin Extended Additional (Vietnamese).
    /// </summary>
    static bool IsLatinLetter(int c) =>
        c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= 0xFF21 and <= 0xFF3A) or (>= 0xFF41 and <= 0xFF5A)
            or (>= 0xC0 and <= 0xFF and not (0xD7 or 0xF7)) or (>= 0x100 and <= 0x24F and not (>= 0x1C0 and <= 0x1C3))
            or (>= 0x1E00 and <= 0x1EFF);

    /// <summary>The combining diacritical marks, but for the grapheme joiner, which shows nothing.</summary>
    static bool IsMark(int c) => c is >= 0x300 and <= 0x36F and not 0x34F;

    /// <summary>Characters that show nothing: the default-ignorable ones, with the Hangul fillers among them.</summary>
    static bool IsInvisible(int c) =>
        c is 0xAD or 0x34F or 0x61C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F)
            or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0
            or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>Letters folded to the Latin letter they look like, in lower case (capitals first, as Key would lower them).</summary>
    static readonly Dictionary<int, string> LookAlikes = BuildLookAlikes();

    static Dictionary<int, string> BuildLookAlikes()
    {
        var map = new Dictionary<int, string>();
        void Add(string from, string to)
        {
            for (int i = 0; i < from.Length; i++) map[from[i]] = to[i].ToString();
        }
        // Cyrillic capitals and small letters that are drawn as Latin ones.
        Add("АВЕЅІЈКМНОРСТХУҮҺӀԚԜ", "abesljkmhopctxyyhlqw");
        Add("аеѕіјорсхуүһӀԛԝ", "aesijopcxyyhlqw");
        // Greek capitals and small letters that are drawn as Latin ones.
        Add("ΑΒΕΖΗΙΚΜΝΟΡΤΥΧ", "abezhlkmnoptyx");
        Add("αονριυχϲϳ", "aovpiuxcj");
        // Latin letters and digits drawn alike in common fonts.
        Add("Il1|0ɑɡıȷ", "lllloagij");
        return map;
    }
}

/// <summary>What a bearer token and a player's identifier look like as the server issues them, so a client keeps nothing else.</summary>
public static class Issued
{
    /// <summary>Base64url (32 random bytes make 43 letters), within the server's bound: nothing a header or a file line could break on.</summary>
    public static bool IsToken(string? s) =>
        s is { Length: >= 16 and <= 64 } && s.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');

    /// <summary>A player's identifier names a slot and a path segment: the same letters as a slot, and room for the slot's suffix.</summary>
    public static bool IsPlayerId(string? s) => Identifiers.IsBoard(s);
}

/// <summary>Slot and board identifiers: short, of letters, digits and <c>_ . -</c> only, so they are never more than names.</summary>
public static class Identifiers
{
    public static bool IsSlot(string? s) => Fits(s, Limits.MaxSlot);
    public static bool IsBoard(string? s) => Fits(s, Limits.MaxBoard);

    static bool Fits(string? s, int max) =>
        !string.IsNullOrEmpty(s) && s.Length <= max && s.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '.' or '-');
}
