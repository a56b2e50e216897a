namespace MechMorph.Kits.Ads;

/// <summary>The simulated networks' published test units: they always fill (unless a test scripts otherwise).</summary>
public static class TestAdUnits
{
    public const string PrimaryInterstitial = "mmsim-test/interstitial-7731";
    public const string PrimaryRewarded = "mmsim-test/rewarded-5540";
    public const string PrimaryBanner = "mmsim-test/banner-2219";
    public const string VideoGameId = "mmsim-video-000000";

    public static bool IsTestUnit(string id) => id.StartsWith("mmsim-test/", StringComparison.Ordinal);
}
