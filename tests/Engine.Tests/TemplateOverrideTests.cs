/*
 * Checks how one template changes another that it nests, through "set" for fields of components
 * already there and "add" for extra nodes or components, and how "@" names in template text turn
 * into values from Theme/Theme. The template tests register JSON in a host's resources,
 * instantiate it on the stage, then read the resulting nodes and the captured log; the last test
 * calls AddComponent directly. Registering must come before Instantiate, and a LogCapture must be
 * open before the call whose messages are checked. ExampleLabel and ExamplePanel act as probes,
 * because they record what their fields held when OnCreated ran.
 */
using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Tests;

public class TemplateOverrideTests
{
    [Fact]
    public void The_documented_instance_sets_inner_fields_and_adds_inner_nodes_before_any_callback()
    {
        var host = TemplateTests.HostWithDocumentedExample();
        // Opened after the host is built, so the check for warnings covers the instantiation and
        // not the setup before it.
        using var log = new TestSupport.LogCapture();

        var root = host.Stage.Instantiate("Prefabs/Examples/ExampleSignIn")!;

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        var dialog = root.FindChild("Dialog")!;
        var panel = dialog.GetComponent<ExamplePanel>()!;
        Assert.Equal("Welcome", panel.Title);
        // The inner file's own values stay where the instance sets nothing.
        Assert.Equal(ExampleKind.TwoButtons, panel.KindValue);
        Assert.Equal("Good evening", panel.Caption!.Text);
        Assert.Equal(0.2f, panel.Caption.Size);
        // OnCreated copied this text out of the caption, so finding the outer file's text here
        // shows that the change was in place before the callback ran. Reading Caption.Text alone
        // would also pass if the change came too late.
        Assert.Equal("Good evening", panel.CaptionSeenWhenCreated);

        // The order matters as well as the names: the added ButtonThree comes after the inner
        // file's own two buttons.
        Assert.Equal(["ButtonOne", "ButtonTwo", "ButtonThree"], dialog.FindChild("Buttons")!.Children.Select(c => c.Name));
        var labels = dialog.FindChild("Buttons")!.Children.Select(c => c.GetComponent<ExampleLabel>()!).ToList();
        Assert.Equal([("Sign in", 0.5f), ("Cancel", 0.5f), ("Help", 0.5f)], labels.Select(l => (l.Text, l.Size)));
        // Footer is a sibling of Dialog and so lies outside the nested instance. A reference given
        // in "set" can therefore reach nodes of the outer template.
        Assert.Same(root.FindChild("Footer"), labels[0].Self);
        // The inner file's references still point into its own copy.
        Assert.Same(dialog.FindChild("Buttons/ButtonOne"), panel.Buttons[0]);
        Assert.Equal("new", dialog.FindChild("Badge/Ribbon")!.GetComponent<ExampleLabel>()!.Text);
        Assert.Equal("3", dialog.FindChild("Badge")!.GetComponent<ExampleLabel>()!.Text);

        var footer = root.FindChild("Footer")!;
        Assert.Equal("@home", footer.GetComponent<ExampleLabel>()!.Text);
        Assert.Equal(new Vector3(0, -4, 0), footer.LocalPosition);
    }

