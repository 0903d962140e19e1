namespace Tillwick.Game;

/// <summary>The more-apps page's tracker in the Amazon edition; silenced in the Google Play edition's first scene.</summary>
public class GoogleAnalytics_Amazon : AnalyticsTracker<GoogleAnalytics_Amazon>
{
    protected override void OnFrame()
    {
        if (InFirstScene && Preferences.Get(AdPrefs.AmazonAds) == 0) propertyID = Placeholder;
    }
}
