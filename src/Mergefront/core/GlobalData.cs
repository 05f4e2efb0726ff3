/*
 * Shares plain static booleans with no locking or change event: code such as LevelController reads
 * them when it needs them, and a value stays until something assigns it again.
 */
namespace Mergefront.Core;

/// <summary>Process-wide game-state flags; they survive scene reloads.</summary>
public static class GlobalData
{
    public static bool isInGamePlay;
    public static bool isInInitialState;
    public static bool isInIdleState;
    public static bool isInFeedingState;
    public static bool isCratureDead;
    public static bool isInPurchase;
    public static bool isToSwitch;
    /// <summary>
    /// While true, LevelController.OnLevelFinish returns before recording a result, so a battle is
    /// not paid or advanced twice, and UpdateCurrentLevelCoin pays late kill coins immediately.
    /// </summary>
    public static bool isGameOver;
    public static bool isInPause;
    public static bool isReviveTaken;
    public static bool isTimeOut;
    public static bool isToShowGameOverUI;
    public static bool isToFallBall;
    public static bool isInPurchasePage;
    public static bool isScoredFirst;
    public static bool isToMove;
    public static bool isMovedFirst;

    /// <summary>Back to the state of a fresh process (tests start every case from here).</summary>
    internal static void ResetAll()
    {
        // These chained assignments name each flag by hand; a new flag must be added here or its
        // value leaks into the next test.
        isInGamePlay = isInInitialState = isInIdleState = isInFeedingState = isCratureDead = false;
        isInPurchase = isToSwitch = isGameOver = isInPause = isReviveTaken = isTimeOut = false;
        isToShowGameOverUI = isToFallBall = isInPurchasePage = isScoredFirst = isToMove = isMovedFirst = false;
    }
}
