using System.Text.Json;
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>A question the player missed or ran out of time on: what was asked, their pick (-1 for a time-out) and the right answer.</summary>
public sealed record Miss(string Set, string Question, string[] Answers, int Right, int Picked, string Reference)
{
    public string RightAnswer => Right is >= 0 and < 4 ? Answers[Right] : "";
    public string PickedAnswer => Picked is >= 0 and < 4 ? Answers[Picked] : "";
}

/// <summary>
/// The 오답 노트: the questions missed in each set, kept in the preference store under "Misses." and the set's
/// name, at most <see cref="PerSet"/> a set (the oldest go first). Erasing everything erases it too.
/// </summary>
public static class MissNotebook
{
    public const string Prefix = "Misses.";
    public const int PerSet = 30;

    internal sealed record Entry(string q, string[] a, int r, int p, string @ref);

    public static IReadOnlyList<Miss> Of(PreferenceStore prefs, string set)
    {
        if (!prefs.HasKey(Prefix + set)) return [];
        try
        {
            var entries = JsonSerializer.Deserialize(prefs.GetString(Prefix + set), GameJson.Hangul.EntryArray) ?? [];
            return entries.Where(e => e.q != null && e.a is { Length: 4 } && e.a.All(x => x != null))
                .Select(e => new Miss(set, e.q, e.a, e.r, e.p, e.@ref ?? "")).ToList();
        }
        catch (JsonException) { return []; } // a damaged notebook page is an empty one
    }

    /// <summary>Every set that has misses noted, in no particular order.</summary>
    public static IEnumerable<string> Sets(PreferenceStore prefs) =>
        prefs.Snapshot().Keys.Where(k => k.StartsWith(Prefix, StringComparison.Ordinal)).Select(k => k[Prefix.Length..]).Where(s => Of(prefs, s).Count > 0);

    /// <summary>Adds a game's misses to its set's page (a question missed again moves to the end) and saves.</summary>
    public static void Note(PreferenceStore prefs, string set, IReadOnlyList<Miss> misses)
    {
        if (misses.Count == 0) return;
        var page = Of(prefs, set).Where(m => misses.All(n => n.Question != m.Question)).Concat(misses).TakeLast(PerSet).ToList();
        Write(prefs, set, page);
    }

    /// <summary>Takes questions answered right in practice off their page, and saves.</summary>
    public static void Remove(PreferenceStore prefs, string set, IEnumerable<string> questions)
    {
        var gone = questions.ToHashSet(StringComparer.Ordinal);
        var page = Of(prefs, set);
        var kept = page.Where(m => !gone.Contains(m.Question)).ToList();
        if (kept.Count == page.Count) return;
        Write(prefs, set, kept);
    }

    static void Write(PreferenceStore prefs, string set, IReadOnlyList<Miss> page)
    {
        if (page.Count == 0) prefs.DeleteKey(Prefix + set);
        else prefs.SetString(Prefix + set, JsonSerializer.Serialize(page.Select(m => new Entry(m.Question, m.Answers, m.Right, m.Picked, m.Reference)).ToArray(), GameJson.Hangul.EntryArray));
        prefs.Save();
    }
}
