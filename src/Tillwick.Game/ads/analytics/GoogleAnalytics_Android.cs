namespace Tillwick.Game;

/// <summary>The more-apps page's tracker in the Google Play edition; silenced in the Amazon edition's first scene.</summary>
public class GoogleAnalytics_Android : AnalyticsTracker<GoogleAnalytics_Android>
{
    protected override void OnFrame()
    {
        if (InFirstScene && Preferences.Get(AdPrefs.AmazonAds) == 1) propertyID = Placeholder;
    }
}
