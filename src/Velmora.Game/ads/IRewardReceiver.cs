namespace Velmora.Game;

/// <summary>A screen that takes the result of a rewarded advertisement it asked for.</summary>
public interface IRewardReceiver
{
    void FinishReward(bool isRewardSuccess, GameManager.REWARD_TYPE rt);
}
