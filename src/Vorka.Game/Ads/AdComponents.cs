using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>A button that asks for a rewarded video of a placement.</summary>
public class RewardedADButton : Component
{
    public UiButton? btn;
    public Provider provider;
    public string ID = "";

    protected override void OnFirstFrame()
    {
        btn = Get<UiButton>();
        if (btn != null) btn.Clicked += ButtonClicked;
    }

    protected override void OnDestroyed()
    {
        if (btn != null) btn.Clicked -= ButtonClicked;
    }

    public void ButtonClicked() => BasicAdsController.instance?.ShowRewardedAd(provider, ID);
}

/// <summary>Asks for an interstitial as soon as its object starts, and again when clicked.</summary>
public class ShowInterstitial : Component
{
    public UiButton? btn;
    public Provider provider;

    protected override void OnFirstFrame() => ButtonClicked();

    public void ButtonClicked() => BasicAdsController.instance?.ShowInterstitial(provider);
}

/// <summary>A reward object's grant: it reports what was received when it starts.</summary>
public class rewardScript : Component
{
    public int rewardAmount;
    public string rewardString = "";

    protected override void OnFirstFrame() =>
        Log.Info("Reward : " + rewardString + "  with an amount of " + rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " received");
}

/// <summary>A reward object's grant: it stores 1 under its key (with "NOADS", automatic advertising ends).</summary>
public class noAdsScript : Component
{
    public string settingKeyToSet = BasicAdsController.NoAdsKey;

    protected override void OnFirstFrame()
    {
        if (settingKeyToSet.Length == 0) return;
        World.Settings?.SetInt(settingKeyToSet, 1);
    }
}

/// <summary>The consent hook; the house advertisements gather nothing, so there is nothing to ask.</summary>
public class GDPRScript : Component
{
    public void PerosnalizeAds(int n) { }
}
