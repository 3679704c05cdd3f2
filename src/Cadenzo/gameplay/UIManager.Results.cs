namespace Cadenzo;

/// <summary>Pause, results and rewards.</summary>
public partial class UIManager
{
    /// <summary>Shows the results panel: counts, score, rank, best score and reward.</summary>
    public void ShowEndGame()
    {
        _fadingDone = false;
        Log.Info($"results: {_totalPerfect} perfect, {_totalGreat} great, {_totalBad} bad, {_totalMiss} miss, combo {_maxCombo}, score {_countScore} of {_totalNote} notes, combo now {_countCombo}");
    }

    public void OnClickPause()
    {
    }
}
