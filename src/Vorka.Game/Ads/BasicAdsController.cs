/*
 * Ties the advertising configuration to the scenes of a run. On creation the component registers
 * itself for its world, gets the configuration, builds one handler per usable network and then
 * initializes them. While enabled it listens for scene loads: each one advances a stored counter
 * for that scene, and the placements that match the count are passed to their network's handler.
 * Buttons take a second way in through the public show methods, which look up the handler directly
 * and read neither the counters nor the "NOADS" setting.
 */
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The one advertising controller of a run: it makes a handler for every network of the configuration and,
/// each time a scene has loaded, asks for the advertisements whose placement rules match that scene —
/// unless the player has switched automatic advertising off ("NOADS").
/// </summary>
public class BasicAdsController : Component
{
    public const string NoAdsKey = "NOADS";
    /// <summary>Scene load counters live under this prefix, apart from every other stored key.</summary>
    public const string SceneCounterPrefix = "ads_scene_";

    private sealed class Current { public BasicAdsController? Instance; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    /// <summary>The registered controller of the running world, or null.</summary>
    public static BasicAdsController? instance { get => Local.Value.Instance; private set => Local.Value.Instance = value; }

    public BasicAds? adsData;
    /// <summary>
    /// Holds only networks whose template yielded a handler, so a failed lookup covers both an
    /// unconfigured network and one that was skipped while loading.
    /// </summary>
    private readonly Dictionary<Provider, IAdvertisementProvider> _handlers = new();
    private bool _subscribed;

    public IReadOnlyDictionary<Provider, IAdvertisementProvider> Handlers => _handlers;

    protected override void OnCreated()
    {
        if (instance.Alive() && instance != this)
        {
            // A copy brought by a reloaded scene goes; the first controller keeps its handlers.
            World.Destroy(Owner);
            return;
        }
        instance = this;
        Owner.KeepAcrossScenes();
        // The order matters: handlers are made from the configuration, and a handler's Initialize
        // may read the provider data that LoadProviders assigns, as NimboADS does for its
        // application id.
        LoadData();
        LoadProviders();
        InitProviders();
    }

    protected override void OnEnabled()
    {
        // A duplicate waiting to be destroyed must not subscribe, or one scene load would be
        // counted twice. The flag keeps subscribing and unsubscribing paired when the component is
        // toggled.
        if (instance != this || _subscribed) return;
        World.Scenes.Loaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed()
    {
        Unsubscribe();
        // Only the registered controller clears the slot, so the end of a duplicate leaves the
        // first one registered.
        if (Local.Get(World).Instance == this) Local.Get(World).Instance = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        World.Scenes.Loaded -= OnSceneLoaded;
        _subscribed = false;
    }

    public void ShowInterstitial(Provider provider)
    {
        if (!_handlers.TryGetValue(provider, out var handler))
        {
            Log.Warning($"Ads: no handler for {provider}; the interstitial is not shown.");
            return;
        }
        handler.RequestInterstitial();
    }

    public void ShowRewardedAd(Provider provider, string id)
    {
        if (!_handlers.TryGetValue(provider, out var handler))
        {
            Log.Warning($"Ads: no handler for {provider}; the rewarded video '{id}' is not shown.");
            return;
        }
        // Ids are compared exactly, case included, and the first match wins when two placements
        // share one.
        var placement = handler._providerData?._placements.FirstOrDefault(p => p.id == id);
        if (placement == null)
        {
            Log.Warning($"Ads: {provider} has no placement '{id}'.");
            return;
        }
        RequestRewarded(placement, handler);
    }

    private void LoadData()
    {
        // A configuration assigned beforehand takes precedence over the published one.
        adsData ??= BasicAds.Load(World, BasicAds.ResourceName);
        if (adsData == null) Log.Warning("Ads: no advertising configuration; no advertisement will be shown.");
    }

    private void LoadProviders()
    {
        if (adsData == null) return;
        foreach (var data in adsData._providers)
        {
            if (_handlers.ContainsKey(data._provider))
            {
                Log.Warning($"Ads: {data._provider} is configured twice; the first one is used.");
                continue;
            }
            if (data._handlerClass == null)
            {
                Log.Warning($"Ads: {data._provider} has no handler template.");
                continue;
            }
            var obj = World.Create(data._handlerClass, Transform.Position, Transform.Rotation, Owner);
            var handler = obj.Get<IAdvertisementProvider>();
            if (handler == null)
            {
                Log.Warning($"Ads: the handler template of {data._provider} carries no handler.");
                World.Destroy(obj);
                continue;
            }
            handler._providerData = data;
            _handlers[data._provider] = handler;
        }
    }

    private void InitProviders()
    {
        foreach (var handler in _handlers.Values) handler.Initialize();
    }

    private void OnSceneLoaded(string scene)
    {
        var settings = World.Settings;
        // Without settings the value counts as 0 and advertising stays on. Returning here also
        // freezes the counters: a scene at 2 still has 2 if the setting is cleared later.
        if ((settings?.GetInt(NoAdsKey) ?? 0) > 0) return;
        CheckForInterstitials(scene);
    }

    private void CheckForInterstitials(string scene)
    {
        if (adsData == null) return;
        var settings = World.Settings;
        string key = SceneCounterPrefix + scene;
        // The current load is included, so the first gives 1. Without settings nothing is kept and
        // every load counts as the first.
        int n = (settings?.GetInt(key) ?? 0) + 1;
        settings?.SetInt(key, n);
        foreach (var data in adsData._providers)
        {
            // When a network is listed twice, its handler belongs to one entry only; the other
            // entry's placements are passed over.
            if (!_handlers.TryGetValue(data._provider, out var handler) || handler._providerData != data) continue;
            foreach (var placement in data._placements)
                if (Matches(placement, scene, n)) RequestAdvertisement(placement, handler);
        }
    }

    /// <summary>Whether a placement is asked for at the n-th load of a scene.</summary>
    public static bool Matches(AdvertisementPlacement placement, string scene, int loadCount)
    {
        if (placement._onAllScenes) return true;
        // A rate of 0 or below would divide by nothing; such a placement never shows.
        if (placement._occurenceRate < 1) return false;
        // With a rate of 3, loads 3, 6 and 9 match, while 1 and 2 leave a remainder.
        return loadCount % placement._occurenceRate == 0 && string.Equals(scene, placement._occurenceScene, StringComparison.Ordinal);
    }

    private void RequestAdvertisement(AdvertisementPlacement placement, IAdvertisementProvider handler)
    {
        switch (placement._format)
        {
            case ADFormat.REWARDED:
                RequestRewarded(placement, handler);
                break;
            case ADFormat.INTERSTITIAL:
                handler.RequestInterstitial();
                break;
        }
    }

    private void RequestRewarded(AdvertisementPlacement placement, IAdvertisementProvider handler)
    {
        if (placement._reward == null)
            Log.Warning($"Ads: rewarded placement '{placement.id}' has no reward; watching it grants nothing.");
        // A null reward is passed on too; in NimboADS it replaces the previous one, so an earlier
        // placement's reward is not granted again.
        handler.RequestRewardedVideo(placement._reward);
    }
}
