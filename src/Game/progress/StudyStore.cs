using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The stored form of the study records. In their own store (<c>study.json</c> in the data folder, written as the
/// preference store is) they are three JSON texts, "Review", "Daily" and "Played", and the counts "Answers.Old.Right",
/// "Answers.Old.Total" and so on; in the cloud one JSON object, Brotli-compressed behind the magic "BQST" and a
/// version byte. Whatever is read is checked field by field; what fails a check is left out, never trusted.
/// </summary>
public static class StudyStore
{
    public const string ReviewKey = "Review", DailyKey = "Daily", PlayedKey = "Played";
    public const byte CloudVersion = 1;
    /// <summary>The most a cloud copy may unpack to, so a hostile one cannot fill the memory.</summary>
    public const int MaxUnpacked = 4 * 1024 * 1024;
    const int MaxCards = 100_000, MaxDays = 40_000;

    static ReadOnlySpan<byte> Magic => "BQST"u8;

    static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Short names: thousands of cards travel in a cloud slot of 64 KiB.
    sealed record Card(string? s, string? q, int b, string? d, int n, string? l);
    sealed record Day(int score, int right, int of, bool posted);
    sealed record Whole(Card[]? review, Dictionary<string, Day>? daily, string[]? played, Dictionary<string, int[]>? answers);

    static string Key(Testament t, string what) => $"Answers.{t}.{what}";

    /// <summary>The records in the store. A text that cannot be read is kept under its key and ".unreadable" (logged), so nothing is lost by the next save.</summary>
    public static StudyRecords Read(PreferenceStore store, DebugLog log)
    {
        var records = new StudyRecords();
        T? Section<T>(string key) where T : class
        {
            if (!store.HasKey(key)) return null;
            var text = store.GetString(key);
            try { return JsonSerializer.Deserialize<T>(text, Json); }
            catch (JsonException e)
            {
                store.SetString(key + ".unreadable", text);
                log.Warn($"Study records: '{key}' could not be read ({e.Message}); kept as '{key}.unreadable', starting it empty.");
                return null;
            }
        }
        Fill(records, new Whole(Section<Card[]>(ReviewKey), Section<Dictionary<string, Day>>(DailyKey), Section<string[]>(PlayedKey), null));
        foreach (var t in Enum.GetValues<Testament>())
        {
            int r = store.GetInt(Key(t, "Right")), all = store.GetInt(Key(t, "Total"));
            if (r >= 0 && r <= all) records.PutTally(t, r, all);
        }
        return records;
    }

    /// <summary>Writes the records into the store (the caller saves it).</summary>
    public static void Write(StudyRecords records, PreferenceStore store)
    {
        var whole = Form(records);
        store.SetString(ReviewKey, JsonSerializer.Serialize(whole.review, Json));
        store.SetString(DailyKey, JsonSerializer.Serialize(whole.daily, Json));
        store.SetString(PlayedKey, JsonSerializer.Serialize(whole.played, Json));
        foreach (var t in Enum.GetValues<Testament>())
        {
            var (r, all) = records.Tally(t);
            store.SetInt(Key(t, "Right"), r);
            store.SetInt(Key(t, "Total"), all);
        }
    }

    /// <summary>The bytes of the records' cloud slot.</summary>
    public static byte[] Encode(StudyRecords records)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(Form(records), Json);
        using var packed = new MemoryStream();
        packed.Write(Magic);
        packed.WriteByte(CloudVersion);
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(json);
        return packed.ToArray();
    }

    /// <summary>The records of a cloud slot, or null for anything that is not one (wrong magic or version, not Brotli, too large unpacked, not the JSON of the records).</summary>
    public static StudyRecords? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic) || bytes[Magic.Length] != CloudVersion) return null;
        var unpacked = new byte[MaxUnpacked];
        if (!BrotliDecoder.TryDecompress(bytes[(Magic.Length + 1)..], unpacked, out int length)) return null;
        Whole? whole;
        try { whole = JsonSerializer.Deserialize<Whole>(unpacked.AsSpan(0, length), Json); }
        catch (JsonException) { return null; }
        if (whole == null) return null;
        var records = new StudyRecords();
        Fill(records, whole);
        foreach (var (name, pair) in whole.answers ?? [])
            if (Enum.TryParse<Testament>(name, ignoreCase: true, out var t) && Enum.IsDefined(t) && pair is [var r, var all] && r >= 0 && r <= all)
                records.PutTally(t, r, all);
        return records;
    }

    static Whole Form(StudyRecords records) => new(
        records.Cards.OrderBy(c => c.Set, StringComparer.Ordinal).ThenBy(c => c.Id, StringComparer.Ordinal)
            .Select(c => new Card(c.Set, c.Id, c.Box, c.Learned ? "" : Date(c.Due), c.Misses, Date(c.Last))).ToArray(),
        records.Daily.ToDictionary(kv => Date(kv.Key), kv => new Day(kv.Value.Score, kv.Value.Right, kv.Value.Questions, kv.Value.Posted)),
        records.Played.Select(Date).ToArray(),
        Enum.GetValues<Testament>().ToDictionary(t => t.ToString().ToLowerInvariant(), t => records.Tally(t) is var (r, all) ? new[] { r, all } : []));

    /// <summary>Only what passes every check goes in: a set name of the content's characters, a 16-digit id, a box of 1 to 6, real dates.</summary>
    static void Fill(StudyRecords records, Whole whole)
    {
        foreach (var c in (whole.review ?? []).Take(MaxCards))
        {
            if (c == null || !IsSetName(c.s) || c.q is not { Length: 16 } id || !id.All(char.IsAsciiHexDigitLower)) continue;
            if (c.b is < 1 or > Leitner.Learned || c.n < 0 || !TryDate(c.l, out var last)) continue;
            DateOnly due = DateOnly.MaxValue;
            if (c.b < Leitner.Learned && !TryDate(c.d, out due)) continue;
            records.Put(new ReviewCard(c.s!, id, c.b, due, c.n, last));
        }
        foreach (var (key, d) in (whole.daily ?? []).Take(MaxDays))
            if (d != null && TryDate(key, out var day) && d.of is >= 0 and <= 100 && d.right >= 0 && d.right <= d.of && d.score >= 0)
                records.Put(day, new DailyResult(d.score, d.right, d.of, d.posted));
        foreach (var p in (whole.played ?? []).Take(MaxDays))
            if (TryDate(p, out var day)) records.PutPlayed(day);
    }

    static bool IsSetName(string? s) => s is { Length: > 0 and <= 100 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static string Date(DateOnly d) => d.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    static bool TryDate(string? s, out DateOnly d) =>
        DateOnly.TryParseExact(s, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out d);
}
