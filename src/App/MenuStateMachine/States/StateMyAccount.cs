/*
 * Fills the "List" node with one row for each name in Entries when the prefab loads, and turns
 * button presses into screen changes. OnPrefabLoaded registers the bus messages, then BuildList
 * creates the rows, hands them to the list camera's DragBox and switches that camera on. A row's
 * node name is its prefab name, and HUDButtonPressed switches on the same text, so both must
 * change together. The delete row changes no screen: it opens an address joined from a stored site
 * setting and a fixed path.
 */
using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The account menu: a short scrolling list of the account settings, the personal information and the
/// account-deletion page of the player-support site. It returns to the last root screen.
/// </summary>
public sealed class StateMyAccount : MenuBaseState
{
    public const string EntryFolder = "Prefabs/MenuPrefabs/StateMyAccount/";
    public const string SupportSiteSetting = "PlayerSupportSite";
    public const string SupportSiteQASetting = "PlayerSupportSiteQA";
    public const string DefaultSupportSite = "https://support.zevra.invalid";
    public const string DefaultSupportSiteQA = "https://support-qa.zevra.invalid";
    public const string DeletionPath = "/zevra/account-deletion";

    public static readonly string[] Entries = ["AccountSetupSlotButton", "PersonalInfoSlotButton", "DeleteAccountSlotButton"];

    public List<SceneNode> PrefabsWeHold = new();
    public Camera? m_ScrollCamera;

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        Bus.AddObserver(Node, "HUDButtonPressed");
        Bus.AddObserver(Node, "EnableListCamera");
        Bus.AddObserver(Node, "DisableListCamera");
        BuildList();
    }

    private void BuildList()
    {
        // Rows of an earlier build go first, so that a second load does not double the list. The
        // IsAlive test skips rows that are already gone.
        foreach (var old in PrefabsWeHold)
            if (old.IsAlive)
                old.Remove(atOnce: true);
        PrefabsWeHold.Clear();
        var list = Node.FindChild("List");
        if (list == null)
            return;
        var start = list.FindChild("LocationChannelsStartingPos")?.WorldPosition ?? list.WorldPosition;
        var pitch = m_MenuManager?.m_YBetweenChannelSelection ?? 0f;
        for (var i = 0; i < Entries.Length; i++)
        {
            // A prefab that gives no node is skipped, but i still advances, so its place stays
            // empty: with a pitch of 2 and the second entry missing, the third still sits 4 below
            // the start.
            if (Stage.Instantiate(EntryFolder + Entries[i], list, keepWorld: true) is not { } entry)
                continue;
            // HUDButtonPressed finds out which row was pressed from this name alone.
            entry.Name = Entries[i];
            entry.WorldPosition = start - new Vector3(0f, pitch * i, 0f);
            PrefabsWeHold.Add(entry);
        }
        Node.FindChild(ListCameraPath)?.GetComponent<DragBox>()?.UpdatePrefabList(PrefabsWeHold, true);
        EnableListCamera();
    }

    public void EnableListCamera()
    {
        // Looked up afresh on each call and kept, because DisableListCamera switches off the
        // camera stored here and does no search of its own.
        m_ScrollCamera = Node.FindChild(ListCameraPath)?.GetComponent<Camera>();
        if (m_ScrollCamera != null)
            m_ScrollCamera.Enabled = true;
    }

    public void DisableListCamera()
    {
        if (m_ScrollCamera is { IsAlive: true })
            m_ScrollCamera.Enabled = false;
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        // The base check must stay first: the code after it takes Note.sender as non-null.
        if (!base.HUDButtonPressed(Note))
            return false;
        Utilities.AdjustCameraForKeyboard(Note.sender, m_MenuManager?.MainMenuCam, null);
        switch (Note.sender!.Name)
        {
            case "ButtonBack":
                Bus.PostNotification(Node, "TransitionToLastRootState");
                break;
            case "AccountSetupSlotButton":
                Bus.PostNotification(Node, "TransitionToPopupState", "StateEditAccountInformation");
                break;
            case "PersonalInfoSlotButton":
                // The flag is cleared before the message goes out, so whatever the popup's opening
                // runs already sees it off.
                if (m_MenuManager != null)
                    m_MenuManager.JoinTournamentPopUpEnabled = false;
                Bus.PostNotification(Node, "TransitionToPopupState", "StateEditPersonalInformation");
                break;
            case "DeleteAccountSlotButton":
                var address = DeletionAddress();
                EngineLog.Info("Delete account button pressed: " + address);
                Stage.Services.Get<ILinkOpener>()?.Open(address);
                break;
        }
        return true;
    }

    /// <summary>The account-deletion page: on the QA support site while the mobile server is a QA one.</summary>
    public string DeletionAddress()
    {
        var qa = m_MenuManager?.IsQA == true;
        var prefs = Stage.Services.Get<PrefStore>();
        var key = qa ? SupportSiteQASetting : SupportSiteSetting;
        // A missing store, a missing key and a value of blanks alone end up the same way, as a
        // text of length zero, which selects the built-in site below.
        var site = prefs != null && prefs.HasKey(key) ? prefs.GetString(key).Trim() : string.Empty;
        if (site.Length == 0)
            site = qa ? DefaultSupportSiteQA : DefaultSupportSite;
        // Trailing slashes are cut because DeletionPath brings its own: a stored "host/" gives
        // "host/zevra/account-deletion", with one slash between.
        return site.TrimEnd('/') + DeletionPath;
    }

    public override void StopEverything()
    {
        base.StopEverything();
        CancelCall();
        StopAllRoutines();
    }
}
