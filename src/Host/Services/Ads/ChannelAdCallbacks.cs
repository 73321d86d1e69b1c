/// <summary>
/// The channel ad service's callbacks, which arrive as engine messages to a provider's object: each raises the
/// matching provider event on the provider's singleton, whichever object of its type received the message.
/// </summary>
public abstract class ChannelAdCallbacks : ZELQAAbstractAd
{
    /// <summary>The provider whose events the callbacks raise: the type's singleton.</summary>
    protected abstract ZELQAAbstractAd Singleton { get; }

    public void HandleCNChannelAdImplInterstitialOnAdLoaded(string msg) => Singleton.switchZELQAAbstractAdInterstitialOnAdLoaded();
    public void HandleCNChannelAdImplInterstitialOnAdFailedToLoad(string msg) => Singleton.switchZELQAAbstractAdInterstitialOnAdFailedToLoad();
    public void HandleCNChannelAdImplInterstitialOnAdOpening(string msg) => Singleton.switchZELQAAbstractAdInterstitialOnAdOpening();
    public void HandleCNChannelAdImplInterstitialOnAdClosed(string msg) => Singleton.switchZELQAAbstractAdInterstitialOnAdClosed();
    public void HandleCNChannelAdImplInterstitialOnAdClick(string msg) => Singleton.switchZELQAAbstractAdInterstitialOnAdClick();
    public void HandleCNChannelAdImplInterstitialShowFailed(string msg) => Singleton.switchZELQAAbstractAdInterstitialShowFailed();
    public void HandleCNChannelAdImplRewardVideoOnAdLoaded(string msg) => Singleton.switchZELQAAbstractAdRewardVideoOnAdLoaded();
    public void HandleCNChannelAdImplRewardVideoOnAdFailedToLoad(string msg) => Singleton.switchZELQAAbstractAdRewardVideoOnAdFailedToLoad();
    public void HandleCNChannelAdImplRewardVideoOnAdOpening(string msg) => Singleton.switchZELQAAbstractAdRewardVideoOnAdOpening();
    public void HandleCNChannelAdImplRewardVideoOnAdClosed(string msg) => Singleton.switchZELQAAbstractAdRewardVideoOnAdClosed();
    public void HandleCNChannelAdImplRewardVideoOnAdClick(string msg) => Singleton.switchZELQAAbstractAdRewardVideoOnAdClick();
    public void HandleCNChannelAdImplRewardVideoShowFailed(string msg) => Singleton.switchZELQAAbstractAdRewardVideoShowFailed();

    /// <summary>"1" raises the reward with true, "0" with false; any other text raises nothing.</summary>
    public void HandleCNChannelAdImplRewardVideoOnAdRewarded(string msg)
    {
        if (msg == "1") Singleton.switchZELQAAbstractAdRewardVideoOnAdRewarded(true);
        else if (msg == "0") Singleton.switchZELQAAbstractAdRewardVideoOnAdRewarded(false);
    }
}
