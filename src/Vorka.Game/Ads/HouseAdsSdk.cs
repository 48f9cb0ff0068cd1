using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The advertising SDK the game ships: it shows the game's own advertisements on a panel, offline. An
/// interstitial can be closed after <see cref="InterstitialCloseAfter"/> seconds; a rewarded video reports
/// finished only when it ran its whole <see cref="RewardedLength"/> and skipped when closed before. Nothing
/// is shown during a match or in a run without a window, and one advertisement shows at a time.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    public const float InterstitialCloseAfter = 5f;
    public const float RewardedLength = 15f;

    private readonly World _world;
    private readonly Func<World, HouseAdView> _buildView;
    private int _nextCreative;

    public HouseAdsSdk(World world, Func<World, HouseAdView> buildView)
    {
        _world = world;
        _buildView = buildView;
    }

    /// <summary>A run without a window has nobody to watch; tests that drive the panel turn this off.</summary>
    public bool RequireWindow { get; set; } = true;
    /// <summary>A match in progress: advertisements are never shown then.</summary>
    public Func<bool> InMatch { get; set; } = () => false;

    public bool IsInitialized { get; private set; }
    public string ApplicationId { get; private set; } = "";
    /// <summary>The panel on screen, or null.</summary>
    public HouseAdView? Showing { get; private set; }

    public void Initialize(string applicationId)
    {
        ApplicationId = applicationId ?? "";
        IsInitialized = true;
    }

    /// <summary>Why nothing can be shown now, or null when an advertisement can be.</summary>
    public string? Refusal =>
        !IsInitialized ? "not initialised"
        : RequireWindow && !_world.App.HasWindow ? "no window"
        : InMatch() ? "a match is running"
        : Showing != null && Showing.IsOpen ? "another advertisement is showing"
        : null;

    public bool IsReady() => Refusal == null;
    public bool IsReady(string placement) => placement == AdsSdk.RewardedPlacement && Refusal == null;

    public void Show()
    {
        if (Refusal is { } why)
        {
            _world.Log.Info($"House ads: the interstitial is not shown ({why}).");
            return;
        }
        Open(rewarded: false, null);
    }

    public void Show(string placement, Action<ShowResult> resultCallback)
    {
        string? why = placement != AdsSdk.RewardedPlacement ? $"no placement '{placement}'" : Refusal;
        if (why != null)
        {
            _world.Log.Info($"House ads: the rewarded video is not shown ({why}).");
            resultCallback(ShowResult.Failed);
            return;
        }
        Open(rewarded: true, resultCallback);
    }

    private void Open(bool rewarded, Action<ShowResult>? resultCallback)
    {
        var view = _buildView(_world);
        view.Begin(this, rewarded, rewarded ? RewardedLength : InterstitialCloseAfter, _nextCreative++, resultCallback);
        Showing = view;
    }

    internal void Closed(HouseAdView view)
    {
        if (Showing == view) Showing = null;
    }
}

/// <summary>
/// One advertisement on screen. It counts its time with the game's clock, lets the player close it when
/// its rule allows, and reports a rewarded video's result once.
/// </summary>
public class HouseAdView : Component
{
    private HouseAdsSdk? _sdk;
    private Action<ShowResult>? _result;

    public bool Rewarded { get; private set; }
    /// <summary>Seconds until it may be closed (interstitial) or until it counts as watched (rewarded).</summary>
    public float Length { get; private set; }
    public float Elapsed { get; private set; }
    public int Creative { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>The interstitial's close is allowed, or the rewarded video ran its whole length.</summary>
    public bool Done => Elapsed >= Length;

    /// <summary>Raised every frame the view is open, for its pictures to follow the time.</summary>
    public event Action<HouseAdView>? Changed;

    internal void Begin(HouseAdsSdk sdk, bool rewarded, float length, int creative, Action<ShowResult>? result)
    {
        _sdk = sdk;
        Rewarded = rewarded;
        Length = length;
        Creative = creative;
        _result = result;
        IsOpen = true;
        Changed?.Invoke(this);
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (_sdk != null && _sdk.InMatch())
        {
            // A match began under the panel (a lobby moved on): it goes, and a video counts as not watched.
            Finish(Rewarded ? ShowResult.Skipped : ShowResult.Finished);
            return;
        }
        Elapsed = Math.Min(Length, Elapsed + Clock.DeltaTime);
        Changed?.Invoke(this);
    }

    /// <summary>The player's close: refused on an interstitial before its time; skips a video not yet watched.</summary>
    public bool Close()
    {
        if (!IsOpen) return false;
        if (!Rewarded && !Done) return false;
        Finish(Rewarded && !Done ? ShowResult.Skipped : ShowResult.Finished);
        return true;
    }

    private void Finish(ShowResult result)
    {
        IsOpen = false;
        _sdk?.Closed(this);
        var report = _result;
        _result = null;
        World.Destroy(Owner);
        if (Rewarded) report?.Invoke(result);
    }

    protected override void OnDestroyed()
    {
        if (!IsOpen) return;
        // Taken away without a close (the run ends): a video not watched to its end is skipped.
        IsOpen = false;
        _sdk?.Closed(this);
        if (Rewarded) _result?.Invoke(Done ? ShowResult.Finished : ShowResult.Skipped);
        _result = null;
    }
}
