using Stratum.Engine;
using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

/// <summary>
/// The score of the game in progress: points, best score of the board, the combo counter and its marks, and the two
/// score labels. The play controller exposes these under the game's own names.
/// </summary>
public sealed class ScoreKeeper
{
    public int comboBlockLine;
    public readonly List<ComboLine> comboLines = new();
    /// <summary>Set to the combo by every clear and raised by every move: when it differs from the combo on a settled board, the move cleared nothing.</summary>
    public int prevComboScore;
    public int highScore;
    public int currentScore;
    public bool isReachHighScore;
    public Text? bestScoreText, currentScoreText;

    /// <summary>Takes the stored best of the current board and shows it.</summary>
    public void LoadBest()
    {
        highScore = DataInGame.CurrentBest;
        if (bestScoreText != null) bestScoreText.text = highScore.ToString();
    }

    /// <summary>Score and combo back to zero, best from the store, the labels refreshed.</summary>
    public void Reset()
    {
        currentScore = 0;
        comboBlockLine = 0;
        highScore = DataInGame.CurrentBest;
        DataInGame.CurrentScore = 0;
        RefreshTexts();
    }

    /// <summary>Credits points: the score, the best score (stored on every call) and both labels.</summary>
    public void Add(int score)
    {
        currentScore += score;
        DataInGame.CurrentScore = currentScore;
        if (currentScore > highScore)
        {
            isReachHighScore = true;
            highScore = currentScore;
        }
        DataInGame.CurrentBest = highScore;
        RefreshTexts();
    }

    /// <summary>A move was made: the combo survives only if a clear follows before the board settles.</summary>
    public void CountMove() => prevComboScore++;

    /// <summary>The board settled after a move: a move that cleared nothing ends the combo.</summary>
    public void EndMove()
    {
        if (prevComboScore != comboBlockLine) comboBlockLine = 0;
    }

    /// <summary>
    /// A clearing pass removed or unlocked blocks: shows the combo marks and the points, credits them and tells the
    /// listeners. The selection's combo has already been taken.
    /// </summary>
    public void CreditClear(IReadOnlyList<int> rows, int score)
    {
        var effect = ComboTextEffect.instance;
        foreach (var mark in comboLines) effect?.ShowCombo(mark.line, mark.ComboxNum);
        SoundController.instance?.BlockBroken();
        prevComboScore = comboBlockLine;
        if (comboBlockLine > 1) effect?.ShowTextEffect(comboBlockLine);
        if (score > 0)
        {
            effect?.ShowScore(score);
            Add(score);
        }
        PlayingController.RaiseLinesCleared(rows, score, comboBlockLine);
    }

    public void RefreshTexts()
    {
        if (bestScoreText != null) bestScoreText.text = highScore.ToString();
        if (currentScoreText != null) currentScoreText.text = currentScore.ToString();
    }
}
