using System.Collections;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The handler of one advertising network; the controller gives it its configuration.</summary>
public abstract class IAdvertisementProvider : Component
{
    public bool isShowing;
    public bool isReady;
    public bool isInitialized;
    public Adprovider? _providerData;

    public virtual void Initialize() { }
    public virtual void RequestInterstitial() { }
    public virtual void RequestRewardedVideo(Template? rewardObj) { }
}

/// <summary>
/// The handler that drives the run's advertising SDK: it starts the SDK with the network's first
/// application id, waits a while for an advertisement to become ready, shows it, and for a rewarded video
/// that was watched to its end creates the placement's reward for a second.
/// </summary>
public class NimboADS : IAdvertisementProvider
{
    public Template? _currentReward;
    /// <summary>Seconds to wait for an advertisement to become ready.</summary>
    public float loadingTime = 5f;

    private IAdsSdk? Sdk => AdsSdk.For(World);

    public override void Initialize()
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Warning("Ads: this run has no advertising SDK.");
            return;
        }
        if (sdk.IsInitialized) return;
        var ids = _providerData?._ids;
        if (ids == null || ids.Count == 0)
        {
            Log.Warning("Ads: the network has no application id; the SDK is not started.");
            return;
        }
        sdk.Initialize(ids[0]);
        Log.Info("Init Nimbo Ads");
    }

    public override void RequestInterstitial()
    {
        Log.Info("Show Nimbo Ads");
        StartRoutine(ShowAdvertisement(false));
    }

    public override void RequestRewardedVideo(Template? rewardObj)
    {
        _currentReward = rewardObj;
        StartRoutine(ShowAdvertisement(true));
    }

    public IEnumerator ShowAdvertisement(bool isRewarded)
    {
        float elapsed = 0;
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Warning("Ads: this run has no advertising SDK.");
            if (isRewarded) HandleShowResult(ShowResult.Failed);
            yield break;
        }
        if (!sdk.IsInitialized)
        {
            Log.Info("Nimbo Ads is Not initialized...");
            yield return null;
        }
        while (!Ready(sdk, isRewarded) && elapsed < loadingTime)
        {
            float dt = Math.Max(Clock.DeltaTime, 1e-3f);
            elapsed += dt;
            yield return Wait.Seconds(dt);
        }
        if (elapsed >= loadingTime)
        {
            Log.Info("Nimbo Ads is not ready....please wait");
            yield return null;
        }
        if (isRewarded) sdk.Show(AdsSdk.RewardedPlacement, HandleShowResult);
        else sdk.Show();
    }

    private static bool Ready(IAdsSdk sdk, bool isRewarded) => isRewarded ? sdk.IsReady(AdsSdk.RewardedPlacement) : sdk.IsReady();

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                if (_currentReward == null || !Owner.IsAlive) break;
                var reward = World.Create(_currentReward, Transform.Position, Transform.Rotation, Owner);
                World.Destroy(reward, 1f);
                break;
        }
    }
}
