using System.Numerics;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Rendering;

public enum CameraClear
{
    /// <summary>Fill the viewport with <see cref="Camera.Background"/> first.</summary>
    SolidColour,
    /// <summary>Draw over what earlier cameras drew.</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// Looks along its node's +Z and draws the nodes whose layer is in its culling mask into its viewport.
/// Cameras draw in depth order, lowest first. Pixel coordinates have their origin at the bottom left.
/// </summary>
public sealed class Camera : NodeComponent
{
    static Camera()
    {
        Presentation.ColourConverter.Ensure();
    }

    public float Depth { get; set; }

    /// <summary>Normalized viewport (x, y, width, height) of the screen, bottom-left origin.</summary>
    public PixelRect Viewport { get; set; } = PixelRect.FullViewport;

    /// <summary>Bit per layer; the default sees every layer.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 480f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.DepthOnly;
    public Colour Background { get; set; } = Colour.Black;

    /// <summary>The viewport in screen pixels for the stage's current screen size.</summary>
    public PixelRect PixelRect => PixelRect.FromViewport(Viewport, Stage.ScreenWidth, Stage.ScreenHeight);

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    public CameraView View => new(Node.WorldPosition, Node.WorldRotation, Orthographic, OrthographicSize, FieldOfView,
        NearClip, FarClip, PixelRect);

    public Ray ScreenPointToRay(Vector2 pixel) => CameraMath.ScreenPointToRay(View, pixel);

    public Ray ScreenPointToRay(Vector3 pixel) => ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

    /// <summary>Screen pixel (bottom-left origin) and depth of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreenPoint(View, world);

    /// <summary>As <see cref="AllCameras"/>, into a list the caller keeps, without allocating.</summary>
    public static void CollectCameras(Stage stage, List<Camera> into)
    {
        stage.CollectComponents(into);
        into.RemoveAll(NotDrawing);
        // Insertion sort: stable, so equal depths keep the order in which the scene lists them.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static readonly Predicate<Camera> NotDrawing = c => !c.IsActiveAndEnabled;

    /// <summary>Every enabled camera on an active node, in depth order (lowest first; ties keep scene order).</summary>
    public static List<Camera> AllCameras(Stage stage)
    {
        var list = stage.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        // A stable sort: equal depths keep the order in which the scene lists them.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }
}
