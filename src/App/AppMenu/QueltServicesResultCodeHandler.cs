using QueltServices.Models;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace Vizovudive.AppMenu;

/// <summary>
/// Turns the result code of a wallet reply into what the guest sees, on the menu root beside the session hub.
/// Only Success lets the caller go on; the busy indicator is hidden whatever the code.
/// </summary>
public sealed class QueltServicesResultCodeHandler : NodeComponent
{
    public const string CardAuthorizationFailed = "The authorization has failed. Please verify all credit card information.";
    public const string InsufficientFunds = "Purchase was not successful. You do not have sufficient funds in your Quelt Wallet.";
    public const string CardAlreadyAdded = "This credit card has already been added to your Quelt Wallet.";
    public const string CardMissing = "Purchase was not successful. Please re-enter your credit card information.";
    public const string CardDeclined = "Your card has been declined. Please verify your information, and contact your credit card provider to resolve.";
    public const string SignedInElsewhere = "This username is currently signed in on another device. Please log in again.";
    public const string CardsUnverified =
        "Our servers cannot be reached to verify all cards associated with your Quelt Account. The contents of this screen may be incomplete.";

    private static QueltServicesResultCodeHandler? m_Instance;

    public MenuManager? m_MenuManager;

    public static QueltServicesResultCodeHandler? GetInstance()
    {
        if (m_Instance is { IsAlive: true } && (Stage.Current == null || m_Instance.Stage == Stage.Current))
            return m_Instance;
        var found = Stage.Current?.Find("MenuStateHolder", includeInactive: true)?.GetComponent<QueltServicesResultCodeHandler>();
        if (found != null)
            m_Instance = found;
        return found;
    }

    protected override void OnCreated()
    {
        m_Instance ??= this;
        FindMenu();
    }

    protected override void OnRemoved()
    {
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
    }

    private MenuManager? FindMenu()
    {
        if (m_MenuManager is not { IsAlive: true })
            m_MenuManager = Stage.Find("MenuStateHolder", includeInactive: true)?.GetComponent<MenuManager>() ?? GetComponent<MenuManager>();
        return m_MenuManager;
    }

    /// <summary>Shows the prompt for <paramref name="_resultCode"/>; true only for Success.</summary>
    public bool ProcessReusltCode(ResultCode _resultCode)
    {
        if (_resultCode == ResultCode.Success)
            EngineLog.Info("Success! No error or warning prompt to show.");
        else
            EngineLog.Error("ResultCode: " + _resultCode);

        var menu = FindMenu();
        menu?.m_bBusyCircleManager?.HideBusyCircle();
        var popups = menu?.m_pmmPopupManager ?? Stage.Find("MenuStateHolder/HUDCamera", includeInactive: true)?.GetComponent<Vizovudive.UI.PopupMessageManager>();

        void Prompt(string message) => popups?.ShowPopupOneButton(message, string.Empty, "OK", string.Empty);

        switch (_resultCode)
        {
            case ResultCode.Success:
                return true;
            case ResultCode.Failed:
            case ResultCode.CardAuthError:
            case ResultCode.Exception:
                Prompt(CardAuthorizationFailed);
                break;
            case ResultCode.InvalidArgument:
            case ResultCode.MissingArgument:
                break;
            case ResultCode.InvalidAuthentication:
                popups?.ShowPopupOneButton(SignedInElsewhere, MenuManager.PopupResult, "OK", "ForcePlayerLogout");
                break;
            case ResultCode.InsufficientMoney:
                Prompt(InsufficientFunds);
                break;
            case ResultCode.DuplicateCard:
            case ResultCode.ExistingCard:
                Prompt(CardAlreadyAdded);
                break;
            case ResultCode.MissingCard:
                Prompt(CardMissing);
                break;
            case ResultCode.CardAuthDeclined:
                Prompt(CardDeclined);
                break;
            case ResultCode.AccountNotValidated:
                popups?.ShowPopupOneButtonEmailVerificationRequired(menu?.PlayerProfile?.email ?? string.Empty, MenuManager.PopupResult, "OK",
                    string.Empty);
                ResendValidationEmail(menu);
                break;
            case ResultCode.Unknown:
                Prompt(CardsUnverified);
                break;
            default:
                EngineLog.Error("Unsupported ResultCode: " + _resultCode + ", invoking the fallback prompt!");
                Prompt("Error: " + _resultCode);
                break;
        }
        return false;
    }

    private void ResendValidationEmail(MenuManager? menu)
    {
        EngineLog.Info("ResendValidationEmail() Notification received");
        var submitter = menu?.HttpSubmitter ?? menu?.GetComponent<HttpSubmitter>();
        if (menu == null || submitter == null)
        {
            EngineLog.Warning("ResendValidationEmail: no session hub or request layer on the menu root");
            return;
        }
        var record = new ReSendEmailValidation { playerId = menu.PlayerProfile?.id ?? 0, authentication = menu.m_sAuthenticationTkn };
        StartRoutine(submitter.PostWithAuthHeader(menu.m_sMobileServer + "user/resendValidation", JsonRules.ToRequestText(record), string.Empty));
    }
}
