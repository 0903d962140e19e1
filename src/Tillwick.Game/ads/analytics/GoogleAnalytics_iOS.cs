namespace Tillwick.Game;

/// <summary>A tracker kept for another platform; silenced in the first scene.</summary>
public class GoogleAnalytics_iOS : AnalyticsTracker<GoogleAnalytics_iOS>
{
    protected override void OnFrame()
    {
        if (InFirstScene) propertyID = Placeholder;
    }
}
