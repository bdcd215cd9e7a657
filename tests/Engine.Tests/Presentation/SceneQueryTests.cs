/*
 * Tests what a stage answers about rays and screen pixels, and how clips, screen size, mouse and
 * keyboard input advance with the frames of a headless host. Each test makes its own HeadlessHost,
 * so no scene state passes from one to another. Templates are JSON text registered in a
 * ResourceStore, then instantiated by path without the extension. Small recording components and
 * the Probe system note what the engine calls during the frames, and the assertions read those
 * lists after the host has been stepped.
 */
using System.Numerics;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Tests.Presentation;

public class SceneQueryTests
{
    /// <summary>Three panels one behind the other on the camera's axis: Near (z 10, layer 0), Mid (z 20, layer 5), Far (z 30, layer 0).</summary>
    private static (HeadlessHost Host, Dictionary<string, BoxCollider> Boxes) Stack()
    {
        var host = new HeadlessHost();
        var boxes = new Dictionary<string, BoxCollider>();
        foreach (var (name, z, layer) in new[] { ("Near", 10f, 0), ("Mid", 20f, 5), ("Far", 30f, 0) })
        {
            var n = host.Stage.CreateNode(name);
            n.LocalPosition = new Vector3(0f, 0f, z);
            n.Layer = layer;
            var box = n.AddComponent<BoxCollider>();
            // The box is 2 deep and centred on its node, so its front face lies 1 before the
            // node's z. A ray from the origin meets Near at 9, Mid at 19 and Far at 29.
            box.Size = new Vector3(100f, 100f, 2f);
            boxes[name] = box;
        }
        return (host, boxes);
    }

    /// <summary>
    /// A limit of 15 lies between the front faces at 9 and 19 and leaves Near, while 5 ends before
    /// the first face. ~(1 &lt;&lt; 0) takes every layer but 0, so Mid on layer 5 stays alone, and
    /// a mask of 0 matches no layer. An empty string means no hit.
    /// </summary>
    public static TheoryData<int, float, string?, string, string> CastCases => new()
    {
        // layer mask, distance limit, collider switched off (or node deactivated: "!Name"), first hit, all hits
        { Physics.AllLayers, float.PositiveInfinity, null, "Near", "Near,Mid,Far" },
        { ~(1 << 0), float.PositiveInfinity, null, "Mid", "Mid" },
        { 1 << 0, float.PositiveInfinity, null, "Near", "Near,Far" },
        { Physics.AllLayers, 15f, null, "Near", "Near" },
        { Physics.AllLayers, 5f, null, "", "" },
        { Physics.AllLayers, float.PositiveInfinity, "Near", "Mid", "Mid,Far" },
        { Physics.AllLayers, float.PositiveInfinity, "!Mid", "Near", "Near,Far" },
        { 0, float.PositiveInfinity, null, "", "" },
    };

