/*
 * Checks that template and scene JSON turns into live nodes with the right components, references
 * and placement, and that bad files, names and paths are refused or skipped with a log line.
 * HostWithDocumentedExample registers the JSON blocks found in docs/templates.md, so the
 * documentation is itself test input and an edit there can break tests here. Other tests write
 * their own JSON or use a real temporary folder. ExampleLabel and ExamplePanel are the components
 * the JSON names; they record their creation, and the override tests rely on them and on the host
 * helper too.
 */
using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Tests;

// The two components that the example of docs/templates.md uses.
public enum ExampleKind
{
    OneButton,
    TwoButtons,
}

/// <summary>
/// Not a component but plain data held by ExamplePanel.Data. The loader fills it from a nested
/// object, including the node reference in Target.
/// </summary>
public sealed class ExampleData
{
    public string StringToBeSent = "";
    public int IntegerToBeSent;
    public SceneNode? Target;
}

/// <summary>
/// The initial values matter to the tests: an empty Text or a Size of 1 is how they recognise a
/// field that the loader skipped.
/// </summary>
public sealed class ExampleLabel : NodeComponent
{
    public string Text = "";
    public float Size = 1;
    public SceneNode? Self;
    /// <summary>
    /// Zero means attached but not yet created, and a value above one would mean that the callback
    /// was repeated.
    /// </summary>
    public int CreatedCount;

    protected internal override void OnCreated() => CreatedCount++;
}

/// <summary>
/// Its members cover different targets for the loader: a private enum, a vector, a list of nodes, a
/// reference to a component, a template and nested data. JSON refers to them by these exact names,
/// so renaming one breaks the documented example.
/// </summary>
public sealed class ExamplePanel : NodeComponent
{
    public string Title = "";
    /// <summary>
    /// Private on purpose of the test data: templates can set it all the same, and KindValue lets
    /// the tests read it. The documented example sets TwoButtons, which differs from this initial
    /// value, so a skipped field would show.
    /// </summary>
    private ExampleKind Kind = ExampleKind.OneButton;
    public Vector3 Offset;
    public List<SceneNode> Buttons = new();
    public ExampleLabel? Caption;
    public Template? Next { get; private set; }
    public ExampleData? Data;
    /// <summary>
    /// Stays null until OnCreated runs, and also afterwards if Caption was not set by then.
    /// </summary>
    public string? CaptionSeenWhenCreated;

    public ExampleKind KindValue => Kind;

    /// <summary>
    /// Keeps the text as it was at this moment, so later changes to the caption cannot hide a field
    /// that was set too late.
    /// </summary>
    protected internal override void OnCreated() => CaptionSeenWhenCreated = Caption?.Text;
}

public class TemplateTests
{
    /// <summary>
    /// Builds a new host on each call, so tests can register more resources or load scenes without
    /// affecting one another.
    /// </summary>
    internal static Vizovudive.Engine.Hosting.HeadlessHost HostWithDocumentedExample()
    {
        var host = TestSupport.NewHost();
        var resources = TestSupport.DocumentedResources();
        // Catches a block in the document that no longer matches the marker pattern, which would
        // otherwise show up later as a missing template. Adding or removing a documented resource
        // means changing this number.
        Assert.Equal(5, resources.Count);
        foreach (var (path, text) in resources)
            host.Stage.Resources.Register(path, text);
        return host;
    }

