using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// A picker panel of the personal-information forms ("StateSelectPrompt", "BirthdaySelectPrompt"): a scrolling
/// list of one-line rows under "List", the first at "List/LocationListStartPos" and each further one 48 lower,
/// handed to the drag list on "List/Camera". Each row is a toggle list item that posts "ListChoiceSelected".
/// </summary>
public sealed class ButtonListPrompt : NodeComponent
{
    public const string SlotTemplate = "Prefabs/MenuPrefabs/Prompt0ButtonList/Prompt0ButtonListSlot";
    public const float RowPitch = 48f;

    /// <summary>The rows now shown, top first.</summary>
    public readonly List<SceneNode> Slots = new();

    public bool IsOpen => Node.ActiveSelf;

    /// <summary>Destroys the rows left from before, shows the panel and fills it with one row per label.</summary>
    public void Open(string title, IEnumerable<string> labels, string namePrefix)
    {
        Clear();
        Node.SetActive(true);
        if (Node.FindChild("Title")?.GetComponent<TextMesh>() is { } heading)
            heading.Text = title;
        var list = Node.FindChild("List");
        if (list == null)
            return;
        var start = list.FindChild("LocationListStartPos")?.LocalPosition ?? Vector3.Zero;
        var row = 0;
        foreach (var label in labels)
        {
            if (Stage.Instantiate(SlotTemplate, list) is not { } slot)
                break;
            slot.Name = namePrefix + label;
            slot.LocalPosition = start - new Vector3(0f, RowPitch * row++, 0f);
            slot.GetComponent<DragToggleButton3D>()?.SetText(label);
            Slots.Add(slot);
        }
        var drag = list.FindChild("Camera")?.GetComponent<DragBox>();
        if (drag != null)
        {
            // A new list starts at its top.
            drag.SetCameraPos(new Vector3(0f, drag.m_fOriginalYPos, 0f));
            drag.UpdatePrefabList(Slots, true);
        }
    }

    /// <summary>Destroys the rows.</summary>
    public void Clear()
    {
        foreach (var slot in Slots)
            if (slot.IsAlive)
                slot.Remove(atOnce: true);
        Slots.Clear();
    }

    /// <summary>Destroys the rows and hides the panel.</summary>
    public void Close()
    {
        Clear();
        Node.SetActive(false);
    }

    public bool Holds(SceneNode? slot) => slot != null && Slots.Contains(slot);

    /// <summary>A row's label: the text of its "Up/Text".</summary>
    public static string LabelOf(SceneNode slot) => slot.FindChild("Up/Text")?.GetComponent<TextMesh>()?.Text ?? string.Empty;
}