    /// <summary>
    /// Switches off at most one panel, then asks for the first hit and for all hits with the same
    /// ray, limit and mask, so both queries must agree. "Near" disables the collider alone and
    /// "!Mid" deactivates the whole node; either way the panel must drop out.
    /// </summary>
    [Theory]
    [MemberData(nameof(CastCases))]
    public void Ray_casts_find_first_and_all_hits_by_distance(int mask, float maxDistance, string? off, string first, string all)
    {
        var (host, boxes) = Stack();
        if (off != null)
        {
            if (off.StartsWith('!'))
            {
                boxes[off[1..]].Node.SetActive(false);
            }
            else
            {
                boxes[off].Enabled = false;
            }
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var hit = Physics.Raycast(host.Stage, ray, maxDistance, mask);
        Assert.Equal(first, hit?.Node.Name ?? "");
        Assert.Equal(all, string.Join(",", Physics.RaycastAll(host.Stage, ray, maxDistance, mask).Select(h => h.Node.Name)));
        // Skipped when the case expects no hit. The distance is measured to the front face: Mid at
        // z 20 must give 19.
        if (hit is { } h)
        {
            Assert.Equal(h.Node.WorldPosition.Z - 1f, h.Distance, 3);
        }
    }

    [Fact]
    public void Removed_collider_is_no_longer_hit()
    {
        var (host, boxes) = Stack();
        // No frame is stepped before the query, so the removal has to take effect within this
        // call.
        boxes["Near"].Node.Remove(atOnce: true);
        Assert.Equal("Mid", Physics.Raycast(host.Stage, new Ray(Vector3.Zero, Vector3.UnitZ), layerMask: Physics.AllLayers)?.Node.Name);
    }

    /// <summary>
    /// The viewport is the upper half of the screen, and an OrthographicSize of 240 shows 480 units
    /// over its 480 pixels, so one unit is one pixel. Label is a child of Button, so its position
    /// counts from the button's.
    /// </summary>
    private const string ButtonTemplate = """
    {
      "name": "Screen",
      "children": [
        { "name": "Camera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "fields": { "Depth": 2, "OrthographicSize": 240, "Viewport": { "X": 0, "Y": 0.5, "Width": 1, "Height": 0.5 }, "CullingMask": 1 } } ] },
        { "name": "Button", "position": [100, 0, 0],
          "components": [
            { "type": "BoxCollider", "fields": { "Size": [200, 80, 1] } },
            { "type": "QuadRenderer", "fields": { "Size": [200, 80], "Colour": "#2a6fdbff" } } ],
          "children": [
            { "name": "Label", "position": [0, 0, -1],
              "components": [ { "type": "TextMesh", "fields": { "Text": "<b>OK</b>", "FontSize": 20, "Colour": [1, 1, 1], "Anchor": "MiddleCenter" } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Template_sets_up_a_camera_collider_and_text_that_a_tap_reaches()
    {
        var store = new ResourceStore(Path.GetTempPath());
        store.Register("Prefabs/Test/ButtonScreen.json", ButtonTemplate);
        var host = new HeadlessHost(store);
        // With a fixed advance of half the font size the text bounds are exact numbers and need no
        // real font: at size 20 each letter is 10 wide.
        host.Stage.Presentation().UseGlyphMetrics(new FixedAdvanceMetrics(0.5f, 1f));
        var root = host.Stage.Instantiate("Prefabs/Test/ButtonScreen")!;
        host.Step();

        var cam = root.FindChild("Camera")!.GetComponent<Camera>()!;
        // The viewport fractions apply to a 540 × 960 screen, so y and height are both 0.5 × 960 =
        // 480.
        Assert.Equal(new PixelRect(0f, 480f, 540f, 480f), cam.PixelRect);
        var button = root.FindChild("Button")!;
        // Each pair of hex digits is a byte divided by 255, and the Colour set on the renderer
        // must show up in its material.
        Assert.Equal(new Colour(0x2a / 255f, 0x6f / 255f, 0xdb / 255f, 1f), button.GetComponent<QuadRenderer>()!.Material.Colour);

        // The button's centre shows at x 270 + 100, in the middle of the upper half.
        var pixel = host.Stage.PixelOf(button)!.Value;
        // Vertically the viewport starts at 480 and its middle is 240 above that, hence 720.
        Assert.Equal(new Vector2(370f, 720f), pixel);
        Assert.Equal("Button", host.HitAt(pixel)?.Node.Name);
        Assert.Null(host.HitAt(pixel with { Y = 240f })); // the lower half is no camera's

        var label = button.FindChild("Label")!.GetComponent<TextMesh>()!;
        var b = label.WorldBounds;
        // The button's (100, 0, 0) plus the label's own (0, 0, -1); the MiddleCenter anchor puts
        // the middle of the text on the node.
        Assert.Equal(new Vector3(100f, 0f, -1f), b.Center);
        Assert.Equal(new Vector3(10f, 10f, 0f), b.Extents); // "OK": 2 × 10 wide, 20 high
    }

    /// <summary>
    /// The two Ping overloads write different entries, so the list shows whether an event was
    /// called with its argument or without one.
    /// </summary>
    private sealed class EventCounter : NodeComponent
    {
        public readonly List<string> Calls = new();

        public void Ping() => Calls.Add("Ping");

        public void Ping(string text) => Calls.Add("Ping:" + text);
    }

    /// <summary>
    /// Ten frames of 0.1 s run well past 0.5 s, where the last key and the last event lie. The
    /// event at 0.25 s falls between two frames and the other on the very end of the clip, yet each
    /// must fire exactly once. Afterwards the child keeps the last key's position.
    /// </summary>
    [Fact]
    public void Clip_events_reach_the_nodes_components_in_the_clip_step()
    {
        var host = new HeadlessHost();
        var node = host.Stage.CreateNode("Doors");
        var counter = node.AddComponent<EventCounter>();
        var child = host.Stage.CreateNode("Left", node);
        var player = node.AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip
        {
            Name = "Open",
            Curves = { new ClipCurve { Path = "Left", Property = ClipProperty.Position, Keys = { new ClipKey(0f, 0f, 0f, 0f), new ClipKey(0.5f, -200f, 0f, 0f) } } },
            Events = { new ClipEvent(0.25f, "Ping"), new ClipEvent(0.5f, "Ping", "end") },
        });
        host.Step(0.1f);
        player.Play("Open");
        host.StepFrames(10, 0.1f);
        Assert.Equal(new[] { "Ping", "Ping:end" }, counter.Calls);
        Assert.Equal(-200f, child.LocalPosition.X, 3);
        Assert.False(player.IsPlaying("Open"));
    }

    /// <summary>
    /// Clip paths such as "Dot" are looked up below the playing node. A copy that kept the nodes
    /// found by the original would move the original's dot, so the test checks both dots, and also
    /// that the two animators hold separate values.
    /// </summary>
    [Fact]
    public void A_copy_of_an_animated_node_animates_its_own_children()
    {
        var host = new HeadlessHost();
        var original = host.Stage.CreateNode("Row");
        var dot = host.Stage.CreateNode("Dot", original);
        var player = original.AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip
        {
            Name = "Slide",
            Curves = { new ClipCurve { Path = "Dot", Property = ClipProperty.Position, Keys = { new ClipKey(0f, 0f, 0f, 0f), new ClipKey(1f, 100f, 0f, 0f) } } },
        });
        var animator = original.AddComponent<Animator>();
        animator.SetBool("Open", true);
        player.Play("Slide");
        host.StepFrames(2, 0.1f); // the original has played a while and knows its paths

        var copy = host.Stage.Instantiate(original);
        var copiedAnimator = copy.GetComponent<Animator>()!;
        copiedAnimator.SetBool("Open", false);
        Assert.True(animator.GetBool("Open"));
        var copiedPlayer = copy.GetComponent<AnimationPlayer>()!;
        player.Stop();
        // Read after Stop, so any later change of this dot could only come from the copy's player.
        var dotBefore = dot.LocalPosition.X;
        copiedPlayer.Play("Slide");
        // Two seconds cover the one-second clip, so the copied dot must rest on the last key, x
        // 100.
        host.StepFrames(20, 0.1f);

        Assert.Equal(100f, copy.FindChild("Dot")!.LocalPosition.X, 3);
        Assert.Equal(dotBefore, dot.LocalPosition.X, 3);
        Assert.False(player.IsPlaying("Slide"));
    }

    private sealed class TextChanger : NodeComponent
    {
        /// <summary>
        /// Values are boxed with their own type, so the list tells an int argument from a float or
        /// a string.
        /// </summary>
        public readonly List<object> Seen = new();

        public void SetLine(string text) => Seen.Add(text);

        public void SetIndex(int index) => Seen.Add(index);

        public void Fade(float amount) => Seen.Add(amount);
    }

    /// <summary>
    /// TextChanger is named by its full type name, with "+" before a nested class, and the events
    /// name its methods as text. Renaming the class, its namespace or those methods means changing
    /// this template too.
    /// </summary>
    private const string DoorsTemplate = """
    {
      "name": "Doors",
      "components": [
        { "type": "Vizovudive.Engine.Tests.Presentation.SceneQueryTests+TextChanger" },
        { "type": "AnimationPlayer", "fields": {
            "PlayAutomatically": true,
            "Clips": [
              { "Name": "LockOverlayOpen", "Length": 0.5,
                "Curves": [
                  { "Path": "Left", "Property": "Position", "Keys": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 0.5, "Value": [-300, 0, 0] } ] },
                  { "Path": "Left", "Property": "Colour", "Keys": [ { "Time": 0, "Value": [1, 1, 1, 1] }, { "Time": 0.5, "Value": [1, 1, 1, 0] } ] },
                  { "Path": "Panel", "Property": "Active", "Keys": [ { "Time": 0, "Value": [1] }, { "Time": 0.4, "Value": [0] } ] } ],
                "Events": [
                  { "Time": 0.1, "Function": "SetLine", "Argument": "opening" },
                  { "Time": 0.2, "Function": "SetIndex", "Argument": 3 },
                  { "Time": 0.3, "Function": "Fade", "Argument": 0.5 } ] } ] } } ],
      "children": [
        { "name": "Left", "components": [ { "type": "QuadRenderer", "fields": { "Size": [300, 960] } } ] },
        { "name": "Panel" }
      ]
    }
    """;

    [Fact]
    public void Clips_written_in_a_template_play_curves_and_typed_events()
    {
        var store = new ResourceStore(Path.GetTempPath());
        store.Register("Prefabs/Test/Doors.json", DoorsTemplate);
        var host = new HeadlessHost(store);
        var doors = host.Stage.Instantiate("Prefabs/Test/Doors")!;
        // The clip starts by itself through PlayAutomatically. Eight frames make 0.8 s, past its
        // length of 0.5 s, so all three curves have reached their last keys.
        host.StepFrames(8, 0.1f);
        var changer = doors.GetComponent<TextChanger>()!;
        Assert.Equal(new object[] { "opening", 3, 0.5f }, changer.Seen);
        var left = doors.FindChild("Left")!;
        Assert.Equal(-300f, left.LocalPosition.X, 3);
        Assert.Equal(0f, left.GetComponent<QuadRenderer>()!.Colour.A, 3);
        Assert.False(doors.FindChild("Panel")!.ActiveSelf);
        Assert.False(doors.GetComponent<AnimationPlayer>()!.IsPlaying("LockOverlayOpen"));
    }

    [Fact]
    public void Scripted_mouse_tap_and_drag_on_the_headless_host()
    {
        var host = new HeadlessHost();
        var input = host.Stage.Input();
        var seen = new List<(bool Down, bool Held, bool Up, float Y)>();
        // The probe runs once a frame and samples the input during that frame, so each entry in
        // the list is one frame.
        host.Stage.AddSystem(new Probe(() => seen.Add((input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0), input.MousePosition.Y))));
        host.Tap(new Vector2(10f, 20f));
        // Tap steps the frames itself, four of them: pressed, still held, released, and one with
        // nothing. Down and Up are each true in a single frame, and Held is already false in the
        // frame of Up.
        Assert.Equal(new[] { (true, true, false, 20f), (false, true, false, 20f), (false, false, true, 20f), (false, false, false, 20f) }, seen);
        seen.Clear();
        host.Drag(new Vector2(0f, 0f), new Vector2(0f, 100f), steps: 2);
        // Two steps move the pointer by 50 each, from 0 to 100; it then stays at 100 for two more
        // frames.
        Assert.Equal(new[] { 0f, 50f, 100f, 100f, 100f }, seen.Select(s => s.Y));
    }

    [Fact]
    public void Display_takes_the_hosts_size_at_the_start_of_each_frame()
    {
        var host = new HeadlessHost();
        var display = host.Stage.Display();
        host.Step();
        Assert.Equal(Display.ScreenOrientation.Portrait, display.Orientation);
        var sizes = new List<(int, int)>();
        // Subscribed after the first Step, so the list can hold nothing but the change made by
        // Resize, which must be reported once.
        display.Resized += (w, h) => sizes.Add((w, h));
        host.Resize(960, 540);
        host.Step();
        Assert.Equal(Display.ScreenOrientation.LandscapeLeft, display.Orientation);
        Assert.Equal(new[] { (960, 540) }, sizes);
        // Cameras measure their pixel rectangles from the new size.
        var cam = host.Stage.CreateNode("Cam").AddComponent<Camera>();
        cam.Viewport = new PixelRect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new PixelRect(480f, 0f, 480f, 540f), cam.PixelRect);
    }

    [Fact]
    public void Keyboard_entry_takes_typing_in_the_frames_input_step()
    {
        var host = new HeadlessHost();
        var entry = host.Stage.Keyboard().Open("Bob", secure: false);
        bool backSeen = false;
        // The |= keeps a true value from whichever frame it was seen in, even if later frames read
        // false.
        host.Stage.AddSystem(new Probe(() => backSeen |= host.Stage.Input().BackPressed));
        host.Type("by\b\bert");
        // "Bob" plus "by" gives "Bobby", the two backspaces bring back "Bob", and "ert" completes
        // the word.
        Assert.Equal("Bobert", entry.Text);
        host.PressKey(Input.Key.Enter);
        Assert.True(entry.Done);
        host.PressKey(Input.Key.Escape); // no entry open any more: this one is the back key
        Assert.True(backSeen);
        Assert.False(entry.WasCancelled);
    }

    /// <summary>
    /// Hooks a callback into the clip step of every frame, which lets a test look at the stage in
    /// the middle of a frame instead of between frames.
    /// </summary>
    private sealed class Probe(Action onLate) : IFrameSystem
    {
        public void AdvanceClips(Stage stage) => onLate();
    }
}
