using System.Numerics;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.Engine.Presentation;

/// <summary>Input injection for tests on the headless host: a scripted source played one frame per step.</summary>
public static class HeadlessInput
{
    /// <summary>The host's scripted input, installing the presentation layer with it on first use.</summary>
    public static ScriptedInputSource Script(this HeadlessHost host)
    {
        var layer = PresentationLayer.Install(host.Stage);
        if (layer.Input.Source is ScriptedInputSource s)
        {
            return s;
        }
        s = new ScriptedInputSource();
        layer.Input.Source = s;
        return s;
    }

    /// <summary>Steps frames until everything scripted so far has been played, plus <paramref name="extraFrames"/>.</summary>
    public static void PlayScript(this HeadlessHost host, int extraFrames = 1, float? deltaSeconds = null)
    {
        var s = host.Script();
        int guard = 100_000;
        while (s.Pending > 0 && guard-- > 0)
        {
            host.Step(deltaSeconds);
        }
        host.StepFrames(extraFrames, deltaSeconds);
    }

    /// <summary>Taps a screen pixel (bottom-left origin) with the mouse, as the desktop's one finger, and plays it.</summary>
    public static void Tap(this HeadlessHost host, Vector2 pixel, int holdFrames = 1)
    {
        host.Script().MouseClick(pixel, holdFrames);
        host.PlayScript();
    }

    /// <summary>Taps where a node's origin shows on the screen; false when no camera draws it.</summary>
    public static bool TapNode(this HeadlessHost host, Core.SceneNode node, int holdFrames = 1)
    {
        var p = host.Stage.PixelOf(node);
        if (p == null)
        {
            return false;
        }
        host.Tap(p.Value, holdFrames);
        return true;
    }

    /// <summary>Drags the mouse between two pixels in even steps and plays it.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        host.Script().MouseDrag(from, to, steps);
        host.PlayScript();
    }

    /// <summary>Types a text in one frame and plays it.</summary>
    public static void Type(this HeadlessHost host, string text)
    {
        host.Script().Type(text);
        host.PlayScript();
    }

    public static void PressKey(this HeadlessHost host, Key key)
    {
        host.Script().Key(key);
        host.PlayScript();
    }

    /// <summary>The first hit under a pixel through the cameras, highest depth first (a quick probe for tests).</summary>
    public static RaycastHit? HitAt(this HeadlessHost host, Vector2 pixel)
    {
        foreach (var cam in Enumerable.Reverse(Camera.AllCameras(host.Stage)))
        {
            if (!cam.PixelRect.Contains(pixel))
            {
                continue;
            }
            if (Physics.Raycast(host.Stage, cam.ScreenPointToRay(pixel), cam.FarClip, cam.CullingMask) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }
}
