/*
 * Checks the node tree: lifecycle callbacks, removal, look-ups, transforms, scene loads and the
 * copying of nodes with their components. Watcher and Remover act inside the frame steps and
 * record what a component sees there, while the tests change the tree between steps. Several
 * results depend on the order in which nodes are created, since ticks and look-ups follow it.
 * CloneTests then gives a component one field of each kind, to show which values a copy
 * duplicates, redirects to its own nodes, shares or leaves out.
 */
using System.Numerics;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Tests;

/// <summary>
/// Has no members; it lets the look-up tests search for a component by an interface instead of by
/// its class.
/// </summary>
public interface IGreeter;

public class SceneModelTests
{
    /// <summary>
    /// Logs its own lifecycle in Events from the start, but the state of Target in Seen only once a
    /// target is set. Tests set it late to record just the frames they care about.
    /// </summary>
    private sealed class Watcher : NodeComponent, IGreeter
    {
        public SceneNode? Target;
        public readonly List<string> Seen = new();
        public readonly List<string> Events = new();

        protected internal override void OnCreated() => Events.Add("created");
        protected internal override void OnActivated() => Events.Add("activated");
        protected internal override void OnFirstTick() => Events.Add("first");
        protected internal override void OnDeactivated() => Events.Add("deactivated");
        protected internal override void OnRemoved() => Events.Add("removed");

        protected internal override void OnTick()
        {
            if (Target != null)
                Seen.Add($"tick alive={Target.IsAlive} pending={Target.IsRemovalPending}");
        }

        protected internal override void OnLateTick()
        {
            if (Target != null)
                Seen.Add($"late alive={Target.IsAlive}");
        }
    }

    /// <summary>
    /// Removes its victim in the middle of a frame's tick, then forgets it, so the removal is asked
    /// for only once.
    /// </summary>
    private sealed class Remover : NodeComponent
    {
        public SceneNode? Victim;
        public bool AtOnce;

        protected internal override void OnTick()
        {
            Victim?.Remove(AtOnce);
            Victim = null;
        }
    }

    /// <summary>
    /// By default the victim stays alive, marked as pending, through the tick and late tick of that
    /// frame and is dead in the next. With atOnce it is already dead when the Watcher ticks later
    /// in the same frame.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "tick alive=True pending=True", "late alive=True", "tick alive=False pending=False", "late alive=False" })]
    [InlineData(true, new[] { "tick alive=False pending=False", "late alive=False", "tick alive=False pending=False", "late alive=False" })]
    public void Removal_at_the_end_of_the_frame_or_at_once(bool atOnce, string[] seen)
    {
        var host = TestSupport.NewHost();
        var victim = host.Stage.CreateNode("Victim");
        var child = host.Stage.CreateNode("Child", victim);
        var childWatcher = child.AddComponent<Watcher>();
        // Must be created before the Watcher: it has to tick first for the Watcher to see the
        // removal in the same frame.
        host.Stage.CreateNode("Remover").AddComponent<Remover>();
        var watcher = host.Stage.CreateNode("Watcher").AddComponent<Watcher>();
        // Runs one frame while Remover has no victim, so the child's watcher gets its first tick
        // before it is removed.
        host.Step();
        host.Stage.Find("Remover")!.GetComponent<Remover>()!.Victim = victim;
        host.Stage.Find("Remover")!.GetComponent<Remover>()!.AtOnce = atOnce;
        watcher.Target = victim;
        host.Step();
        host.Step();

        Assert.Equal(seen, watcher.Seen);
        Assert.False(child.IsAlive);
        Assert.False(childWatcher.IsAlive);
        // Removing the parent takes the child along, and its component is deactivated before it is
        // removed.
        Assert.Equal(["created", "activated", "first", "deactivated", "removed"], childWatcher.Events);
        Assert.Null(host.Stage.Find("Victim", includeInactive: true));
        Assert.Single(host.Stage.FindComponents<Watcher>(includeInactive: true));
        victim.Remove(); // removing a removed node again is harmless
    }

