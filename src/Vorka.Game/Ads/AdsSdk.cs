using Vorka.Engine;

namespace Vorka.Game;

/// <summary>How a shown advertisement ended, as the SDK reports it to a result callback.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// What the game asks of an advertising SDK. One per world; the handler of the network reaches it through
/// <see cref="AdsSdk.Current"/>.
/// </summary>
public interface IAdsSdk
{
    bool IsInitialized { get; }
    void Initialize(string applicationId);
    /// <summary>Ready to show the default placement (the interstitial).</summary>
    bool IsReady();
    bool IsReady(string placement);
    /// <summary>Shows the default placement; its result is not observed.</summary>
    void Show();
    void Show(string placement, Action<ShowResult> resultCallback);
}

public static class AdsSdk
{
    /// <summary>The placement name of a rewarded video.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    private static readonly WorldLocal<IAdsSdk?> Local = new(() => null);

    /// <summary>The SDK of the running world, or null when the run has none.</summary>
    public static IAdsSdk? Current { get => Local.Value; set => Local.Value = value; }

    public static IAdsSdk? For(World world) => Local.Get(world);
    public static void Set(World world, IAdsSdk? sdk) => Local.Set(world, sdk);
}
