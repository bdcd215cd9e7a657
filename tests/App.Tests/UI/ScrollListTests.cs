/*
 * Plays scripted finger frames against a DragBox list and checks where its camera ends up, which
 * drag state it is in and what the items post on the bus. Each test gets a fresh stage from the
 * constructor, fills it through AddItem or Fill, then calls Finger, which queues one input frame
 * and steps the host once per frame. The list scrolls by moving its own camera between MinYPos and
 * 0 while the items stay put. A press reaches the list's collider first, and an item gets it
 * through a quick tap or a rest of about a second. The notification bus is shared by the process,
 * so the class joins the collection that keeps its tests from running beside others using it.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// A full-screen list: its camera at z -100 (one world unit per pixel, origin at pixel (270, 480)) carries the
/// DragBox and a collider in front of the items, which hang under "Items" at z 0, 100 units apart from y 380 down.
/// </summary>
[Collection("ProcessWideBus")]
public class ScrollListTests
{
    private readonly UiStage _ui = new();
    private readonly PostRecorder _posts;
    private readonly DragBox _list;
    private readonly SceneNode _items;

    /// <summary>
    /// xUnit builds a new instance for each test case, so stage, recorder and list start clean
    /// every time.
    /// </summary>
    public ScrollListTests()
    {
        _posts = PostRecorder.On(_ui.Stage);
        var camera = _ui.AddCamera("ListCamera");
        camera.Node.LocalPosition = new Vector3(0f, 0f, -100f);
        var collider = camera.Node.AddComponent<BoxCollider>();
        collider.Size = new Vector3(540f, 960f, 1f);
        // Local z 50 on a node at z -100 puts the collider at world z -50, between the camera and
        // the items at z 0, so a press meets the list before any item.
        collider.Center = new Vector3(0f, 0f, 50f);
        _items = _ui.Stage.CreateNode("Items");
        // DragBox settles its ListRoot when added to an active node, falling back to the parent
        // with a warning. Keeping the node inactive until ListRoot is assigned avoids that
        // fallback.
        camera.Node.SetActive(false);
        _list = camera.Node.AddComponent<DragBox>();
        _list.ListRoot = _items;
        camera.Node.SetActive(true);
    }

    /// <summary>
    /// Builds one row with a normal and a lit look plus either button type. The renderers are 100
    /// high, matching the row spacing, so a list of n rows measures n * 100. The collider is 90
    /// high, which leaves a 10 unit gap between the touch areas of neighbours.
    /// </summary>
    private SceneNode AddItem(string name, bool toggle = false, string eventName = "ItemTapped")
    {
        // Read before the node is created, so the first row gets index 0 and y 380, the second 280
        // and the third 180. Tests aim their fingers by these values.
        var index = _items.Children.Count;
        var node = _ui.Stage.CreateNode(name, _items);
        node.LocalPosition = new Vector3(0f, 380f - 100f * index, 0f);
        node.AddComponent<BoxCollider>().Size = new Vector3(500f, 90f, 1f);
        var up = _ui.Stage.CreateNode("Up", node);
        up.AddComponent<QuadRenderer>().Size = new Vector2(500f, 100f);
        var lit = _ui.Stage.CreateNode("Lit", node);
        lit.AddComponent<QuadRenderer>().Size = new Vector2(500f, 100f);
        lit.SetActive(false);
        // Inactive while the button is added, so that its look objects and event name are in place
        // before it first becomes active.
        node.SetActive(false);
        if (toggle)
        {
            var t = node.AddComponent<DragToggleButton3D>();
            (t.m_NormalObject, t.m_LitObject, t.m_sNormalObjectEventName) = (up, lit, eventName);
        }
        else
        {
            var b = node.AddComponent<DragButton3D>();
            (b.m_NormalObject, b.m_LitObject, b.m_sNormalObjectEventName) = (up, lit, eventName);
        }
        node.SetActive(true);
        return node;
    }

    /// <summary>
    /// Items are named Item0 upwards and handed to the list in that order. The closing step lets
    /// the list take them in before a test reads bounds or sends a finger.
    /// </summary>
    private void Fill(int count, float buffer = 0f)
    {
        var nodes = Enumerable.Range(0, count).Select(i => AddItem("Item" + i)).ToList();
        _list.ScrollBuffer = buffer;
        _list.UpdatePrefabList(nodes, true);
        _ui.Host.Step();
    }

    private float CameraY => _list.Node.LocalPosition.Y;

    /// <summary>
    /// Holds the finger at one spot for the given number of frames. Each pass queues one input
    /// frame and steps once to consume it, so at the default dt 60 frames make one second.
    /// </summary>
    private void Finger(Vector2 at, PointerPhase phase, int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            _ui.Script.Frame(s => s.Finger(0, at, phase));
            _ui.Host.Step(dt);
        }
    }

    /// <summary>
    /// World y maps one to one to pixels here, with x fixed at the middle of the screen, so a
    /// difference of 54 in worldY is a finger travel of 54 pixels.
    /// </summary>
    private static Vector2 At(float worldY) => UiStage.Pixel(0f, worldY);

    /// <summary>
    /// The view is 960 high: 12 rows give 960 - 1200 = -240, and a buffer of 60 lowers that to
    /// -300. Ten rows give -40, while nine rows (900) fit the view and the bound stays at 0 instead
    /// of turning positive.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 0f)]
    [InlineData(12, 0f, -240f)]
    [InlineData(12, 60f, -300f)]
    [InlineData(9, 0f, 0f)]
    [InlineData(10, 0f, -40f)]
    public void Lower_bound_is_view_height_minus_list_height_minus_buffer(int items, float buffer, float minY)
    {
        Fill(items, buffer);
        Assert.Equal(minY, _list.MinYPos, 3);
        Assert.Equal(0f, _list.m_fOriginalYPos);

        // Clamps: past the lower bound, past the upper bound, and inside.
        Assert.True(_list.keepInBounds(1000f));
        Assert.Equal(minY, CameraY, 3);
        Assert.True(_list.keepInBounds(-5000f));
        Assert.Equal(0f, CameraY, 3);
        if (minY < 0f)
        {
            // With a bound of -240 this passes 120 and lands on -120, inside the range, so nothing
            // is clamped and the result is false.
            Assert.False(_list.keepInBounds(-minY / 2f));
            Assert.Equal(minY / 2f, CameraY, 3);
        }
        _list.SetCameraToMinPos();
        Assert.Equal(minY, CameraY, 3);
        // Takes y alone and keeps the camera's x and z. It does not clamp either: in the rows
        // whose lower bound is 0, the camera still goes to -10.
        _list.SetCameraPos(new Vector3(99f, -10f, 99f));
        Assert.Equal(new Vector3(0f, -10f, -100f), _list.Node.LocalPosition);
    }

    [Fact]
    public void A_drag_moves_the_list_from_its_second_step_and_stops_at_the_bounds()
    {
        Fill(12);
        Finger(At(0f), PointerPhase.Began);
        // 54 pixels up is 0.1 normalized: the camera sinks 60 units per step, except on the first step.
        Finger(At(54f), PointerPhase.Moved);
        Assert.Equal(0f, CameraY, 3);
        Finger(At(108f), PointerPhase.Moved);
        Assert.Equal(-60f, CameraY, 3);
        Finger(At(162f), PointerPhase.Moved);
        Assert.Equal(-120f, CameraY, 3);
        // The finger travels 238 pixels, worth about 264 units at 60 per 54 pixels. From -120 that
        // would reach about -384, so the camera stops at -240.
        Finger(At(400f), PointerPhase.Moved);
        Assert.Equal(-240f, CameraY, 3);
        // 800 pixels down are worth far more than the 240 units left, so the camera stops at the
        // upper bound. Meeting a bound does not end the drag, hence DS_MOVING below.
        Finger(At(-400f), PointerPhase.Moved);
        Assert.Equal(0f, CameraY, 3);
        Assert.Equal(DragBox.DragState.DS_MOVING, _list.m_dsDragState);
    }

    /// <summary>
    /// Lifting a finger that has just moved upward leaves the list gliding with the camera heading
    /// down. Reaching -240 must clear both state and speed in the same step, and the gesture must
    /// not count as a tap on the item under the finger.
    /// </summary>
    [Fact]
    public void A_flick_glides_and_stops_at_once_at_a_bound()
    {
        Fill(12);
        Finger(At(-200f), PointerPhase.Began);
        Finger(At(-150f), PointerPhase.Moved);
        Finger(At(-100f), PointerPhase.Moved);
        Finger(At(-100f), PointerPhase.Ended);
        Assert.Equal(DragBox.DragState.DS_FLICK, _list.m_dsDragState);
        Assert.Equal(-1f, _list.m_vScrollingDir.Y);
        var frames = 0;
        // The cap of 600 frames ends the loop should the glide fail to stop; the state check after
        // it then reports the failure.
        while (_list.m_dsDragState == DragBox.DragState.DS_FLICK && frames++ < 600)
            _ui.Host.Step();
        Assert.Equal(DragBox.DragState.DS_NONE, _list.m_dsDragState);
        Assert.Equal(-240f, CameraY, 3);
        Assert.Equal(0f, _list.m_fSpeed);
        Assert.True(frames < 60, $"the glide took {frames} frames");
        Assert.Empty(_posts.Of("ItemTapped"));
    }

    /// <summary>
    /// Sixty rows put the lower bound at 960 - 6000 = -5040, far enough away that the glide must
    /// end through loss of speed and not by hitting a bound.
    /// </summary>
    [Fact]
    public void A_slow_glide_decays_and_ends_below_the_stop_speed()
    {
        Fill(60);
        // The glide is started by hand to get an exact speed of 400. State, speed, dampener and
        // direction all have to be set, since no finger lift has prepared them.
        _list.m_dsDragState = DragBox.DragState.DS_FLICK;
        _list.m_fSpeed = 400f;
        _list.ModifiedSpeedDampner = _list.SpeedDampner;
        _list.m_vScrollingDir = -Vector3.UnitY;
        var speeds = new List<float>();
        // At 0.5 % loss per frame it takes about 277 frames to fall from 400 to 100, so 2000
        // leaves ample room before the loop gives up.
        while (_list.m_dsDragState == DragBox.DragState.DS_FLICK && speeds.Count < 2000)
        {
            _ui.Host.Step();
            speeds.Add(_list.m_fSpeed);
        }
        // The step that falls below the stop speed writes 0, so the last entry is left out of the
        // checks on the decaying values.
        Assert.Equal(0f, speeds[^1]);
        Assert.True(speeds.SkipLast(1).All(s => s >= _list.SlowSpeedToStop));
        Assert.True(CameraY < 0f && CameraY > _list.MinYPos);
        // 0.5 % per frame down to 100, then the loss doubles each frame: the tail is only a few frames long.
        Assert.InRange(speeds.SkipLast(1).Count(s => s < 100f), 1, 8);
    }

    [Fact]
    public void A_press_stops_a_glide()
    {
        Fill(60);
        Finger(At(-200f), PointerPhase.Began);
        Finger(At(-100f), PointerPhase.Moved);
        Finger(At(0f), PointerPhase.Moved);
        Finger(At(0f), PointerPhase.Ended);
        // Five steps without new input show the list gliding by itself before the next press
        // arrives.
        _ui.Host.StepFrames(5);
        Assert.Equal(DragBox.DragState.DS_FLICK, _list.m_dsDragState);
        Finger(At(0f), PointerPhase.Began);
        // Taken after the press has been processed, so the ten still frames that follow must not
        // move the camera at all. They stay well short of the second after which an item lights.
        var held = CameraY;
        Assert.Equal(DragBox.DragState.DS_WAITING_FOR_LIGHT, _list.m_dsDragState);
        Finger(At(0f), PointerPhase.Stationary, frames: 10);
        Assert.Equal(held, CameraY);
    }

    /// <summary>
    /// The finger is down for six frames, about 0.1 s, before it lifts. The list therefore never
    /// reaches its lit state and has to pass the tap to the item at y 280 after the lift.
    /// </summary>
    [Theory]
    [InlineData(false, "ItemTapped Item1")]
    [InlineData(true, "ToggleTapped Item1")]
    public void A_quick_tap_passes_through_to_the_item(bool toggle, string posted)
    {
        AddItem("Item0");
        var item = AddItem("Item1", toggle, toggle ? "ToggleTapped" : "ItemTapped");
        // Starts on, so the tap can be seen to flip it off.
        if (toggle)
            item.GetComponent<DragToggleButton3D>()!.ToggleState = true;
        _list.UpdatePrefabList(_items.Children.ToList(), true);
        _ui.Host.Step();
        // Drops whatever the setup posted, leaving the tap as the one source of recorded lines.
        _posts.Lines.Clear();
        Finger(At(280f), PointerPhase.Began);
        Finger(At(280f), PointerPhase.Stationary, frames: 5);
        Finger(At(280f), PointerPhase.Ended);
        _ui.Host.Step();
        // Recorded lines hold the event name alone, so the expected text is cut at its space
        // before comparing.
        Assert.Equal([posted.Split(' ')[0]], _posts.Lines);
        Assert.Equal(DragBox.DragState.DS_NONE, _list.m_dsDragState);
        // The list turns its collider off to let a press through to an item. It must be on again
        // afterwards or the next finger would miss the list.
        Assert.True(_list.GetComponent<BoxCollider>()!.Enabled);
        if (toggle)
            Assert.False(item.GetComponent<DragToggleButton3D>()!.ToggleState);
    }

    /// <summary>
    /// The third row's touch area ends at y 135, so a press at -300 meets the list but no item
    /// behind it.
    /// </summary>
    [Fact]
    public void A_tap_on_nothing_ends_the_drag()
    {
        Fill(3);
        Finger(At(-300f), PointerPhase.Began);
        Finger(At(-300f), PointerPhase.Ended);
        Assert.Equal(DragBox.DragState.DS_NONE, _list.m_dsDragState);
        // Two seconds outlast the one second rest that lights an item, so a timer left running
        // from the ended press would show up here.
        _ui.Host.StepSeconds(2);
        Assert.Equal(DragBox.DragState.DS_NONE, _list.m_dsDragState);
        Assert.True(_list.GetComponent<BoxCollider>()!.Enabled);
        Assert.Empty(_posts.Lines);

        // The list still works for the next finger.
        Finger(At(180f), PointerPhase.Began);
        Finger(At(180f), PointerPhase.Ended);
        Assert.Equal(["ItemTapped"], _posts.Lines);
    }

    [Fact]
    public void A_pause_while_the_list_is_lit_leaves_it_ready_for_the_next_drag()
    {
        Fill(12);
        Finger(At(180f), PointerPhase.Began);
        // 71 frames with the finger down are about 1.18 s, past the second needed to reach the lit
        // state.
        Finger(At(180f), PointerPhase.Stationary, frames: 70);
        Assert.Equal(DragBox.DragState.DS_LIGHT, _list.m_dsDragState);

        // The pause drops the finger without a lift: the list must not stay lit with its collider off.
        _ui.Host.Pause();
        _ui.Host.Step();
        _ui.Host.Resume();
        _ui.Host.StepFrames(2);
        Assert.Equal(DragBox.DragState.DS_NONE, _list.m_dsDragState);
        Assert.True(_list.GetComponent<BoxCollider>()!.Enabled);

        // Two moves of 54 pixels: the first is swallowed as the first step of a drag and the
        // second lowers the camera by 60, as in a list that was never paused.
        Finger(At(-100f), PointerPhase.Began);
        Finger(At(-46f), PointerPhase.Moved);
        Finger(At(8f), PointerPhase.Moved);
        Assert.Equal(-60f, CameraY, 3);
    }

    /// <summary>
    /// The wait is measured in frame time: 56 frames make about 0.93 s and leave the item dark, 66
    /// make 1.1 s and light it. While it is lit the list's collider is off, so the lift goes to the
    /// item, which posts once.
    /// </summary>
    [Fact]
    public void A_finger_resting_a_second_lights_the_item_and_the_lift_posts_once()
    {
        Fill(4);
        var item = _items.Children[2];
        var button = item.GetComponent<DragButton3D>()!;
        Finger(At(180f), PointerPhase.Began);
        Finger(At(180f), PointerPhase.Stationary, frames: 55);
        Assert.False(button.m_LitObject!.ActiveSelf);
        Finger(At(180f), PointerPhase.Stationary, frames: 10);
        Assert.Equal(DragBox.DragState.DS_LIGHT, _list.m_dsDragState);
        Assert.False(_list.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(button.m_LitObject.ActiveSelf);
        Assert.True(button.IsTriggered);
        Finger(At(180f), PointerPhase.Ended);
        _ui.Host.StepFrames(2);
        Assert.Equal(["ItemTapped"], _posts.Lines);
        Assert.False(button.m_LitObject.ActiveSelf);
        Assert.Equal(DragBox.DragState.DS_NONE, _list.m_dsDragState);
    }

    [Fact]
    public void A_lit_item_hands_the_drag_back_and_a_toggle_flips_back_only_once()
    {
        var plain = AddItem("Item0");
        var toggleNode = AddItem("Item1", toggle: true, eventName: "ToggleTapped");
        // Twelve rows give the list 240 units of travel; with fewer than ten the camera could not
        // follow the finger.
        for (var i = 2; i < 12; i++)
            AddItem("Item" + i);
        _list.UpdatePrefabList(_items.Children.ToList(), false);
        _ui.Host.Step();
        var toggle = toggleNode.GetComponent<DragToggleButton3D>()!;

        Finger(At(280f), PointerPhase.Began);
        Finger(At(280f), PointerPhase.Stationary, frames: 65);
        Assert.True(toggle.ToggleState);
        Assert.True(toggle.m_LitObject!.ActiveSelf);
        // Small moves stay with the item; past 10 pixels the press is undone once and the list takes over.
        Finger(At(286f), PointerPhase.Moved);
        Assert.True(toggle.ToggleState);
        Finger(At(300f), PointerPhase.Moved);
        Assert.False(toggle.ToggleState);
        Assert.False(toggle.m_LitObject.ActiveSelf);
        Assert.Equal(["DragButtonScrolled"], _posts.Lines);
        Assert.Equal(DragBox.DragState.DS_MOVING, _list.m_dsDragState);
        // Six more moves with the finger already past the limit. A second undo would flip the
        // toggle on again and post DragButtonScrolled twice.
        for (var y = 320f; y <= 420f; y += 20f)
            Finger(At(y), PointerPhase.Moved);
        Assert.False(toggle.ToggleState);
        Assert.Single(_posts.Of("DragButtonScrolled"));
        Assert.True(CameraY < 0f, $"the list did not follow the finger ({CameraY})");
        Finger(At(420f), PointerPhase.Ended);
        Assert.DoesNotContain(_posts.Lines, l => l.StartsWith("ToggleTapped", StringComparison.Ordinal));
        Assert.False(plain.GetComponent<DragButton3D>()!.IsTriggered);
    }

    /// <summary>
    /// The second argument of UpdatePrefabList is true here, and the first move of a drag then
    /// clears both item types, even though the camera itself does not move until the second one.
    /// </summary>
    [Fact]
    public void Reset_on_move_turns_toggles_off_and_unlights_plain_items()
    {
        var plain = AddItem("Item0").GetComponent<DragButton3D>()!;
        var toggle = AddItem("Item1", toggle: true).GetComponent<DragToggleButton3D>()!;
        for (var i = 2; i < 12; i++)
            AddItem("Item" + i);
        _list.UpdatePrefabList(_items.Children.ToList(), true);
        _ui.Host.Step();
        // Called directly to light both items at once, which a single finger could not do.
        plain.QueltOnMouseEnter();
        toggle.QueltOnMouseEnter();
        Assert.True(plain.IsTriggered && toggle.ToggleState);
        Finger(At(0f), PointerPhase.Began);
        Finger(At(30f), PointerPhase.Moved);
        Assert.False(plain.IsTriggered);
        Assert.False(plain.m_LitObject!.ActiveSelf);
        Assert.False(toggle.ToggleState);
    }

    /// <summary>
    /// Every item listens for the same event names, so the node passed as third argument decides
    /// which one reacts. The sender is an unrelated node and must not matter.
    /// </summary>
    [Fact]
    public void Items_follow_the_bus_only_for_their_own_object()
    {
        Fill(2);
        var first = _items.Children[0].GetComponent<DragButton3D>()!;
        var second = _items.Children[1].GetComponent<DragButton3D>()!;
        NotificationCenter.DefaultCenter.PostNotification(_ui.Stage.CreateNode("Screen"), "Disable", first.Node);
        Assert.True(first.m_bIgnoreInput);
        Assert.False(second.m_bIgnoreInput);
        NotificationCenter.DefaultCenter.PostNotification(_ui.Stage.CreateNode("Screen"), "LightUp", first.Node);
        Assert.True(first.m_LitObject!.ActiveSelf);
        Assert.True(first.m_bEnabled);
        first.SetText("Harbour Lights");
        Assert.All(first.Node.GetComponentsInChildren<TextMesh>(includeInactive: true), t => Assert.Equal("Harbour Lights", t.Text));
    }

    /// <summary>
    /// The root is checked right after AddComponent without a step, so the fallback to the parent
    /// has to happen while the component is being added.
    /// </summary>
    [Fact]
    public void A_list_without_a_root_uses_its_parent()
    {
        using var log = new EngineLogCapture();
        var holder = _ui.Stage.CreateNode("Holder");
        var cam = _ui.Stage.CreateNode("OtherList", holder);
        cam.AddComponent<Camera>();
        var list = cam.AddComponent<DragBox>();
        Assert.Same(holder, list.ListRoot);
        Assert.True(log.Has(LogLevel.Warning, "DragBox doesn't a ListRoot, using parent"));
    }

    /// <summary>
    /// With the list out of the way the press reaches the item directly, and one still frame is
    /// enough to turn it on without the one second rest.
    /// </summary>
    [Fact]
    public void A_toggle_item_held_outside_a_list_flips_back_once_however_far_the_finger_goes()
    {
        // The camera stays; the list and its touch area are off.
        ((NodeComponent)_list).Enabled = false;
        _list.GetComponent<BoxCollider>()!.Enabled = false;
        var node = AddItem("Checkbox", toggle: true, eventName: "ToggleTapped");
        var toggle = node.GetComponent<DragToggleButton3D>()!;
        // 400 high around y 380 covers 180 to 580, so the finger stays on the item all the way
        // down to 250 and distance alone can undo the press.
        node.GetComponent<BoxCollider>()!.Size = new Vector3(500f, 400f, 1f);
        Finger(At(380f), PointerPhase.Began);
        Finger(At(380f), PointerPhase.Stationary);
        Assert.True(toggle.ToggleState);
        var states = new List<bool>();
        // Eight moves from 365 to 260. The first is already 15 pixels from the press, past the
        // limit of 10, so the toggle must be off from the first entry on and stay off.
        for (var y = 365f; y >= 250f; y -= 15f)
        {
            Finger(At(y), PointerPhase.Moved);
            states.Add(toggle.ToggleState);
        }
        Assert.All(states, Assert.False);
        Assert.Single(_posts.Of("DragButtonScrolled"));
        Finger(At(250f), PointerPhase.Ended);
        Assert.Empty(_posts.Of("ToggleTapped"));
    }
}
