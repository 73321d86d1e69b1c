namespace Platform.Ads;

/// <summary>What tests do to the simulated network: close its panel, skip the countdown, wait for its SDK thread.</summary>
public readonly struct SimulatedAdTestHandle(SimulatedMediationSdk network)
{
    public void ClosePanel() => network.Panel?.Close();

    public void SkipCountdown() => network.Panel?.SkipCountdown();

    public void Click(string adUnitId) => network.Click(adUnitId);

    public void ExpandBanner(string adUnitId, bool expanded) => network.ExpandBanner(adUnitId, expanded);

    /// <summary>Waits until the SDK thread has run everything handed to it.</summary>
    public void WaitForSdkThread() => network.WaitForSdkThread();
}