    [Fact]
    public void A_component_removed_by_itself_goes_at_the_end_of_the_frame_and_its_node_stays()
    {
        var host = TestSupport.NewHost();
        var node = host.Stage.CreateNode("N");
        var w = node.AddComponent<Watcher>();
        host.Step();
        node.AddComponent<Remover>(); // ticks from the next frame
        host.Step();
        // The target is the node, not the component. The log shows that the node was not marked
        // for removal and that the component still got both ticks of its last frame.
        w.Target = node;
        host.Stage.Post(() => w.Remove());
        host.Step();
        Assert.Equal(["tick alive=True pending=False", "late alive=True"], w.Seen);
        Assert.False(w.IsAlive);
        Assert.True(node.IsAlive);
        Assert.Null(node.GetComponent<Watcher>());
        Assert.Equal("removed", w.Events[^1]);
    }

    /// <summary>
    /// Activating the parent and stepping give "created", "activated" and "first". Switching
    /// Enabled off and on adds a pair, the parent's deactivation another "deactivated", and the
    /// move to the root the last "activated". "created" and "first" must not come a second time.
    /// </summary>
    [Fact]
    public void Activation_follows_the_tree_and_created_waits_for_the_first_activation()
    {
        var host = TestSupport.NewHost();
        var parent = host.Stage.CreateNode("P");
        parent.SetActive(false);
        var child = host.Stage.CreateNode("C", parent);
        var w = child.AddComponent<Watcher>();
        Assert.Empty(w.Events);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        host.Step();
        w.Enabled = false;
        w.Enabled = true;
        parent.SetActive(false);
        child.SetParent(null); // leaving the inactive parent activates it again
        host.Step();
        Assert.Equal(["created", "activated", "first", "deactivated", "activated", "deactivated", "activated"], w.Events);
    }

    /// <summary>
    /// A path without a leading slash may begin at any depth, so "HUD/Popup" matches below Menu.
    /// Find skips inactive nodes unless told otherwise, whereas FindChild returns them as well.
    /// GetComponentInParent begins with the node itself, and ".." climbs one level.
    /// </summary>
    [Fact]
    public void Look_ups_by_name_path_type_interface_and_tag()
    {
        var host = TestSupport.NewHost();
        var s = host.Stage;
        var root = s.CreateNode("Menu");
        var hud = s.CreateNode("HUD", root);
        var popup = s.CreateNode("Popup", hud);
        popup.Tag = "Popup";
        var hidden = s.CreateNode("Hidden", hud);
        hidden.SetActive(false);
        var w = popup.AddComponent<Watcher>();
        var other = s.CreateNode("Popup"); // a second "Popup", later in order

        Assert.Same(popup, s.Find("Popup"));
        Assert.Same(popup, s.Find("Menu/HUD/Popup"));
        Assert.Same(popup, s.Find("HUD/Popup"));
        Assert.Null(s.Find("/HUD/Popup")); // a leading slash starts at roots
        Assert.Same(other, s.Find("/Popup"));
        Assert.Null(s.Find("Menu/HUD/Hidden"));
        Assert.Same(hidden, s.Find("Menu/HUD/Hidden", includeInactive: true));
        Assert.Same(hidden, root.FindChild("HUD/Hidden"));
        Assert.Same(root, popup.FindChild("../.."));
        Assert.Equal("Menu/HUD/Popup", popup.Path);
        Assert.Same(w, s.FindComponent<IGreeter>());
        Assert.Same(w, root.GetComponentInChildren<IGreeter>());
        Assert.Same(w, popup.GetComponentInParent<Watcher>());
        Assert.Same(popup, s.FindWithTag("Popup"));
        // The second node called "Popup" has no tag, so it must not be counted.
        Assert.Single(s.FindAllWithTag("Popup"));
    }

