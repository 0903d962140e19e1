// The build's identifiers for the ad networks, the stores and analytics. The values here are this build's
// placeholders of the right forms; the signing password is never kept in the source.
namespace Tillwick.Game;

public static class AddIds
{
    public static string AdmobBannerId;
    public static string AdmobInterstitialId;
    public static string AdmobNativeBannerId;
    public static string FBBanner;
    public static string FBInit;
    public static string FBRv;
    public static string VendorAdId;
    public static string propertyID;
    public static string Appkey;
    public static string MoreGamesURL;
    public static string AppName;
    public static string Package;
    public static string Version;
    public static int Bundle;
    public static string KeyPass;
    public static string KeyPath;
    public static string AdmobBannerId_Amazon;
    public static string AdmobInterstitialId_Amazon;
    public static string AppID;
    public static string InterstitialZoneID;
    public const string ChartbostApp = "000000000000000000000000";
    public const string ChartboostSig = "0000000000000000000000000000000000000000";
    public static string AmazonPropertyID;
    public static string AAppName;
    public static string APackage;
    public static string AVersion;
    public static int ABundle;
    public static string AKeyPass;
    public static string AKeyPath;

    static AddIds()
    {
        AdmobBannerId = "ca-app-pub-0000000000000000/0000000001";
        AdmobInterstitialId = "ca-app-pub-0000000000000000/0000000002";
        AdmobNativeBannerId = "";
        FBBanner = "000000000000001_000000000000001";
        FBInit = "000000000000001_000000000000002";
        FBRv = "000000000000001_000000000000003";
        VendorAdId = "0000001";
        propertyID = "TW-000000000-1";
        Appkey = "0000abcd";
        MoreGamesURL = "https://play.google.com/store/apps/developer?id=Tillwick+Farm+Games";
        AppName = "Tillwick";
        Package = Tillwick.Engine.Device.DeviceServices.PackageIdentifier; // one identifier for ads and store links (content/settings/ads.yaml)
        Version = "1.0.0";
        Bundle = 1;
        // Signing secrets come from the build machine's environment, never from the source.
        KeyPass = Environment.GetEnvironmentVariable("TILLWICK_SIGNING_PASSWORD") ?? "";
        KeyPath = Path.Combine(DataFolder.Path, "signing", "tillwick.keystore");
        AdmobBannerId_Amazon = "";
        AdmobInterstitialId_Amazon = "";
        AppID = "app000000000000000000";
        InterstitialZoneID = "vz000000000000000000";
        AmazonPropertyID = "";
        AAppName = AppName;
        APackage = Package;
        AVersion = Version;
        ABundle = Bundle;
        AKeyPass = KeyPass;
        AKeyPath = KeyPath;
    }
}
