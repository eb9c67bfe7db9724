using System.Globalization;
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The player's progress on the device, straight over the preference store: every read tests for its key
/// and supplies its own default, every write saves the store at once. Nothing is kept in memory.
/// </summary>
public static class PlayerData
{
    public const string CoinString = "Coin";
    public const string SurvivalScore = "SurvivalScore";

    static PreferenceStore Prefs => GameEngine.Current.Prefs;

    static int Read(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key) : 0;

    static void Write(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    // Balances and counters stop at the ends of the 32-bit range rather than wrapping to the other sign.
    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public static int GetCoin() => Read(CoinString);

    public static void Pluscoin(int _value) =>
        Write(CoinString, Prefs.HasKey(CoinString) ? Saturate((long)Prefs.GetInt(CoinString) + _value) : _value);

    /// <summary>Pays the amount when the balance covers it; true when paid.</summary>
    public static bool Minuscoin(int _value)
    {
        if (!Prefs.HasKey(CoinString)) return _value == 0;
        int balance = Prefs.GetInt(CoinString);
        if (balance < _value) return false;
        Write(CoinString, Saturate((long)balance - _value));
        return true;
    }

    /// <summary>Keeps the fewest wrong answers reached for the set.</summary>
    public static void SaveWrongScore(string SceneName, int _wrongscore) =>
        Write(SceneName, Prefs.HasKey(SceneName) ? Math.Min(_wrongscore, Prefs.GetInt(SceneName)) : _wrongscore);

    public static int GetSurvivalScore() => Read(SurvivalScore);

    /// <summary>Keeps the best final score of any quiz game; writes and saves even when it does not change.</summary>
    public static void SaveSurvivalScore(int _score) =>
        Write(SurvivalScore, Prefs.HasKey(SurvivalScore) ? Math.Max(_score, Prefs.GetInt(SurvivalScore)) : _score);

    public static int GetTodayCount() => Read(TodayKey());

    public static void PlusTodayCount()
    {
        var key = TodayKey();
        Write(key, Prefs.HasKey(key) ? Saturate((long)Prefs.GetInt(key) + 1) : 1);
    }

    /// <summary>Deletes everything, sound switches included. Not saved here: the next write of any kind saves it.</summary>
    public static void ResetAll()
    {
        Prefs.DeleteAll();
        GameEngine.Current.Log.Write("모든 저장된 정보가 리셋됩니다.");
    }

    // Gregorian digits whatever the player's culture (a Thai or Persian calendar would give other years).
    // The menu asks every frame; the key is made once a day.
    internal static string TodayKey()
    {
        var today = DateOnly.FromDateTime(GameEngine.Current.Clock.Now);
        var last = lastDay;
        if (last == null || last.Day != today)
            lastDay = last = new DayKey(today, today.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        return last.Key;
    }

    sealed record DayKey(DateOnly Day, string Key);
    // Shared by every engine: a pure function of the date, replaced whole.
    static DayKey? lastDay;
}
