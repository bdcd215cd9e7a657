/*
 * Tests the orientation controller and the camera letterboxing on a headless host that is resized
 * and stepped by hand. Orientation changes are read from the lines PostRecorder collects and from
 * the captured engine log. OrientationController keeps a static Instance, so the class joins the
 * collection that does not run in parallel with others. The fitter is checked twice: as a pure
 * calculation on viewports, and through the component that hands fitters to the cameras of a
 * stage.
 */
using App.Tests.Support;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;
using Vizovudive.UI;

namespace App.Tests.UI;

[Collection("ProcessWideBus")]
public class OrientationTests
{
    private readonly HeadlessHost _host = new(new ResourceStore(Path.Combine(Path.GetTempPath(), "vizo-ui-orient")));
    private readonly PostRecorder _posts;

    public OrientationTests()
    {
        // Must listen before a controller exists, because adding the controller posts the first
        // orientation without waiting for a frame.
        _posts = PostRecorder.On(_host.Stage);
    }

    [Fact]
    public void Forced_first_post_then_turns_while_unlocked()
    {
        using var log = new EngineLogCapture();
        var controller = _host.Stage.CreateNode("Orientation").AddComponent<OrientationController>();
        Assert.Equal(["OrientationChanged true"], _posts.Lines);
        Assert.True(log.Has("LockToPortrait: True"));
        Assert.True(log.Has("Orientation (forced) Unknown -> Portrait"));
        Assert.True(controller.LockToPortrait);
        Assert.False(_host.Stage.Display().Policy.AllowsLandscape);

        // Writing the value it has does nothing.
        controller.LockToPortrait = true;
        // Three frames give a delayed post the chance to show up before the count is checked.
        _host.StepFrames(3);
        Assert.Single(_posts.Lines);
        Assert.Single(log.Messages, m => m.StartsWith("LockToPortrait", StringComparison.Ordinal));

        // The second argument is the force flag. Without it, unlocking changes the display policy
        // but posts nothing itself.
        controller.setLockToPortrait(false, false);
        Assert.True(_host.Stage.Display().Policy.AllowsLandscape);
        Assert.Single(_posts.Lines);
        // 960 by 540 is wider than high, so the next step reports LandscapeLeft and posts false;
        // 540 by 960 below turns it back to true.
        _host.Resize(960, 540);
        _host.Step();
        Assert.Equal(["OrientationChanged true", "OrientationChanged false"], _posts.Lines);
        Assert.False(controller.IsPortrait);
        Assert.True(log.Has("Orientation Portrait -> LandscapeLeft"));
        _host.StepFrames(3);
        _host.Resize(540, 960);
        _host.Step();
        Assert.Equal(["OrientationChanged true", "OrientationChanged false", "OrientationChanged true"], _posts.Lines);

        // A forced lock re-posts the orientation even though it did not change.
        controller.setLockToPortrait(true, true);
        Assert.Equal(4, _posts.Lines.Count);
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        var first = _host.Stage.CreateNode("Orientation").AddComponent<OrientationController>();
        var second = _host.Stage.CreateNode("Orientation2").AddComponent<OrientationController>();
        _host.Step();
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        // One more frame after the second controller has gone: its removal must not clear or
        // replace Instance.
        _host.Step();
        Assert.Same(first, OrientationController.Instance);
        // Both applied the forced lock once: two posts, and no more for the next frames.
        Assert.Equal(2, _posts.Lines.Count);
    }

    /// <summary>
    /// The expected values follow from a 9:16 limit. At 1080x2400 the allowed height is 1080 * 16 /
    /// 9 = 1920, which is 0.8 of the screen and leaves bars of 0.1 above and below. A partial
    /// viewport is mapped into that band: y 0.5 becomes 0.1 + 0.5 * 0.8 = 0.5, and height 0.5
    /// becomes 0.4. Screens at 9:16 or wider keep their viewport.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 0f, 1f, 1f, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(540, 960, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(960, 540, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 2400, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.4f)]
    public void Aspect_fitter_letterboxes_narrow_screens(int width, int height, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var fitted = AspectRatioFitter.FittedViewport(new PixelRect(x, y, w, h), width, height);
        Assert.Equal(ex, fitted.X, 4);
        Assert.Equal(ey, fitted.Y, 4);
        Assert.Equal(ew, fitted.Width, 4);
        Assert.Equal(eh, fitted.Height, 4);
    }

    [Fact]
    public void Every_camera_but_an_excluded_one_gets_one_fitter()
    {
        _host.Resize(1080, 2400);
        var stage = _host.Stage;
        stage.CreateNode("Fitters").AddComponent<AddAspectRatioFitterToCameras>();
        var menu = stage.CreateNode("MenuCamera").AddComponent<Camera>();
        var hud = stage.CreateNode("HUDCamera").AddComponent<Camera>();
        // Tagged before the first frame, in time for the search that would otherwise give this
        // camera a fitter.
        hud.Node.Tag = AddAspectRatioFitterToCameras.ExcludeTag;
        _host.StepFrames(2);
        Assert.Equal(0.1f, menu.Viewport.Y, 4);
        Assert.Equal(0.8f, menu.Viewport.Height, 4);
        Assert.Equal(PixelRect.FullViewport, hud.Viewport);
        Assert.Empty(hud.Node.GetComponents<IAspectRatioFitter>());

        // Created after the first cameras were served, so the search has to go on in later frames
        // without adding a second fitter to the menu camera.
        var later = stage.CreateNode("ListCamera").AddComponent<Camera>();
        _host.StepFrames(3);
        Assert.Single(later.Node.GetComponents<IAspectRatioFitter>());
        Assert.Single(menu.Node.GetComponents<IAspectRatioFitter>());
        // It fits once: the letterboxed camera is not shrunk again.
        Assert.Equal(0.8f, later.Viewport.Height, 4);
    }
}
