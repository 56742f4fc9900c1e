using Core.UI;
using Engine;

namespace Core;

public partial class MapManager
{
    /// <summary>Slow-down, once paid: the stage starts again with every obstacle at one slow speed (the
    /// <c>GAME_DELAY_VAL</c> amount, 2 without one), for this attempt only.</summary>
    public void LoadCurrentLevelWithEasyMode()
    {
        if (!EnsureCurrentLevel(out var stage)) return;
        float speed = SlowSpeed();
        stage.ResetLevel();
        stage.SetObstacleSpeed(speed);
        stage.OnLevelCompleteCallback += ProcessMap;
        StartStage(stage);
    }

    /// <summary>Continue, once paid: the failed stage starts again from its first obstacle, the stages passed before it
    /// stay passed.</summary>
    public void ContinueCurrentLevel()
    {
        if (!m_currentLevel.Exists())
        {
            if (!EnsureCurrentLevel(out var stage)) return;
            stage.ResetLevel();
            stage.OnLevelCompleteCallback += ProcessMap;
        }
        m_currentLevel!.ResetObstacle();
        StartStage(m_currentLevel);
    }

    /// <summary>Skip, once paid: the stage counts as passed, so the map moves on to the next stage or, on the last,
    /// ends as passed.</summary>
    public void SkipCurrentLevel()
    {
        if (!m_currentLevel.Exists())
        {
            if (!EnsureCurrentLevel(out var stage)) return;
            stage.ResetLevel();
            stage.OnLevelCompleteCallback += ProcessMap;
            StartStage(stage);
        }
        m_currentLevel!.ResetObstacle();
        m_currentLevel.EndLevel(true);
    }

    /// <summary>The first step of every paid operation: after a result, the in-game screen is shown again and the
    /// stage where the map ended is made the one being played.</summary>
    private bool EnsureCurrentLevel(out Level stage)
    {
        if (m_currentLevel.Exists())
        {
            stage = m_currentLevel;
            return true;
        }
        if (CurrentLevel is not { } current || !current.Exists())
        {
            Log.Error("[MapManager] No map has been laid out: there is no stage to help with.");
            stage = null!;
            return false;
        }
        UIManager.Instance?.ShowScreen<UIIngame>();
        m_isGameStart = true;
        m_currentLevel = current;
        stage = current;
        return true;
    }

    private float SlowSpeed()
    {
        const float fallback = 2f;
        if (WalletManager.Instance is not { } wallet) return fallback;
        try { return wallet.GetGoldTransactionFor(ETransaction.GAME_DELAY_VAL, WalletManager.GAME_DELAY_VAL_DEFAULT); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"{e.Message} The slowed stage uses speed {fallback}.");
            return fallback;
        }
    }
}
