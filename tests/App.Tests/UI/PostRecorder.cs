/*
 * Records notifications as text lines for tests to compare. On adds the component to a new node
 * and registers that node for the listed names; a post then reaches the method of the same name,
 * which hands it to Catch to be filtered by stage and added to Lines.
 */
using Vizovudive.Engine.Core;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// Catches the toolkit's notifications on one stage as "name data" lines (the bus is process-wide: posts whose
/// sender lives on another stage are left out). Optional hooks let a test act inside a handler.
/// </summary>
public sealed class PostRecorder : NodeComponent
{
    /// <summary>
    /// Registration passes only the node and the name, so a name added here also needs a public
    /// method of that name below.
    /// </summary>
    public static readonly string[] Names =
    [
        "MenuPopupButtonPressed", "CancelAllCoroutines", "CancelSearch", "IgnorePelluxMessages", "ServerTimeoutCancleCoroutines",
        "OrientationChanged", "MenuAnimFinished", "SlidingButtonFinished", "DragButtonScrolled", "ItemTapped", "ToggleTapped",
        "FirstTapped", "SecondTapped", "ThirdTapped",
    ];

    public readonly List<string> Lines = new();
    /// <summary>
    /// Runs after the line has been added, and only when the sender is on this stage.
    /// </summary>
    public Action<Notification>? OnPopupResult;

    public static PostRecorder On(Stage stage)
    {
        var node = stage.CreateNode("PostRecorder");
        var recorder = node.AddComponent<PostRecorder>();
        foreach (var name in Names)
            NotificationCenter.DefaultCenter.AddObserver(node, name);
        return recorder;
    }

    /// <summary>
    /// Matches the bare name or the name followed by a space, so asking for "First" does not return
    /// "FirstTapped" lines.
    /// </summary>
    public IEnumerable<string> Of(string name) => Lines.Where(l => l == name || l.StartsWith(name + " ", StringComparison.Ordinal));

    private void Catch(Notification n)
    {
        // A post without a sender cannot be assigned to a stage and is recorded.
        if (n.sender != null && n.sender.Stage != Stage)
            return;
        Lines.Add(n.data == null ? n.name : n.name + " " + Text(n.data));
    }

    /// <summary>
    /// Quotes keep the string "true" distinct from the boolean true, and make an empty string
    /// visible.
    /// </summary>
    private static string Text(object data) => data switch
    {
        bool b => b ? "true" : "false",
        SceneNode node => node.Name,
        string s => "\"" + s + "\"",
        _ => data.ToString() ?? string.Empty,
    };

    public void MenuPopupButtonPressed(Notification n)
    {
        Catch(n);
        // Stricter than Catch: a post without a sender is recorded but does not run the hook.
        if (n.sender?.Stage == Stage)
            OnPopupResult?.Invoke(n);
    }

    public void CancelAllCoroutines(Notification n) => Catch(n);
    public void CancelSearch(Notification n) => Catch(n);
    public void IgnorePelluxMessages(Notification n) => Catch(n);
    public void ServerTimeoutCancleCoroutines(Notification n) => Catch(n);
    public void OrientationChanged(Notification n) => Catch(n);
    public void MenuAnimFinished(Notification n) => Catch(n);
    public void SlidingButtonFinished(Notification n) => Catch(n);
    public void DragButtonScrolled(Notification n) => Catch(n);
    public void ItemTapped(Notification n) => Catch(n);
    public void ToggleTapped(Notification n) => Catch(n);
    public void FirstTapped(Notification n) => Catch(n);
    public void SecondTapped(Notification n) => Catch(n);
    public void ThirdTapped(Notification n) => Catch(n);
}
