using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;
using Vizovudive.UI;

namespace App.Tests.Support;

/// <summary>
/// A headless stage set up as the menu has it: the object "CrossPlatformUtils" with the touch input, and helpers
/// to add input cameras and touchable boxes. The default camera sits at the origin looking along +Z with an
/// orthographic size of 480, so on the 540x960 screen one world unit is one pixel and the world origin is pixel
/// (270, 480).
/// </summary>
public sealed class UiStage
{
    public static readonly Vector2 Centre = new(270f, 480f);

    public UiStage(ResourceStore? resources = null)
    {
        Host = new HeadlessHost(resources ?? new ResourceStore(Path.Combine(Path.GetTempPath(), "vizo-ui-none")));
        Script = Host.Script();
        var utils = Stage.CreateNode("CrossPlatformUtils");
        Input = utils.AddComponent<MenuCrossPlatformInput>();
        utils.AddComponent<CrossPlatformUtils>();
    }

    public HeadlessHost Host { get; }

    public Stage Stage => Host.Stage;

    public ScriptedInputSource Script { get; }

    public MenuCrossPlatformInput Input { get; }

    /// <summary>An input camera at the origin (or placed), full screen unless a viewport is given.</summary>
    public Camera AddCamera(string name, float depth = 0f, int cullingMask = -1, PixelRect? viewport = null,
        CustomCameraProperties.RAYCAST_TYPE mode = CustomCameraProperties.RAYCAST_TYPE.RT_STOP_AT_FIRST, bool inputEnabled = true,
        bool withProperties = true)
    {
        var node = Stage.CreateNode(name);
        var camera = node.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        if (viewport is { } v)
            camera.Viewport = v;
        if (withProperties)
        {
            var props = node.AddComponent<CustomCameraProperties>();
            props.m_eRaycastType = mode;
            props.m_bInputEnabled = inputEnabled;
        }
        return camera;
    }

    /// <summary>A touchable box of <paramref name="size"/> pixels centred at world (x, y), at depth z.</summary>
    public SceneNode AddBox(string name, float x, float y, float z = 10f, float size = 100f, int layer = 0, SceneNode? parent = null)
    {
        var node = Stage.CreateNode(name, parent);
        node.LocalPosition = new Vector3(x, y, z);
        node.Layer = layer;
        node.AddComponent<BoxCollider>().Size = new Vector3(size, size, 1f);
        return node;
    }

    /// <summary>The screen pixel of world point (x, y) under the default camera.</summary>
    public static Vector2 Pixel(float x, float y) => Centre + new Vector2(x, y);

    /// <summary>Plays every scripted frame, then <paramref name="extra"/> more.</summary>
    public void Play(int extra = 0)
    {
        while (Script.Pending > 0)
            Host.Step();
        Host.StepFrames(extra);
    }
}