    [Fact]
    public void The_documented_template_builds_nested_nodes_with_components_by_name_and_references_by_path()
    {
        var host = HostWithDocumentedExample();
        var parent = host.Stage.CreateNode("HUDCamera");
        // The offset makes the two ways of placing a copy tell apart in the world positions
        // checked below.
        parent.LocalPosition = new Vector3(10, 0, 0);

        var popup = host.Stage.Instantiate("Prefabs/Examples/ExamplePopup", parent)!;

        Assert.Equal("ExamplePopup", popup.Name);
        Assert.Equal(("Popup", 5), (popup.Tag, popup.Layer));
        // By default the template's position is relative to the parent: (10, 0, 0) plus (0, 0, -2)
        // gives (10, 0, -2).
        Assert.Equal(new Vector3(10, 0, -2), popup.WorldPosition);
        Assert.Equal(["Caption", "Buttons", "Badge"], popup.Children.Select(c => c.Name));

        var panel = popup.GetComponent<ExamplePanel>()!;
        Assert.Equal(("Sign in", ExampleKind.TwoButtons, new Vector3(0, 1.5f, 0)), (panel.Title, panel.KindValue, panel.Offset));
        Assert.Equal([popup.FindChild("Buttons/ButtonOne")!, popup.FindChild("Buttons/ButtonTwo")!], panel.Buttons);
        Assert.Same(popup.FindChild("Caption")!.GetComponent<ExampleLabel>(), panel.Caption);
        Assert.Equal("Welcome back", panel.CaptionSeenWhenCreated); // fields are set before any callback
        Assert.Equal(0.25f, panel.Caption!.Size);
        // Next holds the template itself, loaded but not built into nodes.
        Assert.Equal("Prefabs/Examples/ExampleBadge", panel.Next!.Path);
        Assert.Equal(("hello", 7), (panel.Data!.StringToBeSent, panel.Data.IntegerToBeSent));
        Assert.Same(popup.FindChild("Buttons"), panel.Data.Target);

        // The inactive button's component is attached but not created until its node becomes active.
        var two = popup.FindChild("Buttons/ButtonTwo")!;
        Assert.False(two.ActiveSelf);
        Assert.Equal(0, two.GetComponent<ExampleLabel>()!.CreatedCount);
        // Creation happens inside SetActive; no frame has to be stepped before the count is read.
        two.SetActive(true);
        Assert.Equal(1, two.GetComponent<ExampleLabel>()!.CreatedCount);

        // A node built from another template: the other file's placement and components, this file's name and position.
        var badge = popup.FindChild("Badge")!;
        Assert.Equal(new Vector3(2, 2, 0), badge.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), badge.LocalScale);
        // The angle is worked out from a quaternion, so it is compared to two decimals and not
        // exactly.
        Assert.Equal(45f, MathUtil.ToEulerDegrees(badge.LocalRotation).Z, 2);
        Assert.Same(badge, badge.GetComponent<ExampleLabel>()!.Self);

