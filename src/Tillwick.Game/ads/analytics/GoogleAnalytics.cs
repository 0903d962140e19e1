/*
 * Gives the shared tracker its identity: the base class calls Fill once, before the first hit, and
 * builds and sends the hits itself.
 */
using Tillwick.Engine.Device;

namespace Tillwick.Game;

/// <summary>The game's own screen-view tracker.</summary>
public class GoogleAnalytics : AnalyticsTracker<GoogleAnalytics>
{
    protected override void Fill()
    {
        bundleID = "1";
        appName = "1";
        propertyID = Preferences.Get(AdPrefs.AmazonAds) == 1 ? AddIds.AmazonPropertyID : AddIds.propertyID;
        appVersion = DeviceServices.AppVersion;
    }
}
