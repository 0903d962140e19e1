namespace Tillwick.Game;

/// <summary>The ad preference keys (integers; a key never written reads 0).</summary>
public static class AdPrefs
{
    public const string AmazonAds = "AmazonAds";
    public const string IsFamily = "IsFamily";
    public const string adspur = "adspur";
    public const string banner = "banner";
    public const string Show_Ads = "Show_Ads";
    public const string POP = "POP";
    public const string PAK = "PAK";
}