        // A second copy is independent of the first.
        var copy = host.Stage.Instantiate("Prefabs/Examples/ExamplePopup", parent, keepWorld: true)!;
        // With keepWorld the same template position counts as a world position, so the parent's 10
        // on the X axis is not added.
        Assert.Equal(new Vector3(0, 0, -2), copy.WorldPosition);
        Assert.NotSame(panel.Buttons[0], copy.GetComponent<ExamplePanel>()!.Buttons[0]);
    }

    [Fact]
    public void The_documented_scene_loads_singly_and_additively()
    {
        var host = HostWithDocumentedExample();
        host.Stage.Resources.Register("Scenes/Other.json", """{ "nodes": [ { "name": "Other" } ] }""");

        // Outside a frame the load takes place at once, so the nodes can be looked up without a
        // step. The bare name "Example" is enough, just as "Other" finds the text registered as
        // Scenes/Other.json.
        Assert.True(host.Stage.LoadScene("Example"));
        Assert.NotNull(host.Stage.Find("HUDCamera/ExamplePopup/Buttons/ButtonOne"));
        Assert.Equal("Ready", host.Stage.FindWithTag("StatusBar")!.GetComponent<ExampleLabel>()!.Text);

        Assert.True(host.Stage.LoadScene("Other", additive: true));
        Assert.Equal(["Example", "Other"], host.Stage.Scenes.Select(s => s.Name));
        // A node of the first scene is still found, so the additive load did not replace it.
        Assert.NotNull(host.Stage.Find("Status"));

        // Asked for during a frame, a single load happens at that frame's end.
        var status = host.Stage.Find("Status")!;
        // Post puts the call off until Step runs the frame, which makes this a load asked for
        // during a frame. The node was fetched beforehand because its path leads nowhere once the
        // scene is gone.
        host.Stage.Post(() => host.Stage.LoadScene("Other"));
        host.Step();
        Assert.False(status.IsAlive);
        Assert.Equal(["Other"], host.Stage.Scenes.Select(s => s.Name));
    }

    /// <summary>
    /// Each case holds a label for failure messages, the JSON of one node, and a part of the
    /// expected error. The first text breaks off in the middle, and the last layer has twenty
    /// digits, more than a 64-bit integer can hold.
    /// </summary>
    public static TheoryData<string, string, string> BrokenCases => new()
    {
        { "not json", "{ \"name\": ", "not a JSON object" },
        { "component without type", """{ "components": [ { "fields": {} } ] }""", "needs a \"type\"" },
        { "bad vector", """{ "position": [1, 2] }""", "must be [x, y, z]" },
        { "text in a vector", """{ "position": ["a", 2, 3] }""", "is malformed" },
        { "name not a text", """{ "name": { "x": 1 } }""", "is malformed" },
        { "layer not a number", """{ "layer": "top" }""", "is malformed" },
        { "active not a flag", """{ "active": [true] }""", "is malformed" },
        { "children not objects", """{ "children": [ 3 ] }""", "is not an object" },
        { "huge layer", """{ "layer": 99999999999999999999 }""", "is malformed" },
    };

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_malformed_template_is_refused_and_logged(string what, string text, string logged)
    {
        var host = TestSupport.NewHost();
        host.Stage.Resources.Register("Prefabs/Broken.json", text);
        using var log = new TestSupport.LogCapture();
        // LoadTemplate builds no nodes, so the refusal comes from reading the file and not from
        // instantiating it.
        Assert.Null(host.Stage.Resources.LoadTemplate("Prefabs/Broken"));
        Assert.True(log.Has(LogLevel.Error, logged), what);

        // The same node in a scene file: the load fails with a log line, it does not throw.
        host.Stage.Resources.Register("Scenes/Broken.json", "{ \"nodes\": [ " + text + " ] }");
        // The case text becomes the single entry of "nodes". Text that is cut short spoils the
        // whole scene file, while the others spoil one node; in both cases LoadScene returns false
        // and names the scene in its error.
        Assert.False(host.Stage.LoadScene("Broken"));
        Assert.True(log.Has(LogLevel.Error, "Scene \"Broken\""), what);
    }

    /// <summary>
    /// Well-formed JSON with names or values that do not fit is treated more mildly than malformed
    /// JSON: the unusable component or field is dropped, and the node and its other fields remain.
    /// </summary>
    [Fact]
    public void Unknown_types_members_and_paths_are_logged_and_skipped_without_losing_the_rest()
    {
        var host = TestSupport.NewHost();
        host.Stage.Resources.Register("Prefabs/Partial.json", """
            {
              "name": "Partial",
              "components": [
                { "type": "NoSuchComponent" },
                { "type": "Vizovudive.Engine.Tests.ExampleLabel", "fields": { "Text": "kept", "Nope": 1, "Self": { "node": "Missing" }, "Size": "big" } }
              ]
            }
            """);
        using var log = new TestSupport.LogCapture();
        var node = host.Stage.Instantiate("Prefabs/Partial")!;
        var label = node.GetComponent<ExampleLabel>()!;
        // The unknown type leaves nothing behind on the node, so the label is its one component.
        Assert.Single(node.Components);
        Assert.Equal(("kept", 1f), (label.Text, label.Size));
        Assert.Null(label.Self);
        Assert.True(log.Has(LogLevel.Error, "unknown component type \"NoSuchComponent\""));
        Assert.True(log.Has(LogLevel.Warning, "ExampleLabel.Nope"));
        Assert.True(log.Has(LogLevel.Warning, "no node at \"Missing\""));
        Assert.Null(host.Stage.Instantiate("Prefabs/Absent"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefabs/../../x")]
    [InlineData("")]
    public void Resource_paths_that_leave_the_folder_are_refused(string path)
    {
        var folder = Directory.CreateTempSubdirectory("vizo-res-");
        try
        {
            // Puts a real file where "../secret" leads. Without it, null could simply mean that
            // nothing was found, and the refusal would not be tested.
            File.WriteAllText(Path.Combine(folder.FullName, "..", "secret.txt"), "no");
            var store = new ResourceStore(Path.Combine(folder.FullName));
            Assert.Null(store.LoadText(path));
            Assert.Null(store.LoadTemplate(path));
        }
        finally
        {
            // This file lies beside the temporary folder, not in it, so deleting the folder would
            // leave it behind.
            File.Delete(Path.Combine(folder.FullName, "..", "secret.txt"));
            folder.Delete(true);
        }
    }

    [Fact]
    public void Text_resources_are_found_with_any_extension_and_components_by_short_or_full_name()
    {
        var folder = Directory.CreateTempSubdirectory("vizo-res-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Trivia"));
            File.WriteAllText(Path.Combine(folder.FullName, "Trivia", "ControllerGameplayTimings.txt"), "a,b");
            var store = new ResourceStore(folder.FullName);
            // The caller gives no extension, and the store still finds the .txt file.
            Assert.Equal("a,b", store.LoadText("Trivia/ControllerGameplayTimings"));
            Assert.Null(store.LoadText("Trivia/Nothing"));
        }
        finally
        {
            folder.Delete(true);
        }
        Assert.Equal(typeof(ExampleLabel), ComponentRegistry.Find("ExampleLabel"));
        Assert.Equal(typeof(ExampleLabel), ComponentRegistry.Find("Vizovudive.Engine.Tests.ExampleLabel"));
        // A name that matches no component type gives null and does not throw.
        Assert.Null(ComponentRegistry.Find("Stage"));
        var host = TestSupport.NewHost();
        Assert.IsType<ExamplePanel>(host.Stage.CreateNode("N").AddComponent("ExamplePanel"));
    }
}
