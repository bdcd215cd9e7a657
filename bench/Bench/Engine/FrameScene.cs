/*
 * Builds a fixed grid of rows, so that each run of the frame benchmarks measures the same work.
 * The camera is created first, then a "List" root that holds 100 groups, each with a quad and a
 * label as children. Positions and sizes are constants or follow from the row index, with nothing
 * random.
 */
using System.Numerics;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Bench.Engine;

/// <summary>The measured scene: 300 nodes under one camera: 100 texts, 100 quads with colliders, 100 groups (10 animated).</summary>
internal static class FrameScene
{
    public static void Build(Stage stage)
    {
        var camNode = stage.CreateNode("Camera");
        camNode.LocalPosition = new Vector3(0f, 0f, -100f);
        var cam = camNode.AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColour;
        cam.Background = new Colour(0.95f, 0.94f, 0.9f);
        var root = stage.CreateNode("List");
        for (int i = 0; i < 100; i++)
        {
            // Five columns, 100 apart, and twenty rows, 46 apart, going down: i = 7 lands in
            // column 2, row 1, at x = 0, y = 394.
            float x = -200f + (i % 5) * 100f;
            float y = 440f - (i / 5) * 46f;
            var group = stage.CreateNode($"Row{i}", root);
            group.LocalPosition = new Vector3(x, y, 0f);
            // Rows 0, 10, up to 90 get a player. The first and last keys are equal, so the loop
            // restarts without a jump in scale.
            if (i % 10 == 0)
            {
                var p = group.AddComponent<AnimationPlayer>();
                p.Clips.Add(new AnimationClip
                {
                    Name = "Pulse",
                    WrapMode = ClipWrapMode.Loop,
                    Curves = { new ClipCurve { Property = ClipProperty.Scale, Keys = { new ClipKey(0f, 1f, 1f, 1f), new ClipKey(0.5f, 1.05f, 1.05f, 1f), new ClipKey(1f, 1f, 1f, 1f) } } },
                });
            }
            var quad = stage.CreateNode("Button", group);
            var q = quad.AddComponent<QuadRenderer>();
            q.Size = new Vector2(94f, 40f);
            q.Colour = new Colour(0.2f, 0.4f, 0.8f);
            quad.AddComponent<BoxCollider>().Size = new Vector3(94f, 40f, 1f);
            var label = stage.CreateNode("Label", group);
            // One unit towards the camera at z = -100, which puts the text in front of its quad.
            label.LocalPosition = new Vector3(0f, 0f, -1f);
            var t = label.AddComponent<TextMesh>();
            t.Text = $"Item <b>{i}</b>";
            t.FontSize = 18;
            t.Colour = Colour.White;
        }
    }
}
