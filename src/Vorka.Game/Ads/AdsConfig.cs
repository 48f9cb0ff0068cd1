using Vorka.Engine;

namespace Vorka.Game;

/// <summary>An advertising network a configuration can name; the value is what the configuration stores.</summary>
public enum Provider
{
    NIMBO_ADS = 0,
    ADMOB = 1,
    CHARTBOOST = 2,
    VUNGLE = 3,
}

public enum ADFormat
{
    BANNER = 0,
    INTERSTITIAL = 1,
    REWARDED = 2,
}

public enum Systems
{
    iOS = 0,
    Android = 1,
    Windows = 2,
    OSX = 3,
}

/// <summary>When and how one advertisement is asked for.</summary>
public sealed class AdvertisementPlacement
{
    /// <summary>The name reward buttons find the placement by.</summary>
    public string id = "SET YOUR ID HERE";
    public ADFormat _format = ADFormat.INTERSTITIAL;
    /// <summary>The scene whose loads count towards this placement (exact name).</summary>
    public string _occurenceScene = "SET YOUR SCENENAME HERE";
    /// <summary>Shown on every n-th load of that scene; 0 or below never shows it.</summary>
    public int _occurenceRate = 1;
    /// <summary>Shown on every scene load, whatever the scene and rate.</summary>
    public bool _onAllScenes;
    /// <summary>Created for a second after a rewarded advertisement was watched to its end.</summary>
    public Template? _reward;
}

/// <summary>One advertising network of the configuration and the placements it serves.</summary>
public sealed class Adprovider
{
    public Provider _provider;
    public List<Systems> _supportedSystems = new();
    public List<ADFormat> _supportedFormats = new();
    /// <summary>The network's application ids; the first is given to its SDK when it starts.</summary>
    public List<string> _ids = new();
    public List<AdvertisementPlacement> _placements = new();
    public Adprovider? _backupProvider;
    /// <summary>The template whose object carries the network's handler.</summary>
    public Template? _handlerClass;
}

/// <summary>The whole advertising configuration.</summary>
public sealed class BasicAds
{
    public const string ResourceName = "basicads";

    public List<Adprovider> _providers = new();
    public List<Provider> _availableProviders = new();

    private static readonly WorldLocal<Dictionary<string, BasicAds>> Resources = new(() => new());

    /// <summary>Makes a configuration loadable by name in this world, as the controller loads its own.</summary>
    public static void Publish(World world, string name, BasicAds data) => Resources.Get(world)[name] = data;

    /// <summary>The configuration published under the name, or null.</summary>
    public static BasicAds? Load(World world, string name) => Resources.Get(world).GetValueOrDefault(name);
}
