using System.Globalization;
using System.Security.Cryptography;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Server.Rooms;

/// <summary>One question as the leader sent it. <see cref="Right"/> and <see cref="Picture"/> never reach a phone before the reveal.</summary>
public sealed record RoomQuestion(string Text, IReadOnlyList<string> Answers, int Right, string Reference, string? Picture);

/// <summary>What the leader chose for a room.</summary>
public sealed record RoomOptions(int Seconds, IReadOnlyList<string> Teams, bool ShowText);

/// <summary>A room's phase: what the phones are showing.</summary>
public static class RoomPhase
{
    public const string Lobby = "lobby", Question = "question", Reveal = "reveal", Final = "final";
}

/// <summary>The rules of play: codes, names, points and the bounds on a phone's timing.</summary>
public static class RoomRules
{
    public const int CodeLength = 6;
    public const int MinName = 2, MaxName = 12;
    public const int MinSeconds = 5, MaxSeconds = 120;
    public const int MinTeams = 2, MaxTeams = 6, MaxTeamName = 12;
    public const int MaxQuestionText = 300, MaxAnswerText = 100, MaxReference = 40, MaxPicture = 300;

    /// <summary>Six digits: read aloud in any language and typed on a phone's number pad.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    public static bool IsCode(string? code) => code is { Length: CodeLength } && code.All(char.IsAsciiDigit);

    /// <summary>A room name as players' names are checked, but 2–12 letters long.</summary>
    public static string? CheckName(string? raw, out string name)
    {
        var problem = PlayerNames.Check(raw, out name);
        if (problem == NameProblem.Characters) return "name-characters";
        if (problem == NameProblem.Length || new StringInfo(name).LengthInTextElements > MaxName) return "name-length";
        return null;
    }

    /// <summary>1000 × (1 − t / 2T), rounded, for a right answer at t of T: 1000 at once, 500 at the bell.</summary>
    public static int Points(bool right, long elapsedMs, long limitMs) =>
        right ? (int)Math.Round(1000.0 * (1 - Math.Clamp(elapsedMs, 0, limitMs) / (2.0 * limitMs)), MidpointRounding.AwayFromZero) : 0;

    /// <summary>
    /// A phone's answering time. The question left this server at <paramref name="sentMs"/> and the answer
    /// came in at <paramref name="receivedMs"/>; between them it crossed the network twice, no faster than the
    /// fastest recent round trip and no slower than the slowest. So the time is at most received − sent − best
    /// (the phone cannot have shown the question sooner, nor answered later, than that allows) and at least
    /// received − sent − worst. Both bounds are widened by half the spread between best and worst, since
    /// the fastest and slowest of a few pings fall short of how fast and slow a jittery network can be; the upper
    /// one never past received − sent. The phone's own measure is taken within the bounds; without one, the upper
    /// bound is its time. A phone can so claim to be faster than it was by at most its own network's jitter,
    /// and by nothing on a steady one.
    /// </summary>
    public static long AnswerTime(long sentMs, long receivedMs, long bestRttMs, long worstRttMs, long? claimedMs)
    {
        long window = Math.Max(0, receivedMs - sentMs);
        long best = Math.Max(0, bestRttMs), worst = Math.Max(best, worstRttMs);
        long slack = (worst - best) / 2;
        long upper = Math.Clamp(window - best + slack, 0, window);
        long lower = Math.Clamp(window - worst - slack, 0, upper);
        return claimedMs is { } c ? Math.Clamp(c, lower, upper) : upper;
    }

    /// <summary>Why a room's questions or options cannot be played, as a problem code, or null.</summary>
    public static string? Check(IReadOnlyList<RoomQuestion>? questions, RoomOptions? options, int maxQuestions)
    {
        if (questions == null || questions.Count == 0) return "questions-missing";
        if (questions.Count > maxQuestions) return "too-many-questions";
        foreach (var q in questions)
        {
            if (q == null || !Text(q.Text, MaxQuestionText) || q.Answers is not { Count: 4 } || q.Answers.Any(a => !Text(a, MaxAnswerText))
                || q.Right is < 0 or > 3 || !Text(q.Reference, MaxReference, allowEmpty: true) || (q.Picture != null && !Text(q.Picture, MaxPicture)))
                return "question-invalid";
        }
        if (options == null || options.Seconds is < MinSeconds or > MaxSeconds) return "seconds-range";
        if (options.Teams is { Count: > 0 } teams && (teams.Count is < MinTeams or > MaxTeams || teams.Any(t => !Text(t, MaxTeamName))))
            return "teams-invalid";
        return null;
    }

    static bool Text(string? s, int max, bool allowEmpty = false) =>
        s != null && (allowEmpty || s.Trim().Length > 0) && s.Length <= max && !s.Any(char.IsControl);

    /// <summary>Competition ranks (1, 2, 2, 4) over points, then the number right; the order given breaks no tie.</summary>
    public static int[] Ranks<T>(IReadOnlyList<T> sorted, Func<T, (long points, long right)> key)
    {
        var ranks = new int[sorted.Count];
        for (int i = 0; i < sorted.Count; i++)
            ranks[i] = i > 0 && key(sorted[i]) == key(sorted[i - 1]) ? ranks[i - 1] : i + 1;
        return ranks;
    }
}
