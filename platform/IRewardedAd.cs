namespace Zandova.Platform;

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="userEarnedReward"/> runs once when the reward is earned.</summary>
    void Show(Action<Reward> userEarnedReward);
}

public readonly record struct Reward(string Type, double Amount);