    [Fact]
    public void An_outer_instance_sets_over_a_middle_one_at_any_depth()
    {
        var host = TemplateTests.HostWithDocumentedExample();
        // Three templates deep: Outer nests ExampleSignIn as Form, which has its own nested
        // Dialog. The paths in "set" start at Form and run on through Dialog as if its nodes had
        // been written directly in ExampleSignIn.
        host.Stage.Resources.Register("Prefabs/Outer.json", """
            { "name": "Outer", "children": [ { "name": "Form", "template": "Prefabs/Examples/ExampleSignIn",
                "set": { "Dialog/Buttons/ButtonOne": { "ExampleLabel": { "Text": "Join" } },
                         "Dialog/Badge/Ribbon": { "ExampleLabel": { "Size": 2 } } } } ] }
            """);
        var outer = host.Stage.Instantiate("Prefabs/Outer")!;
        var one = outer.FindChild("Form/Dialog/Buttons/ButtonOne")!.GetComponent<ExampleLabel>()!;
        // Changes merge field by field. Outer sets just Text, so "Join" replaces "Sign in" while
        // the 0.5 that ExampleSignIn ends up with stays.
        Assert.Equal(("Join", 0.5f), (one.Text, one.Size));
        // Outer does not touch Self, so the reference from ExampleSignIn still holds, and it leads
        // to the Footer inside this copy, now found under Form.
        Assert.Same(outer.FindChild("Form/Footer"), one.Self);
        Assert.Equal(2f, outer.FindChild("Form/Dialog/Badge/Ribbon")!.GetComponent<ExampleLabel>()!.Size);
    }

    /// <summary>Each broken change is logged with the file, the instance's node path and the field, and the rest still applies.</summary>
    public static TheoryData<string, string, string[]> BrokenChanges => new()
    {
        { "no such node", """ "set": { "Buttons/ButtonNine": { "ExampleLabel": { "Text": "x" } } } """,
            ["Prefabs/Host", "\"Host/Inner\"", "\"Buttons/ButtonNine\"", "ExampleLabel.Text", "no such node"] },
        { "unknown type", """ "set": { "Caption": { "NoSuchThing": { "Text": "x" } } } """,
            ["Prefabs/Host", "\"Host/Inner\"", "\"Caption\"", "unknown component type \"NoSuchThing\""] },
        { "node without it", """ "set": { "Buttons": { "ExampleLabel": { "Text": "x" } } } """,
            ["Prefabs/Host", "\"Host/Inner/Buttons\" has no ExampleLabel", "ExampleLabel.Text"] },
        { "unknown field", """ "set": { "Caption": { "ExampleLabel": { "Txet": "x" } } } """,
            ["Prefabs/Host", "ExampleLabel.Txet", "\"Host/Inner/Caption\"", "no such field"] },
        { "wrong value", """ "set": { "Caption": { "ExampleLabel": { "Size": "big" } } } """,
            ["Prefabs/Host", "ExampleLabel.Size", "\"Host/Inner/Caption\""] },
        { "bad reference", """ "set": { "Caption": { "ExampleLabel": { "Self": { "node": "Nowhere" } } } } """,
            ["Prefabs/Host", "ExampleLabel.Self", "\"Host/Inner/Caption\"", "no node at \"Nowhere\""] },
        { "add to no node", """ "add": { "Nothing": { "components": [ { "type": "ExampleLabel" } ] } } """,
            ["Prefabs/Host", "\"add\" of \"Host/Inner\"", "no node \"Nothing\""] },
        { "missing named value", """ "set": { "Caption": { "ExampleLabel": { "Text": "@text.nothing" } } } """,
            ["Prefabs/Host", "node \"Host/Inner\"", "Caption", "ExampleLabel", "Text", "no value \"@text.nothing\""] },
    };

