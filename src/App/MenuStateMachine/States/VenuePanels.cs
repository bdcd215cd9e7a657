using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>What the venue panels and the hand-off screen share: texts, toggles, list slots and reading replies.</summary>
internal static class VenuePanels
{
    /// <summary>The layer of list slots: only the list's own camera draws it, so a slot scrolled away stays unseen.</summary>
    public const int ListLayer = 11;

    /// <summary>A slot made from a template under <paramref name="parent"/>, at a world position, on the list layer.</summary>
    public static SceneNode? MakeSlot(Stage stage, string template, string name, SceneNode parent, Vector3 worldPosition)
    {
        var slot = stage.Instantiate(template, parent);
        if (slot == null)
            return null;
        slot.Name = name;
        foreach (var node in slot.SelfAndDescendants(includeInactive: true))
            node.Layer = ListLayer;
        slot.WorldPosition = worldPosition;
        return slot;
    }

    /// <summary>Writes a text below <paramref name="root"/>: re-wrapped where the text wraps, else as it is.</summary>
    public static void SetText(SceneNode? root, string path, string text)
    {
        var node = root?.FindChild(path);
        if (node?.GetComponent<TextMeshWrapping>() is { } wrapping)
            wrapping.UpdateText(text, false);
        else if (node?.GetComponent<TextMesh>() is { } mesh)
            mesh.Text = text;
    }

    public static string TextOf(SceneNode? root, string path) => root?.FindChild(path)?.GetComponent<TextMesh>()?.Text ?? string.Empty;

    public static void Toggle(SceneNode? root, string path, bool on) => root?.FindChild(path)?.GetComponent<ButtonScript3D>()?.SetToggleState(on);

    public static PopupMessageManager? Popups(MenuManager? hub, Stage stage)
    {
        if (hub?.m_pmmPopupManager is { IsAlive: true } popups)
            return popups;
        var found = stage.FindComponent<PopupMessageManager>();
        if (hub != null)
            hub.m_pmmPopupManager = found;
        return found;
    }

    /// <summary>A reply read as a JSON object, texts kept as texts; throws when it is not one.</summary>
    public static JObject ParseObject(string reply)
    {
        using var reader = new JsonTextReader(new StringReader(reply ?? string.Empty)) { DateParseHandling = DateParseHandling.None };
        return JToken.ReadFrom(reader) as JObject ?? throw new JsonReaderException("The reply is not a JSON object.");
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
