using System.Globalization;
using System.Text;

namespace BibleQuiz.GameServices.Protocol;

/// <summary>The bounds the server enforces; the client checks the same ones first, to say what is wrong at once.</summary>
public static class Limits
{
    public const int MinName = 2, MaxName = 20;
    public const int MinPassword = 8, MaxPassword = 64;
    /// <summary>A 64 KiB record and the frame around it (the game's own header and checksum take 14 bytes).</summary>
    public const int MaxSaveBytes = 64 * 1024 + 16;
    public const int MaxDescription = 200;
    public const int MaxSlot = 100, MaxBoard = 64;
    public const long MaxScore = int.MaxValue;
    /// <summary>The most leaderboard rows one request may ask for.</summary>
    public const int MaxTop = 100;
    /// <summary>A hundred years of play in milliseconds: far beyond any player, well within what either side can hold as a time span.</summary>
    public const long MaxPlayedMs = 100L * 366 * 24 * 60 * 60 * 1000;
}

/// <summary>What can be wrong with a player's name.</summary>
public enum NameProblem { None, Length, Characters }

/// <summary>
/// Player names: trimmed and in composed form (so a Hangul name typed on two keyboards is one name),
/// 2–20 letters counting a Hangul syllable once, and no control, format or line-separator characters,
/// which would let two names look alike or break a page's layout.
/// </summary>
public static class PlayerNames
{
    public static NameProblem Check(string? raw, out string name)
    {
        name = (raw ?? "").Trim().Normalize(NormalizationForm.FormC);
        int length = new StringInfo(name).LengthInTextElements;
        if (length < Limits.MinName || length > Limits.MaxName) return NameProblem.Length;
        foreach (var c in name)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return NameProblem.Characters;
        }
        return NameProblem.None;
    }

    /// <summary>What makes two names the same account: compatibility forms folded, letters in lower case.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    public static bool PasswordFits(string? password) =>
        password != null && password.Length >= Limits.MinPassword && password.Length <= Limits.MaxPassword && !password.Any(char.IsControl);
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
