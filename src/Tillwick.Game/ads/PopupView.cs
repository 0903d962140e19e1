// The rate-us prompt two seconds after the scene starts (once the player has passed the main menu), and a one-time
// "No Internet!" message when the network goes away.
using Tillwick.Engine.Device;
using Tillwick.Engine.Popups;

namespace Tillwick.Game;

public class PopupView : Behaviour
{
    /// <summary>The no-internet message has not been shown yet in this run.</summary>
    public static bool internet = true;

    public const string RateTitle = "Like this game?";
    public const string RateMessage = "Please take a moment to rate it. Thanks for your support!";
    public const string NoInternetTitle = "No Internet!";
    public const string NoInternetMessage = "Please connect to internet and try again.";
    public const float RateDelay = 2f;

    protected override void OnEnabled()
    {
        // These events are static, so each handler added here must be removed in OnDisabled; one
        // left behind would keep this object reachable and log every answer again.
        NativePopup.RateUsCompleted += OnRateUSPopupComplete;
        NativePopup.DialogCompleted += OnDialogPopupComplete;
        NativePopup.MessageCompleted += OnMessagePopupComplete;
    }

    protected override void OnDisabled()
    {
        NativePopup.RateUsCompleted -= OnRateUSPopupComplete;
        NativePopup.DialogCompleted -= OnDialogPopupComplete;
        NativePopup.MessageCompleted -= OnMessagePopupComplete;
    }

    /// <summary>
    /// The call is made by method name; nameof keeps it in step when ShowRNow is renamed.
    /// </summary>
    protected override void OnStarted() => InvokeLater(nameof(ShowRNow), RateDelay);

    protected override void OnFrame()
    {
        // Once the message has been shown, the flag ends this check before the device is asked.
        // Being static, it holds across scenes, and a network that comes back does not set it
        // again.
        if (!internet || DeviceServices.InternetReachable) return;
        OnMessagePopUp();
        internet = false;
    }

    public void ShowRNow()
    {
        // POP is read when the delay ends, not when the scene starts, so a flag set within those
        // two seconds still counts.
        if (Preferences.Get(AdPrefs.POP) == 1) OnRatePopUp();
    }

    public void OnRatePopUp()
    {
        NativePopup.ShowRateUs(RateTitle, RateMessage, AddsCalling.StoreLink(DeviceServices.PackageIdentifier));
        // Without a live tracker the prompt is still shown and only the hit is left out.
        GoogleAnalytics.instance?.LogScreen("RUR");
    }

    public void OnMessagePopUp() => NativePopup.ShowMessage(NoInternetTitle, NoInternetMessage);

    public void OnRateUSPopupComplete(PopupState state)
    {
        // The answer is only logged, and a state not listed here passes silently.
        switch (state)
        {
            case PopupState.Rated: Log.Info("Rate Button pressed"); break;
            case PopupState.RemindLater: Log.Info("Remind Button pressed"); break;
            case PopupState.Declined: Log.Info("Declined Button pressed"); break;
        }
    }

    public void OnDialogPopupComplete(PopupState state)
    {
        if (state == PopupState.No) Log.Info("No button pressed");
        else if (state == PopupState.Yes) Log.Info("Yes button pressed");
    }

    public void OnMessagePopupComplete(PopupState state) => Log.Info("Ok button Clicked");
}
