using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>What the venue screens share: their scrolling lists of slots, their texts and their reading of replies.</summary>
internal static class VenueScreens
{
    /// <summary>
    /// The layer of list slots: only the list's own camera draws it, so a slot scrolled out of the list's window
    /// is never seen over the rest of the screen.
    /// </summary>
    public const int ListLayer = 11;

    /// <summary>
    /// Starts the menu's venue link for the chosen venue. A venue or router list the link cannot use is logged and
    /// leaves the screen as it is: the screen goes on without the venue's live messages.
    /// </summary>
    public static void StartVenueLink(MenuNetworkMessageManager? link, string screen)
    {
        if (link == null)
        {
            EngineLog.Warning(screen + ": no venue link on the menu root.");
            return;
        }
        try
        {
            link.InitMessageManager();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            EngineLog.Warning(screen + ": the venue link did not start (" + e.Message + ")");
        }
    }

    /// <summary>A slot made from a template under <paramref name="parent"/>, at a world position, on the list layer.</summary>
    public static SceneNode? MakeSlot(Stage stage, string template, string name, SceneNode parent, Vector3 worldPosition)
    {
        var slot = stage.Instantiate(template, parent);
        if (slot == null)
            return null;
        slot.Name = name;
        SetLayer(slot, ListLayer);
        slot.WorldPosition = worldPosition;
        return slot;
    }

    public static void SetLayer(SceneNode node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Children)
            SetLayer(child, layer);
    }

    /// <summary>Writes a text below <paramref name="root"/>: re-wrapped where the text wraps, else as it is.</summary>
    public static void SetText(SceneNode? root, string path, string text, bool convertLineBreaks = false)
    {
        var node = root?.FindChild(path);
        if (node == null)
            return;
        if (node.GetComponent<TextMeshWrapping>() is { } wrapping)
            wrapping.UpdateText(text, convertLineBreaks);
        else if (node.GetComponent<TextMesh>() is { } mesh)
            mesh.Text = text;
    }

    public static string TextOf(SceneNode? root, string path) => root?.FindChild(path)?.GetComponent<TextMesh>()?.Text ?? string.Empty;

    /// <summary>The camera component of a list camera on or off.</summary>
    public static void SwitchCamera(SceneNode? listCamera, bool on)
    {
        if (listCamera?.GetComponent<Camera>() is { } camera)
            camera.Enabled = on;
    }

    /// <summary>The box collider and the drag box of a list camera on or off: the list takes touches or not.</summary>
    public static void SwitchScrolling(SceneNode? listCamera, bool on)
    {
        if (listCamera?.GetComponent<BoxCollider>() is { } collider)
            collider.Enabled = on;
        if (listCamera?.GetComponent<DragBox>() is { } drag)
            drag.Enabled = on;
    }

    /// <summary>True when <paramref name="node"/> is <paramref name="root"/> or below it.</summary>
    public static bool IsUnder(SceneNode? node, SceneNode root)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == root)
                return true;
        }
        return false;
    }

    public static void Toggle(SceneNode? root, string path, bool on) => root?.FindChild(path)?.GetComponent<ButtonScript3D>()?.SetToggleState(on);

    public static void EnableButton(SceneNode? root, string path) => root?.FindChild(path)?.GetComponent<ButtonScript3D>()?.Enable();

    /// <summary>
    /// Asks for the tournaments that ended between the start of the last sign-in range and now (status Awarding);
    /// the reply goes to the handler of <paramref name="callback"/>.
    /// </summary>
    public static void RequestEndedTournaments(MenuManager? hub, string callback)
    {
        if (hub?.GetComponent<TournamentRequestManager>() is not { } tournaments)
            return;
        var start = hub.LastLoginDateInfo.start;
        var now = hub.LocalNow();
        if (start > now)
        {
            EngineLog.Warning("Start Time is after end time this will fail breaking out.");
            return;
        }
        tournaments.StartTournamentsRequest(new DateRange(), false, new DateRange(start, now), true, new DateRange(), false,
            new DateRange(), false, [(int)TournamentStatus.Awarding], false, callback);
    }

    public static PopupMessageManager? Popups(MenuManager? hub, Stage stage)
    {
        if (hub?.m_pmmPopupManager is { IsAlive: true } popups)
            return popups;
        var found = stage.FindComponent<PopupMessageManager>();
        if (hub != null)
            hub.m_pmmPopupManager = found;
        return found;
    }

    /// <summary>A reply read as a JSON object, texts kept as texts (no date reading); throws when it is not one.</summary>
    public static JObject ParseObject(string reply)
    {
        using var reader = new JsonTextReader(new StringReader(reply ?? string.Empty)) { DateParseHandling = DateParseHandling.None };
        var token = JToken.ReadFrom(reader);
        return token as JObject ?? throw new JsonReaderException("The reply is not a JSON object.");
    }

    /// <summary>A member's value as text, numbers in the invariant form; throws for a missing member.</summary>
    public static string Text(JToken? token) => token switch
    {
        null => throw new JsonException("A member is missing."),
        JValue { Value: null } => string.Empty,
        JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? string.Empty,
        _ => token.ToString(Formatting.None),
    };
}