    public static TheoryData<bool, Vector3, Vector3> ReparentCases => new()
    {
        // keepWorld: the world position stays; otherwise the local one does.
        { true, new Vector3(5, 0, 0), new Vector3(5, 0, 0) },
        { false, new Vector3(5, 0, 0), new Vector3(10, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void Reparenting_keeps_world_or_local_placement(bool keepWorld, Vector3 position, Vector3 expectedWorld)
    {
        var host = TestSupport.NewHost();
        var parent = host.Stage.CreateNode("Parent");
        parent.LocalPosition = new Vector3(0, 2, 0);
        parent.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var node = host.Stage.CreateNode("N");
        node.LocalPosition = position;
        node.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 10);

        node.SetParent(parent, keepWorld);

        // Under a parent turned 90 degrees about Z and scaled 2, local (5,0,0) lies at (0,10) + (0,2).
        var world = keepWorld ? expectedWorld : new Vector3(0, 12, 0);
        AssertClose(world, node.WorldPosition);
        // With the world placement kept, the node still shows its own 10 degrees. Otherwise the
        // parent's 90 are added, giving 100.
        var expectedAngle = keepWorld ? 10f : 100f;
        AssertClose(new Vector3(0, 0, expectedAngle), MathUtil.ToEulerDegrees(node.WorldRotation));
        AssertClose(keepWorld ? Vector3.One : new Vector3(2, 2, 2), node.LossyScale);
        // The node is now a child of parent, so the reverse move would close a loop and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(node));
    }

    /// <summary>
    /// The parent is turned about all three axes, so setting a world position on the child needs a
    /// real conversion to local space. Transforming the stored local position by the parent must
    /// give the same world point, and the inverse must lead back.
    /// </summary>
    [Fact]
    public void World_setters_and_point_transforms_agree()
    {
        var host = TestSupport.NewHost();
        var a = host.Stage.CreateNode("A");
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalEulerAngles = new Vector3(30, 45, 60);
        var b = host.Stage.CreateNode("B", a);
        b.WorldPosition = new Vector3(-4, 5, 6);
        b.WorldRotation = Quaternion.Identity;
        AssertClose(new Vector3(-4, 5, 6), b.WorldPosition);
        AssertClose(new Vector3(-4, 5, 6), a.TransformPoint(b.LocalPosition));
        AssertClose(b.LocalPosition, a.InverseTransformPoint(new Vector3(-4, 5, 6)));
        AssertClose(new Vector3(30, 45, 60), a.LocalEulerAngles);
        AssertClose(Vector3.UnitZ, b.Forward);
    }

    [Fact]
    public void Kept_nodes_survive_a_single_load()
    {
        var host = TestSupport.NewHost();
        host.Stage.Resources.Register("Scenes/Empty.json", """{ "nodes": [ { "name": "Fresh" } ] }""");
        var kept = host.Stage.CreateNode("Kept");
        var keptChild = host.Stage.CreateNode("Child", kept);
        // Called on the child, yet the whole tree from its root up must survive, so Kept is
        // checked and not only the child.
        keptChild.KeepAcrossLoads(); // keeps its root
        var gone = host.Stage.CreateNode("Gone");

        Assert.True(host.Stage.LoadScene("Empty"));
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.Equal("Empty", host.Stage.ActiveScene.Name);
        Assert.Equal(["Fresh", "Kept"], host.Stage.Roots().Select(r => r.Name));
        // A scene that can't be found is reported by the return value, not by an exception.
        Assert.False(host.Stage.LoadScene("Nowhere"));
    }

    /// <summary>
    /// Compares rotations, not angles, because different angles can mean the same turn: (120, 0, 0)
    /// equals (60, 180, 180), and at x = ±90 the y and z turns share one axis. The limit of 0.9999
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(-30f, 0f, 0f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(-89f, 170f, -20f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 0f, 0f)]
    [InlineData(120f, 0f, 0f)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"({x}, {y}, {z}) read back as {MathUtil.ToEulerDegrees(q)}");
    }

    /// <summary>
    /// Measures plain distance, also for Euler angles in degrees, so 0 and 360 count as far apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

public class CloneTests
{
    /// <summary>
    /// Marked serializable, so a copy gets its own instance, with the node reference inside it
    /// redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public SceneNode? Target;
        public string Text = "";
    }

    /// <summary>
    /// Has no Serializable attribute, so the original and its copy refer to the same instance.
    /// </summary>
    public sealed class Shared
    {
        public int Uses;
    }

    private sealed class Holder : NodeComponent
    {
        public SceneNode? Inner;
        public SceneNode? Outer;
        public List<SceneNode> Items = new();
        public Payload Data = new();
        public Shared Manager = new();
        public Action? Handler;
        /// <summary>
        /// Stays null on the original, whose Inner is set only after the component was added.
        /// "Label" on the copy therefore proves that its references were filled in before OnCreated
        /// ran.
        /// </summary>
        public string? InnerNameWhenCreated;

        protected internal override void OnCreated() => InnerNameWhenCreated = Inner?.Name;
    }

    /// <summary>
    /// References into the copied tree must lead to the copy's own nodes, whether they sit in a
    /// field, a list or a payload, while a reference to a node outside stays as it is. The delegate
    /// is not carried over, but the disabled and inactive states are.
    /// </summary>
    [Fact]
    public void A_copy_points_inside_at_its_own_nodes_and_keeps_outside_references()
    {
        var host = TestSupport.NewHost();
        var outside = host.Stage.CreateNode("Outside");
        var original = host.Stage.CreateNode("Item");
        original.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var label = host.Stage.CreateNode("Label", original);
        host.Stage.CreateNode("Off", original).SetActive(false);
        var h = original.AddComponent<Holder>();
        h.Inner = label;
        h.Outer = outside;
        h.Items.Add(label);
        h.Data = new Payload { Target = label, Text = "t" };
        h.Handler = () => { };
        h.Enabled = false;

        var list = host.Stage.CreateNode("List");
        var copy = host.Stage.Instantiate(original, list);

        var c = copy.GetComponent<Holder>()!;
        var copiedLabel = copy.FindChild("Label")!;
        Assert.NotSame(label, copiedLabel);
        Assert.Same(copiedLabel, c.Inner);
        Assert.Same(outside, c.Outer);
        Assert.Equal([copiedLabel], c.Items);
        Assert.NotSame(h.Items, c.Items);
        Assert.Same(copiedLabel, c.Data.Target);
        Assert.NotSame(h.Data, c.Data);
        Assert.Same(h.Manager, c.Manager);
        Assert.Null(c.Handler);
        Assert.False(c.Enabled);
        Assert.Equal("Label", c.InnerNameWhenCreated);
        Assert.False(copy.FindChild("Off")!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Same(list, copy.Parent);
    }

    /// <summary>
    /// The colour is kept in the material, so painting the copy black shows whether the two share
    /// one. Without a shared name the original stays white; with "Rows" both turn black. The
    /// texture offset must reach the copy in either case.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Rows", true)]
    public void A_copy_has_its_own_material_unless_the_material_is_shared_by_name(string? sharedName, bool shared)
    {
        var host = TestSupport.NewHost();
        var row = host.Stage.CreateNode("Row");
        var quad = row.AddComponent<Vizovudive.Engine.Rendering.QuadRenderer>();
        quad.SharedMaterialName = sharedName;
        quad.Colour = Vizovudive.Engine.Rendering.Colour.White;
        _ = quad.Material; // the window host makes the material on its first draw
        quad.Material.SetTextureOffset(Vizovudive.Engine.Rendering.Material.MaskTexture, new Vector2(0.5f, 0f));

        var copy = host.Stage.Instantiate(row).GetComponent<Vizovudive.Engine.Rendering.QuadRenderer>()!;
        copy.Colour = Vizovudive.Engine.Rendering.Colour.Black;

        Assert.Equal(shared, ReferenceEquals(quad.Material, copy.Material));
        Assert.Equal(shared ? Vizovudive.Engine.Rendering.Colour.Black : Vizovudive.Engine.Rendering.Colour.White, quad.Colour);
        Assert.Equal(new Vector2(0.5f, 0f), copy.Material.GetTextureOffset(Vizovudive.Engine.Rendering.Material.MaskTexture));
    }
}
