namespace BibleQuiz.Game.Flow;

/// <summary>The outcome of one quiz game, built once at its end and handed to the result screen.</summary>
public sealed record ResultData(string name, int Score, int MaxCombo, int Gold);
