using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The progress that travels to the cloud: the wrong counts of the twelve stage sets, the coins and the
/// survival score. Made from the store when constructed; written back by <see cref="LoadData"/>.
/// </summary>
public sealed class PlayerGoogleData
{
    /// <summary>The stage sets whose wrong counts the record carries, in the order it fills them.</summary>
    public static readonly IReadOnlyList<string> StageNames =
    [
        "Brenvik", "Dalmoraq", "Fenwaldi", "Glimtora", "Harvelle", "Ostrunda",
        "Pemberil", "Quilvane", "Rusmeraq", "Tamsovir", "Ulvedra", "Westrova",
    ];

    public Dictionary<string, int> WrongScores;
    public int Coin;
    public int SurvivalData;

    /// <summary>A snapshot of the store now: all twelve stage names (0 for one never finished), coins and survival score.</summary>
    public PlayerGoogleData()
    {
        var prefs = GameEngine.Current.Prefs;
        WrongScores = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in StageNames) WrongScores[name] = prefs.HasKey(name) ? prefs.GetInt(name) : 0;
        Coin = PlayerData.GetCoin();
        SurvivalData = prefs.HasKey(PlayerData.SurvivalScore) ? prefs.GetInt(PlayerData.SurvivalScore) : 0;
    }

    /// <summary>A record as decoded from the cloud, not read from the store.</summary>
    internal PlayerGoogleData(Dictionary<string, int> wrongScores, int coin, int survival)
    {
        WrongScores = wrongScores;
        Coin = coin;
        SurvivalData = survival;
    }

    /// <summary>Writes the record's keys over the device's values (no minimum, maximum or sum is formed) and saves once.</summary>
    public void LoadData()
    {
        var prefs = GameEngine.Current.Prefs;
        foreach (var (name, wrong) in WrongScores) prefs.SetInt(name, wrong);
        prefs.SetInt(PlayerData.CoinString, Coin);
        prefs.SetInt(PlayerData.SurvivalScore, SurvivalData);
        prefs.Save();
    }
}
