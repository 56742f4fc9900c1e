using Core.Utility;
using Engine;

namespace Core;

public partial class MapManager
{
    /// <summary>Slow-down, once paid: the stage starts again with every obstacle at one slow speed (the
    /// <c>GAME_DELAY_VAL</c> amount, 2 without one), for this attempt only.</summary>
    public void LoadCurrentLevelWithEasyMode()
    {
        if (!TakeUpCurrentLevel(FlowEvent.SlowDown, "slow-down", out var stage)) return;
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
        bool fromResult = !m_currentLevel.Exists();
        if (!TakeUpCurrentLevel(FlowEvent.Continue, "continue", out var stage)) return;
        if (fromResult)
        {
            stage.ResetLevel();
            stage.OnLevelCompleteCallback += ProcessMap;
        }
        stage.ResetObstacle();
        StartStage(stage);
    }

    /// <summary>Skip, once paid: the stage counts as passed, so the map moves on to the next stage or, on the last,
    /// ends as passed.</summary>
    public void SkipCurrentLevel()
    {
        bool fromResult = !m_currentLevel.Exists();
        if (!TakeUpCurrentLevel(FlowEvent.Skip, "skip", out var stage)) return;
        if (fromResult)
        {
            stage.ResetLevel();
            stage.OnLevelCompleteCallback += ProcessMap;
            StartStage(stage);
        }
        stage.ResetObstacle();
        stage.EndLevel(true);
    }

    /// <summary>The first step of every paid operation, once the flow allows <paramref name="help"/> (while playing,
    /// or after a failure): after a result, the in-game screen is shown again and the stage where the map ended is made
    /// the one being played.</summary>
    private bool TakeUpCurrentLevel(FlowEvent help, string what, out Level stage)
    {
        stage = null!;
        if (!Flow.Check(help, what)) return false;
        var current = m_currentLevel.Exists() ? m_currentLevel : CurrentLevel;
        if (current is null || !current.Exists())
        {
            Log.Error("[MapManager] No map has been laid out: there is no stage to help with.");
            return false;
        }
        Flow.Fire(help, what);
        if (!m_currentLevel.Exists())
        {
            Screens("showing the in-game screen for paid help")?.ShowIngame();
            m_currentLevel = current;
        }
        stage = current;
        return true;
    }

    /// <summary>Whether the player is offered <paramref name="help"/> now: while a stage takes taps, or after a failure.</summary>
    public bool Offers(PaidHelp help) => Flow.OffersHelp && Flow.Allows(help switch
    {
        PaidHelp.Continue => FlowEvent.Continue,
        PaidHelp.Skip => FlowEvent.Skip,
        _ => FlowEvent.SlowDown,
    }) && (Flow.State != FlowState.Playing || IsGameStart);

    private float SlowSpeed()
    {
        const float fallback = 2f;
        if (Wiring.Find<WalletManager>(this, "the slow-down's speed") is not { } wallet) return fallback;
        try { return wallet.GetGoldTransactionFor(ETransaction.GAME_DELAY_VAL, WalletManager.GAME_DELAY_VAL_DEFAULT); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"{e.Message} The slowed stage uses speed {fallback}.");
            return fallback;
        }
    }
}
