using Vizovudive.Engine.Core;
using Vizovudive.UI;

namespace App.Tests.Support;

/// <summary>
/// Records the notifications the widget tests post, as "frame name sender". The bus is process-wide, so catchers
/// of earlier tests stay registered: each one keeps only posts whose sender lives on its own stage.
/// </summary>
public sealed class BusCatcher : NodeComponent
{
    public static readonly string[] Names = ["ButtonTapped", "ButtonToggledOff", "FieldTapped", TextFieldButton.FinishedTypingNotification];

    public readonly List<string> Posts = new();
    public readonly List<object?> Data = new();

    public static BusCatcher On(Stage stage)
    {
        var node = stage.CreateNode("BusCatcher");
        var catcher = node.AddComponent<BusCatcher>();
        foreach (var name in Names)
            NotificationCenter.DefaultCenter.AddObserver(node, name);
        return catcher;
    }

    private void Catch(Notification n)
    {
        if (n.sender == null || n.sender.Stage != Stage)
            return;
        Posts.Add($"{Clock.FrameCount} {n.name} {n.sender.Name}");
        Data.Add(n.data);
    }

    public void ButtonTapped(Notification n) => Catch(n);

    public void ButtonToggledOff(Notification n) => Catch(n);

    public void FieldTapped(Notification n) => Catch(n);

    public void KeyboardFinishedTyping(Notification n) => Catch(n);
}
