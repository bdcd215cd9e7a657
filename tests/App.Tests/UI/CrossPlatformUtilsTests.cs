/*
 * Checks that the cross-platform utilities object is kept when a scene is loaded again, that the
 * copy arriving with the second load goes away, and that calls are passed on to the platform part
 * beside it. A small in-memory scene uses the real prefab, and a recording subclass of BaseUtils
 * notes which calls reach it and in what order.
 */
using App.Tests.Support;
using Vizovudive.Engine.Scenes;
using Vizovudive.UI;

namespace App.Tests.UI;

public class CrossPlatformUtilsTests
{
    private sealed class RecordingUtils : BaseUtils
    {
        public readonly List<string> Calls = new();

        public override void PauseGame() => Calls.Add(nameof(PauseGame));

        public override void ResumeGame() => Calls.Add(nameof(ResumeGame));

        /// <summary>
        /// Answers true so that the check through CrossPlatformUtils can tell this object's reply
        /// from a default false.
        /// </summary>
        public override bool IsPaused() => true;

        public override void ResetElapsedTime() => Calls.Add(nameof(ResetElapsedTime));

        public override void StepFrame() => Calls.Add(nameof(StepFrame));

        public override void SetUpEngine() => Calls.Add(nameof(SetUpEngine));
    }

    [Fact]
    public void The_utilities_object_survives_scene_loads_and_a_reloaded_copy_removes_itself()
    {
        var store = new ResourceStore(Path.Combine(Path.GetTempPath(), "vizo-ui-none"));
        store.Register("Scenes/Menu.json", """{ "scene": "Menu", "nodes": [ { "template": "Prefabs/CrossPlatformUtils" }, { "name": "Screen" } ] }""");
        store.Register("Prefabs/CrossPlatformUtils.json", File.ReadAllText(Path.Combine(AppResources.Store().RootFolder, "Prefabs", "CrossPlatformUtils.json")));
        var ui = new UiStage(store);
        // The stage already has such an object. It is removed, and a frame is run, so that the
        // first one found afterwards comes from the scene.
        ui.Stage.Find("CrossPlatformUtils")!.Remove();
        ui.Host.Step();

        Assert.True(ui.Stage.LoadScene("Menu"));
        var first = ui.Stage.Find("CrossPlatformUtils")!;
        // Added before the first frame after the load, so it is in place when SetUpEngine and
        // ResumeGame are called.
        var utils = first.AddComponent<RecordingUtils>();
        ui.Host.Step();
        Assert.Equal(["SetUpEngine", "ResumeGame"], utils.Calls);

        Assert.True(ui.Stage.LoadScene("Menu"));
        ui.Host.Step();

        // The kept one stays; the copy that came with the second load is gone.
        var all = ui.Stage.FindComponents<MenuCrossPlatformInput>(includeInactive: true);
        Assert.Same(first.GetComponent<MenuCrossPlatformInput>(), Assert.Single(all));
        Assert.Single(ui.Stage.FindComponents<CrossPlatformUtils>(includeInactive: true));
        Assert.True(first.IsAlive);
        Assert.Same(all[0], MenuCrossPlatformInput.GetInstance(ui.Stage));

        var cross = first.GetComponent<CrossPlatformUtils>()!;
        cross.PauseGame();
        cross.ResetElapsedTime();
        Assert.True(cross.IsPaused());
        Assert.Equal(["SetUpEngine", "ResumeGame", "PauseGame", "ResetElapsedTime"], utils.Calls);
    }
}
