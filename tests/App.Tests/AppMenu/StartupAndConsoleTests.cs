/*
 * Drives the first scene and the on-device console on a headless host that the tests step by hand.
 * The scene test registers two small scene descriptions as resources and steps simulated time
 * until the second has taken the place of the first. The console tests put a TextMesh and a
 * DeviceDebugger on one node, then read the log text and the visibility back from both.
 */
using Vizovudive.AppMenu;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;

namespace App.Tests.AppMenu;

public sealed class StartupAndConsoleTests
{
    /// <summary>
    /// Each scene holds one marker node, so the node that Find returns tells which scene is loaded:
    /// Loader for First, MenuStateHolder for Menu.
    /// </summary>
    private static HeadlessHost FirstSceneHost()
    {
        var store = new ResourceStore(Directory.CreateTempSubdirectory("viz-start-").FullName);
        store.Register("Scenes/First.json", """{ "scene": "First", "nodes": [ { "name": "Loader", "components": [ { "type": "LoadingScript" } ] } ] }""");
        store.Register("Scenes/Menu.json", """{ "scene": "Menu", "nodes": [ { "name": "MenuStateHolder" } ] }""");
        var host = new HeadlessHost(store);
        PresentationLayer.Install(host.Stage);
        return host;
    }

    [Fact]
    public void The_first_scene_keeps_the_screen_awake_and_replaces_itself_with_the_menu_after_one_second()
    {
        var host = FirstSceneHost();
        Assert.True(host.Stage.LoadScene("First"));

        host.Step(0.1f);
        Assert.True(host.Stage.Services.Get<HapticsService>()!.KeepAwake);
        // With the first step this makes 0.9 s, still short of the second, so First must still be
        // there.
        host.StepSeconds(0.8, 0.1f);
        Assert.NotNull(host.Stage.Find("Loader"));
        Assert.Null(host.Stage.Find("MenuStateHolder"));

        // The clock passes 1.0 s in this run (0.9 + 0.3 = 1.2), and the step after it leaves one
        // more frame before the menu is looked for.
        host.StepSeconds(0.3, 0.1f);
        host.Step(0.1f);

        Assert.NotNull(host.Stage.Find("MenuStateHolder"));
        Assert.Null(host.Stage.Find("Loader"));
    }

    private static (DeviceDebugger Console, TextMesh Text) Console(bool enabled = true)
    {
        var host = new HeadlessHost();
        var node = host.Stage.CreateNode("DeviceDebugger");
        var text = node.AddComponent<TextMesh>();
        var console = node.AddComponent<DeviceDebugger>();
        if (!enabled)
            console.Activate(false);
        return (console, text);
    }

    [Fact]
    public void The_console_starts_with_its_title_and_shows_every_appended_line()
    {
        var (console, text) = Console();
        Assert.Equal(DeviceDebugger.Title, text.Text);

        console.CreateLog("first");
        console.CreateLog("warned", "#ff0000");
        console.CreateLog("green", new Colour(0f, 1f, 0f, 1f));

        // Each entry starts with a newline. A plain line goes in as it is, a string colour is
        // copied into the tag, and a Colour becomes eight hex digits with alpha last, so (0, 1, 0,
        // 1) gives #00ff00ff.
        var expected = DeviceDebugger.Title + "\nfirst\n<color=#ff0000>warned</color>\n<color=#00ff00ff>green</color>";
        Assert.Equal(expected, console.CurrentLogs);
        Assert.Equal(expected, text.Text);
        Assert.Same(console, DeviceDebugger.Instance);
    }

    [Fact]
    public void Activate_shows_and_hides_the_console_text()
    {
        var (console, text) = Console();
        Assert.True(text.Enabled);

        console.Activate(false);
        Assert.False(console.IsEnabled);
        Assert.False(text.Enabled);

        // Logging while hidden must still extend the kept text, because that text is what
        // Activate(true) brings back.
        console.CreateLog("still kept");
        console.Activate(true);
        Assert.True(text.Enabled);
        Assert.EndsWith("still kept", text.Text);
    }

    [Fact]
    public void A_console_set_to_start_hidden_hides_its_text_when_it_wakes()
    {
        var store = new ResourceStore(Directory.CreateTempSubdirectory("viz-console-").FullName);
        // IsEnabled is false in the prefab data and Activate is not called, so the text has to be
        // hidden during Instantiate itself.
        store.Register("Prefabs/Console.json", """{ "name": "DeviceDebugger", "components": [ { "type": "TextMesh" }, { "type": "DeviceDebugger", "fields": { "IsEnabled": false } } ] }""");
        var host = new HeadlessHost(store);

        var node = host.Stage.Instantiate("Prefabs/Console")!;

        Assert.False(node.GetComponent<TextMesh>()!.Enabled);
        Assert.False(node.GetComponent<DeviceDebugger>()!.IsEnabled);
    }
}
