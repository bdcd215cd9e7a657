/*
 * Takes a guest from the join button to a booked tournament entry. JoinNowPressed either opens the
 * two-button popup or sends the guest to give personal information first; the popup's answer comes
 * back to JoinPopupPressed, which starts JoinTournament, and the wallet's reply lands in
 * OnPurchased. The hub's JoinTournamentPopUpEnabled flag carries the wish to join across screens,
 * so that RecievedTournamentDetails can reopen the popup later. After an accepted entry,
 * VerifiedPurchaseWithUser asks for this same screen again.
 */
using System.Globalization;
using QueltServices.Models;
using QueltServices.WalletService;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using static Vizovudive.MenuStateMachine.States.TournamentScreens;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>Joining: the join popup, then a free purchase of the tournament's entry through the wallet.</summary>
public sealed partial class StateTournamentDetails
{
    /// <summary>The wallet's item type of a tournament entry.</summary>
    public const int TournamentEntryItemType = 11;
    /// <summary>The wallet's source device type of this app.</summary>
    public const int SourceDeviceType = 7;
    public const string NoVenueMessage = "Tournaments are joined at a venue. Please choose the venue again and retry.";
    public const string EntryAcceptedMessage =
        "<color=#027a3b>Tournament Entry Accepted</color>\n\n<color=#5d6162>To start earning game scores that will be used to determine "
        + "your tournament rank, tap the \"Play Tournament Game\" button, which appears at the bottom of this screen when the tournament "
        + "is in progress.\n\nRemember: Players can continue submitting game scores to improve their rank all the way until the "
        + "tournament's designated end date and time.</color>";

    public void JoinNowPressed(Notification n)
    {
        if (IsForeign(n) || m_MenuManager is not { } hub)
            return;
        EngineLog.Info("JoinNowPressed");
        // Set before the branch because the flag must outlive a detour to the personal information
        // screen: when details next arrive, RecievedTournamentDetails reads it and shows the
        // popup. JoinPopupPressed clears it on either answer.
        hub.JoinTournamentPopUpEnabled = true;
        if (hub.m_bHasPersonalInfo)
        {
            EngineLog.Info("JoinNowPressed: Personal info OK showing join popup");
            ShowJoinPopup();
            return;
        }
        EngineLog.Info("JoinNowPressed: Personal info MISSING");
        // Names this screen as the one to return to, and must be in place before the transition is
        // posted.
        hub.m_sPersonalInfoReturnState = (m_StateObject ?? Node).Name;
        Post("TransitionToPopupState", PersonalInfoState);
    }

    public void ShowJoinPopup()
    {
        // The stage is searched only when the hub or its popup manager is null. The last two
        // strings passed below are the answers that JoinPopupPressed compares, so both places must
        // change together.
        var popups = m_MenuManager?.m_TournamentPopupManager ?? Stage.FindComponent<TournamentPopupMessageManager>();
        popups?.ShowPopupTournamentTwoButtonJoin("JoinPopupPressed", "Cancel", "Enter Tournament", "JoinCancelPressed", "JoinOkPressed");
    }

    public void JoinPopupPressed(Notification n)
    {
        if (IsForeign(n) || m_MenuManager is not { } hub)
            return;
        // Missing or non-string data becomes an empty answer, which matches no case: nothing is
        // booked and the join flag stays set.
        var response = n?.data as string ?? string.Empty;
        EngineLog.Info("JoinPopupPressed: " + response);
        switch (response)
        {
            case "JoinOkPressed":
                hub.JoinTournamentPopUpEnabled = false;
                hub.m_bBusyCircleManager?.ShowBusyCircle();
                JoinTournament();
                break;
            case "JoinCancelPressed":
                hub.JoinTournamentPopUpEnabled = false;
                break;
        }
    }

    /// <summary>Books the entry as a zero-price purchase; the wallet answers exactly once, on the engine thread.</summary>
    public void JoinTournament()
    {
        EngineLog.Info("MakePurchaseAndJoinTournament START");
        var hub = m_MenuManager;
        hub?.m_bBusyCircleManager?.HideBusyCircle();
        if (hub == null)
            return;
        // TryParse also returns false for null, so a missing location and an id such as "A12" end
        // in the same message, while "42" gives venue 42.
        if (!int.TryParse(hub.SelectedLocation?.m_sLocationID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var venue))
        {
            // Without a venue the entry cannot be booked; say so rather than doing nothing.
            EngineLog.Warning("MakePurchaseAndJoinTournament: no venue with a numeric id is selected");
            Popups(hub, Stage)?.ShowPopupOneButton(NoVenueMessage, string.Empty, "OK", string.Empty);
            return;
        }
        var service = new WalletService(hub.PlayerProfile?.id ?? 0, hub.m_sAuthenticationTkn, new WalletEngineBridge(hub.Node),
            hub.m_sMobileServer, false, false);
        var wallet = service.GetWallet(Country.UnitedStates);
        var entry = new MakePurchaseParameters(hub.m_iCurrentTournamentID, TournamentEntryItemType, 0, SourceDeviceType)
        {
            destinationLocationId = venue,
        };
        // Only a real fix goes with the entry: never a stale or empty position.
        if (Stage.Services.Get<LocationService>() is { Status: LocationServiceStatus.Running } location)
        {
            entry.lat = location.LastData.Latitude;
            entry.lng = location.LastData.Longitude;
        }
        // The result arrives only through OnPurchased; the END line below says that the call was
        // made, not that the entry was booked.
        wallet.MakePurchaseAndPayment(entry, new Card(), OnPurchased);
        EngineLog.Info("MakePurchaseAndJoinTournament END");
    }

    private void OnPurchased(Result<Receipt> result)
    {
        EngineLog.Info("MakePurchaseAndPayment: " + result.resultCode);
        var handler = QueltServicesResultCodeHandler.GetInstance();
        if (handler == null)
        {
            EngineLog.Error("MakePurchaseAndPayment: no result-code handler on the menu root");
            return;
        }
        // A result code the handler turns down ends here, so the accepted message appears only
        // when it returns true.
        if (!handler.ProcessReusltCode(result.resultCode))
            return;
        EngineLog.Info("Setting m_MenuManager.TournToPurchase to null because we've already bought in and the wallet shouldn't know abou this anymore!");
        m_MenuManager?.m_bBusyCircleManager?.HideBusyCircle();
        // The message carries colour tags, hence the rich-text popup. The callback name must stay
        // in the Observed list and match the method below.
        Popups(m_MenuManager, Stage)?.ShowPopupOneButtonRichText(EntryAcceptedMessage, "VerifiedPurchaseWithUser", "OK", "VerifiedPurchaseWithUser");
    }

    public void VerifiedPurchaseWithUser(Notification n)
    {
        if (IsForeign(n))
            return;
        EngineLog.Info("VerifiedPurchaseWithUser");
        Post("TransitionToPopupState", ScreenName);
    }
}
