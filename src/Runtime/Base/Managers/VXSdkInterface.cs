using Base.Managers.Scene;
using Engine;
using Platform.Services;

namespace Base.Managers;

/// <summary>
/// The platform services as the boot and the scripts call them: sign-in, ads, analytics. Ad results reach the
/// scripts only through <see cref="GameScene.play_adv_success"/> and <see cref="GameScene.load_adv_success"/>.
/// </summary>
public static class VXSdkInterface
{
    /// <summary>The setting that holds the banner ad unit identifier.</summary>
    public const string BannerUnitSetting = "ads.bannerUnit";

    /// <summary>The setting that holds the video ad unit identifier.</summary>
    public const string VideoUnitSetting = "ads.videoUnit";

    /// <summary>The setting that holds the interstitial ad unit identifier.</summary>
    public const string InterstitialUnitSetting = "ads.interstitialUnit";

    static PlatformServices? services;

    /// <summary>The services, from <see cref="init"/> on.</summary>
    public static PlatformServices Services => services ?? throw new InvalidOperationException("the platform services are not started: VXSdkInterface.init comes first");

    /// <summary>Starts the platform services for the current world.</summary>
    public static void init() => services = new PlatformServices(World.Current);

    /// <summary>Signs in.</summary>
    public static void login() => Services.SignIn();

    /// <summary>Sets the ad units of the three kinds and loads a video ad, whose readiness goes to "load_video_sucess".</summary>
    public static void initAdv(string[] banner, string[] video, string[] interstitial)
    {
        Services.SetAdUnits(AdKind.Banner, banner);
        Services.SetAdUnits(AdKind.Video, video);
        Services.SetAdUnits(AdKind.Interstitial, interstitial);
        Services.LoadAd(AdKind.Video, GameScene.Instance.load_adv_success);
    }

    /// <summary>The one-element list of the ad unit in <paramref name="setting"/>, or an empty list when it is not set.</summary>
    public static string[] AdUnits(Settings settings, string setting)
        => settings.TryGet(setting, out var unit) && unit.Length > 0 ? [unit] : [];

    /// <summary>Starts the analytics.</summary>
    public static void initAnalytics() => Services.LogEvent("analytics:start");

    /// <summary>The services' frame step; the boot runs it on every pumped frame.</summary>
    public static void Update() => services?.Update();

    /// <summary>Shows a video ad; when it closes the scripts' "play_video_sucess" is called. False when it cannot be shown.</summary>
    [ScriptVisible]
    public static bool showVideoAdv() => Services.ShowAd(AdKind.Video, GameScene.Instance.play_adv_success);

    /// <summary>Sends an analytics design event.</summary>
    [ScriptVisible]
    public static void designEvent(string name) => Services.LogEvent(name);
}