    /// <summary>
    /// Each case is spliced into Prefabs/Host as one more property of the node Inner, which is why
    /// the expected paths start with "Host/Inner". A broken change costs a log line but not the
    /// instance, unlike a change of the wrong shape, which refuses the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenChanges))]
    public void A_broken_change_is_logged_by_file_node_and_field_and_the_rest_applies(string what, string change, string[] logged)
    {
        var host = TemplateTests.HostWithDocumentedExample();
        // With two dollar signs, single braces are literal JSON and double braces insert a value,
        // so the case text lands right after the "template" property.
        host.Stage.Resources.Register("Prefabs/Host.json", $$"""
            { "name": "Host", "children": [ { "name": "Inner", "template": "Prefabs/Examples/ExamplePopup", {{change}} } ] }
            """);
        using var log = new TestSupport.LogCapture();

        var root = host.Stage.Instantiate("Prefabs/Host");

        Assert.NotNull(root);
        // The first message at Warning or above has to hold all the expected parts. If nothing was
        // logged, the empty text makes the loop below fail with a readable message.
        var message = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).FirstOrDefault() ?? "";
        foreach (var part in logged)
            Assert.True(message.Contains(part, StringComparison.Ordinal), $"{what}: \"{part}\" not in \"{message}\"");
        // Nothing else was lost: the inner file's values and the caption's other fields stay.
        var caption = root.FindChild("Inner/Caption")!.GetComponent<ExampleLabel>()!;
        // In the "wrong value" case "big" cannot become a number, and the inner file's 0.25 must
        // survive. Falling back to the field's initial 1 would be a failure too.
        Assert.Equal(0.25f, caption.Size);
        // The failed change neither stops the creation callback nor makes it run twice.
        Assert.Equal(1, caption.CreatedCount);
        Assert.Equal("OK", root.FindChild("Inner/Buttons/ButtonOne")!.GetComponent<ExampleLabel>()!.Text);
    }

    /// <summary>
    /// The path "." stands for the root of the nested template. None of these texts names its node,
    /// yet the messages call it ExampleBadge. A wrong type at any of the levels tried here (the
    /// whole "set", its entry for a node, its entry for a component, or an "add" entry) makes
    /// Instantiate return null and logs an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "Prefabs/Examples/ExampleBadge", "set": [ 1 ] }""", "\"set\" of \"ExampleBadge\" must be an object")]
    [InlineData("""{ "template": "Prefabs/Examples/ExampleBadge", "set": { ".": 3 } }""", "must be an object of component types")]
    [InlineData("""{ "template": "Prefabs/Examples/ExampleBadge", "set": { ".": { "ExampleLabel": "x" } } }""", "must be an object of fields")]
    [InlineData("""{ "template": "Prefabs/Examples/ExampleBadge", "add": { ".": [] } }""", "\"add\" of \"ExampleBadge\" at \".\" must be an object")]
    public void A_change_of_the_wrong_shape_refuses_the_file(string text, string logged)
    {
        var host = TemplateTests.HostWithDocumentedExample();
        host.Stage.Resources.Register("Prefabs/Shape.json", text);
        using var log = new TestSupport.LogCapture();
        Assert.Null(host.Stage.Instantiate("Prefabs/Shape"));
        Assert.True(log.Has(LogLevel.Error, logged), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void Named_values_nest_escape_and_refuse_loops()
    {
        var host = TestSupport.NewHost();
        host.Stage.Resources.Register("Theme/Theme.json", """
            { "colour": { "base": "#102030", "button": "@colour.base" }, "size": { "button": [360, 96], "w": 360 },
              "loop": { "a": "@loop.b", "b": "@loop.a" }, "card": { "Text": "@colour.button", "Size": 2 } }
            """);
        host.Stage.Resources.Register("Prefabs/Themed.json", """
            { "name": "Themed", "position": ["@size.w", 0, 0], "components": [
              { "type": "ExampleLabel", "fields": { "Text": "@colour.button", "Size": "@loop.a" } } ],
              "children": [ { "name": "Two", "components": [ { "type": "ExamplePanel", "fields": {
                  "Title": "@@mention", "Offset": ["@size.w", "@size.button", 1], "Data": { "StringToBeSent": "@colour.base" } } } ] } ] }
            """);
        using var log = new TestSupport.LogCapture();
        var node = host.Stage.Instantiate("Prefabs/Themed")!;
        Assert.Equal(360f, node.LocalPosition.X);
        var label = node.GetComponent<ExampleLabel>()!;
        // Text follows two references to the base colour. Size asked for the loop, so it keeps the
        // initial 1 of ExampleLabel while the other field is still set.
        Assert.Equal(("#102030", 1f), (label.Text, label.Size));
        // A loop is stopped by a limit on depth, so loading ends with an error instead of running
        // on.
        Assert.True(log.Has(LogLevel.Error, "deeper than"), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(log.Has(LogLevel.Error, "node \"Themed\" ExampleLabel.Size"));
        var panel = node.FindChild("Two")!.GetComponent<ExamplePanel>()!;
        Assert.Equal("@mention", panel.Title);
        Assert.Equal("#102030", panel.Data!.StringToBeSent);
        // An array where a number belongs is logged for that member and leaves it at its default.
        Assert.Equal(Vector3.Zero, panel.Offset);
        // The reference itself resolved, but its value does not fit a vector. That is logged as a
        // warning, while the loop above, which gives no value, is an error.
        Assert.True(log.Has(LogLevel.Warning, "ExamplePanel.Offset on \"Themed/Two\""));

        var values = host.Stage.Resources.Values!;
        // From code the name is written without the at sign, and the second argument is both the
        // fallback and the source of the type. Here [360, 96] is read as an int array, so index 1
        // gives 96; the missing name below returns its fallback of -1.
        Assert.Equal(96, values.Get("size.button", Array.Empty<int>())[1]);
        Assert.Equal(-1, values.Get("size.none", -1));
    }

    /// <summary>
    /// No theme is registered in this host. The unresolved Text keeps its initial empty string,
    /// Size is still set to 3, and the log calls the unnamed node "Node".
    /// </summary>
    [Fact]
    public void A_file_with_references_loads_without_values_and_logs_each_reference()
    {
        var host = TestSupport.NewHost();
        host.Stage.Resources.Register("Prefabs/Themed.json", """{ "components": [ { "type": "ExampleLabel", "fields": { "Text": "@text.x", "Size": 3 } } ] }""");
        using var log = new TestSupport.LogCapture();
        var label = host.Stage.Instantiate("Prefabs/Themed")!.GetComponent<ExampleLabel>()!;
        Assert.Equal(("", 3f), (label.Text, label.Size));
        Assert.True(log.Has(LogLevel.Error, "Prefabs/Themed: node \"Node\" ExampleLabel.Text: no value \"@text.x\" in Theme/Theme"));
    }

    [Fact]
    public void AddComponent_with_a_setup_sets_fields_before_OnCreated()
    {
        var host = TestSupport.NewHost();
        var active = host.Stage.CreateNode("Active");
        var caption = active.AddComponent<ExampleLabel>(l => l.Text = "Caption");
        // The node is active, so OnCreated runs inside AddComponent. Assigning Caption after the
        // call would be too late for CaptionSeenWhenCreated, hence the setup callback.
        var panel = active.AddComponent<ExamplePanel>(p => p.Caption = caption);
        Assert.Equal("Caption", panel.CaptionSeenWhenCreated);
        Assert.Equal(1, caption.CreatedCount);

        // With a type name the compiler does not know the component's type, so both the callback's
        // argument and the result need a cast.
        var byName = (ExamplePanel)active.AddComponent("ExamplePanel", c => ((ExamplePanel)c).Caption = caption)!;
        Assert.Equal("Caption", byName.CaptionSeenWhenCreated);
        Assert.Null(active.AddComponent("NoSuchComponent", _ => { }));

        var inactive = host.Stage.CreateNode("Inactive");
        inactive.SetActive(false);
        var later = inactive.AddComponent<ExampleLabel>(l => l.Size = 4);
        // On an inactive node the component is attached but OnCreated waits. Activating the node
        // runs it once, and the size given in the setup is still there.
        Assert.Equal(0, later.CreatedCount);
        inactive.SetActive(true);
        Assert.Equal((1, 4f), (later.CreatedCount, later.Size));

        using var log = new TestSupport.LogCapture();
        // An exception in the setup does not reach the caller: it is logged with the component
        // type and node name, and the component is still returned and created.
        var failed = active.AddComponent<ExampleLabel>(_ => throw new InvalidOperationException("boom"));
        Assert.Equal(1, failed.CreatedCount);
        Assert.True(log.Has(LogLevel.Exception, "setting up ExampleLabel on \"Active\""));
    }
}
