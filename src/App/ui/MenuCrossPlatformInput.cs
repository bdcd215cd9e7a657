using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// Turns the platform's fingers and the left mouse button into touch messages for the scene objects under them.
/// One finger is tracked at a time. Runs in the late-tick step, after every component's tick, on the object
/// "CrossPlatformUtils" that lives for the whole run. The messages go straight to the hit object by name:
/// "QueltOnMouseDown", "QueltOnMouseEnter", "QueltOnMouseDrag", "QueltOnMouseUpAsButton", "QueltOnMouseUp",
/// "QueltOnMouseExit", and "QueltOnButtonReset" on pause, resume and a cancelled touch.
/// </summary>
public sealed class MenuCrossPlatformInput : NodeComponent
{
    public enum TOUCH_STATE
    {
        TS_MOVE = 0,
        TS_DOWN = 1,
        TS_UP = 2,
    }

    public enum INPUT_SOURCE
    {
        IS_TOUCHSCREEN = 0,
        IS_MOUSE = 1,
        NUM_INPUT_SOURCES = 2,
    }

    /// <summary>A scene object held (or hit) by a finger. Equal when both the id and the object are the same.</summary>
    public readonly record struct TouchedObject(int Id, SceneNode Node);

    public const string MessageDown = "QueltOnMouseDown";
    public const string MessageUp = "QueltOnMouseUp";
    public const string MessageUpAsButton = "QueltOnMouseUpAsButton";
    public const string MessageEnter = "QueltOnMouseEnter";
    public const string MessageDrag = "QueltOnMouseDrag";
    public const string MessageExit = "QueltOnMouseExit";
    public const string MessageReset = "QueltOnButtonReset";

    // Squared lengths below this count as no movement.
    private const float ZeroMovement = 9.9999994e-11f;

    private static MenuCrossPlatformInput? m_InputManager;

    private readonly List<MenuCrossPlatformTouch> m_WinThreadTouches = new();
    private readonly List<MenuCrossPlatformTouch> m_Touches = new();
    private readonly List<TouchedObject> m_CurrentlyTouchedObjects = new();
    private readonly List<TouchedObject> m_ThisUpdateTouchedObjects = new();
    private readonly List<TouchedObject> m_LastUpdateTouchedObjects = new();
    // Kept between frames, so a frame with a finger down allocates no lists.
    private readonly List<MenuCrossPlatformTouch> m_TouchesThisFrame = new();
    private readonly List<TouchedObject> m_LastUpdateSnapshot = new();
    private readonly List<Camera> m_AllCameras = new();
    private readonly List<(Camera Camera, CustomCameraProperties.RAYCAST_TYPE Mode)> m_InputCameras = new();
    private readonly List<SceneNode> m_Hits = new();
    private readonly List<RaycastHit> m_RaycastHits = new();
    private readonly List<int> m_IdsToRemove = new();
    private bool m_bMouseClicked;
    private readonly int m_nMouseId = -52;
    private bool m_bInPause;

    /// <summary>Mouse records are made. The desktop always takes the mouse as a finger.</summary>
    public bool AllowMouseInput { get; set; } = true;

    /// <summary>Touches are processed; when false, no touch message is sent whatever the platform reports.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>The tracked touches (at most one in practice).</summary>
    public IReadOnlyList<MenuCrossPlatformTouch> Touches => m_Touches;

    /// <summary>The objects fingers hold, in the order they were taken.</summary>
    public IReadOnlyList<TouchedObject> CurrentlyTouchedObjects => m_CurrentlyTouchedObjects;

    /// <summary>
    /// The input of the stage whose frame runs on this thread: the cached instance, else the one on the object
    /// "CrossPlatformUtils" (else any live one), which is then cached.
    /// </summary>
    public static MenuCrossPlatformInput? GetInstance() => Stage.Current is { } stage ? GetInstance(stage) : null;

    /// <summary>The input of a given stage.</summary>
    public static MenuCrossPlatformInput? GetInstance(Stage stage)
    {
        var cached = Volatile.Read(ref m_InputManager);
        if (cached != null && cached.IsAlive && cached.Node.Stage == stage)
            return cached;
        var found = stage.Find("CrossPlatformUtils")?.GetComponent<MenuCrossPlatformInput>()
                    ?? stage.FindComponent<MenuCrossPlatformInput>(includeInactive: true);
        if (found != null)
            Volatile.Write(ref m_InputManager, found);
        return found;
    }

    /// <summary>
    /// The tracked touch of the finger that holds <paramref name="node"/> (failing that, of one that hit it this
    /// frame); null when no finger has it.
    /// </summary>
    public MenuCrossPlatformTouch? GetTouchData(SceneNode node)
    {
        int? id = null;
        foreach (var p in m_CurrentlyTouchedObjects)
            if (p.Node == node)
            {
                id = p.Id;
                break;
            }
        if (id == null)
            foreach (var p in m_ThisUpdateTouchedObjects)
                if (p.Node == node)
                {
                    id = p.Id;
                    break;
                }
        if (id == null)
            return null;
        foreach (var t in m_Touches)
            if (t.Id == id)
                return t;
        return null;
    }

    public void AddToBuffer(MenuCrossPlatformTouch record) => m_WinThreadTouches.Add(record);

    /// <summary>Drops the first tracked touch of the id and the first object pair of that id.</summary>
    public void RemoveTouch(int id)
    {
        var index = m_Touches.FindIndex(t => t.Id == id);
        if (index < 0)
            return;
        m_Touches.RemoveAt(index);
        var pair = m_CurrentlyTouchedObjects.FindIndex(p => p.Id == id);
        if (pair >= 0)
            m_CurrentlyTouchedObjects.RemoveAt(pair);
    }

    protected override void OnCreated()
    {
        if (Stage.FindComponents<MenuCrossPlatformInput>(includeInactive: true).Count > 1)
        {
            Node.Remove(atOnce: true);
            return;
        }
        // The mouse is the desktop's finger on every build. This component reads it as a source of its own
        // (id -52, only while no finger is tracked), so the engine must not also report it as a finger.
        AllowMouseInput = true;
        Stage.Input().MouseAsTouch = false;
        Volatile.Write(ref m_InputManager, this);
    }

    protected override void OnRemoved()
    {
        Interlocked.CompareExchange(ref m_InputManager, null, this);
    }

    protected override void OnLateTick()
    {
        var input = Stage.Input();
        if (m_bInPause)
        {
            input.ResetInputAxes();
            return;
        }
        for (var i = 0; i < m_IdsToRemove.Count; i++)
            RemoveTouch(m_IdsToRemove[i]);
        m_IdsToRemove.Clear();

        RegisterRecords(input);
        WinThreadTouchMutexenResolver();
        UpdateTouches();
        CheckCollisionOnAllTouches();
    }

    protected override void OnPause(bool paused)
    {
        m_bInPause = paused;
        ResetHeld(m_CurrentlyTouchedObjects.ToList());
        m_Touches.Clear();
        m_CurrentlyTouchedObjects.Clear();
        Stage.Input().ResetInputAxes();
    }

    // ---- the frame's steps ------------------------------------------------------------------------------------

    private void RegisterRecords(InputState input)
    {
        var previousId = -1;
        foreach (var finger in input.Touches)
        {
            if (finger.FingerId == -1 && finger.FingerId == previousId)
                EngineLog.Error("Non-iOS platform: GESTURE with a touch ID of -1?! This may cause internal errors...");
            previousId = finger.FingerId;
            if (finger.Phase == PointerPhase.Cancelled)
            {
                CancelTouch(finger.FingerId);
                continue;
            }
            var state = finger.Phase switch
            {
                PointerPhase.Began => TOUCH_STATE.TS_DOWN,
                PointerPhase.Ended => TOUCH_STATE.TS_UP,
                _ => TOUCH_STATE.TS_MOVE,
            };
            AddToBuffer(MakeRecord(finger.FingerId, new Vector3(finger.Position, 0f), state, INPUT_SOURCE.IS_TOUCHSCREEN));
        }

        if (!AllowMouseInput || m_Touches.Exists(t => t.Source == INPUT_SOURCE.IS_TOUCHSCREEN))
            return;
        if (input.GetMouseButtonUp(0))
        {
            AddToBuffer(MakeRecord(m_nMouseId, input.MousePosition, TOUCH_STATE.TS_UP, INPUT_SOURCE.IS_MOUSE));
            m_bMouseClicked = false;
        }
        else if (input.GetMouseButton(0))
        {
            AddToBuffer(MakeRecord(m_nMouseId, input.MousePosition, m_bMouseClicked ? TOUCH_STATE.TS_MOVE : TOUCH_STATE.TS_DOWN, INPUT_SOURCE.IS_MOUSE));
            m_bMouseClicked = true;
        }
    }

    private MenuCrossPlatformTouch MakeRecord(int id, Vector3 position, TOUCH_STATE state, INPUT_SOURCE source) => new()
    {
        Id = id,
        Position = position,
        NormalizedPosition = position / SmallerSide,
        State = state,
        Source = source,
    };

    private float SmallerSide => Math.Min(Stage.ScreenWidth, Stage.ScreenHeight);

    /// <summary>Gives this frame's records to the tracked touch; only one finger is tracked at a time.</summary>
    public void WinThreadTouchMutexenResolver()
    {
        foreach (var record in m_WinThreadTouches)
        {
            if (m_Touches.Count == 0)
            {
                if (record.State == TOUCH_STATE.TS_MOVE)
                    record.State = TOUCH_STATE.TS_DOWN;
                record.Buffer.Add(record);
                m_Touches.Add(record);
            }
            else
            {
                foreach (var t in m_Touches)
                    if (t.Id == record.Id)
                    {
                        t.Buffer.Add(record);
                        break;
                    }
            }
        }
        m_WinThreadTouches.Clear();
    }

    /// <summary>
    /// Folds each tracked touch's buffered records into it: moves add up into <see cref="MenuCrossPlatformTouch.Distance"/>,
    /// a press or lift ends the fold and later records wait for the next frame.
    /// </summary>
    public void UpdateTouches()
    {
        var side = SmallerSide;
        for (var i = 0; i < m_Touches.Count; i++)
        {
            var touch = m_Touches[i];
            if (touch.Buffer.Count == 0)
                break;
            var reference = Vector3.Zero;
            var walked = 0;
            for (var r = 0; r < touch.Buffer.Count; r++)
            {
                var record = touch.Buffer[r];
                walked++;
                touch.Source = record.Source;
                touch.Id = record.Id;
                if (record.State == TOUCH_STATE.TS_MOVE)
                {
                    if (reference.LengthSquared() < ZeroMovement)
                        reference = touch.Position;
                    touch.Position = record.Position;
                    touch.State = record.State;
                    touch.NormalizedPosition = touch.Position / side;
                    touch.Distance = touch.Position - reference;
                    touch.NormalizedDistance = touch.Distance / side;
                    continue;
                }
                touch.Position = record.Position;
                touch.NormalizedPosition = touch.Position / side;
                touch.Distance = record.Distance;
                touch.NormalizedDistance = record.Distance / side;
                touch.State = record.State;
                break;
            }
            touch.Buffer.RemoveRange(0, walked);
            if (touch.State == TOUCH_STATE.TS_UP)
                m_IdsToRemove.Add(touch.Id);
        }
        // Checked every frame, also when a touch had nothing to fold.
        if (!InputEnabled)
            m_Touches.Clear();
    }

    /// <summary>Casts each tracked touch through the input cameras and sends the touch messages.</summary>
    public void CheckCollisionOnAllTouches()
    {
        if (m_Touches.Count == 0)
            return;
        m_ThisUpdateTouchedObjects.Clear();
        var cameras = InputCameras();
        // Handlers may drop touches while the messages go out.
        m_TouchesThisFrame.Clear();
        m_TouchesThisFrame.AddRange(m_Touches);
        foreach (var touch in m_TouchesThisFrame)
        {
            foreach (var (camera, mode) in cameras)
            {
                if (!camera.IsAlive || !camera.PixelRect.Contains(touch.Position.X, touch.Position.Y))
                    continue;
                var hits = Hits(camera, mode, touch.Position);
                switch (touch.State)
                {
                    case TOUCH_STATE.TS_DOWN:
                        foreach (var node in hits)
                        {
                            var pair = new TouchedObject(touch.Id, node);
                            if (m_CurrentlyTouchedObjects.Contains(pair))
                            {
                                if (mode == CustomCameraProperties.RAYCAST_TYPE.RT_ALL)
                                    break;
                                continue;
                            }
                            m_CurrentlyTouchedObjects.Add(pair);
                            node.Deliver(MessageDown);
                        }
                        break;
                    case TOUCH_STATE.TS_UP:
                        foreach (var node in hits)
                            if (m_CurrentlyTouchedObjects.Contains(new TouchedObject(touch.Id, node)))
                                node.Deliver(MessageUpAsButton);
                        break;
                    default:
                        foreach (var node in hits)
                        {
                            m_ThisUpdateTouchedObjects.Add(new TouchedObject(touch.Id, node));
                            if (!HasObject(m_LastUpdateTouchedObjects, node))
                                node.Deliver(MessageEnter);
                            if (HasLiveObject(m_CurrentlyTouchedObjects, node)
                                && touch.Distance.LengthSquared() >= ZeroMovement)
                                node.Deliver(MessageDrag);
                        }
                        break;
                }
            }
            if (touch.State == TOUCH_STATE.TS_UP)
            {
                foreach (var pair in m_CurrentlyTouchedObjects.ToArray())
                    if (pair.Id == touch.Id && pair.Node.IsAlive)
                        pair.Node.Deliver(MessageUp);
                m_CurrentlyTouchedObjects.RemoveAll(p => p.Id == touch.Id);
            }
        }

        m_LastUpdateSnapshot.Clear();
        m_LastUpdateSnapshot.AddRange(m_LastUpdateTouchedObjects);
        foreach (var pair in m_LastUpdateSnapshot)
            if (!HasObject(m_ThisUpdateTouchedObjects, pair.Node) && pair.Node.IsAlive)
                pair.Node.Deliver(MessageExit);
        m_LastUpdateSnapshot.Clear();

        m_LastUpdateTouchedObjects.Clear();
        m_LastUpdateTouchedObjects.AddRange(m_ThisUpdateTouchedObjects);
        foreach (var pair in m_ThisUpdateTouchedObjects)
            if (!m_CurrentlyTouchedObjects.Contains(pair))
                m_CurrentlyTouchedObjects.Add(pair);
    }

    private List<(Camera Camera, CustomCameraProperties.RAYCAST_TYPE Mode)> InputCameras()
    {
        var list = m_InputCameras;
        list.Clear();
        Camera.CollectCameras(Stage, m_AllCameras);
        foreach (var camera in m_AllCameras)
        {
            var props = camera.GetComponent<CustomCameraProperties>();
            if (props != null && props.InputEnabled)
                list.Add((camera, props.RaycastType));
        }
        m_AllCameras.Clear();
        // Highest depth first; the insertion sort is stable, so equal depths keep scene order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Camera.Depth < c.Camera.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        return list;
    }

    private List<SceneNode> Hits(Camera camera, CustomCameraProperties.RAYCAST_TYPE mode, Vector3 position)
    {
        var ray = camera.ScreenPointToRay(position);
        var result = m_Hits;
        result.Clear();
        if (mode == CustomCameraProperties.RAYCAST_TYPE.RT_STOP_AT_FIRST)
        {
            // A first hit the camera does not see hides everything behind it.
            if (Physics.Raycast(Stage, ray, camera.FarClip) is { } hit && camera.Sees(hit.Node.Layer))
                result.Add(hit.Node);
            return result;
        }
        Physics.RaycastAll(Stage, ray, m_RaycastHits);
        foreach (var hit in m_RaycastHits)
            if (camera.Sees(hit.Node.Layer))
                result.Add(hit.Node);
        m_RaycastHits.Clear();
        return result;
    }

    private static bool HasObject(List<TouchedObject> list, SceneNode node)
    {
        foreach (var p in list)
            if (p.Node == node)
                return true;
        return false;
    }

    private static bool HasLiveObject(List<TouchedObject> list, SceneNode node)
    {
        foreach (var p in list)
            if (p.Node == node && p.Node.IsAlive)
                return true;
        return false;
    }

    /// <summary>"QueltOnButtonReset" to each held widget that a finger still has pressed.</summary>
    private static void ResetHeld(List<TouchedObject> held)
    {
        var sent = new HashSet<SceneNode>();
        foreach (var pair in held)
        {
            if (!pair.Node.IsAlive || !sent.Add(pair.Node))
                continue;
            if (pair.Node.GetComponents<ITouchResetTarget>().Exists(w => w.IsTriggered))
                pair.Node.Deliver(MessageReset);
        }
    }

    /// <summary>
    /// A finger the platform gave up on: the objects it held get an exit and the pause-style reset, and the
    /// touch is dropped so that the next finger is taken. No lift is sent, so nothing is clicked.
    /// </summary>
    private void CancelTouch(int id)
    {
        if (!m_Touches.Exists(t => t.Id == id))
            return;
        var held = m_CurrentlyTouchedObjects.Where(p => p.Id == id).ToList();
        var exited = new HashSet<SceneNode>();
        foreach (var pair in held.Concat(m_LastUpdateTouchedObjects.Where(p => p.Id == id)).ToList())
            if (pair.Node.IsAlive && exited.Add(pair.Node))
                pair.Node.Deliver(MessageExit);
        ResetHeld(held);
        m_Touches.RemoveAll(t => t.Id == id);
        m_CurrentlyTouchedObjects.RemoveAll(p => p.Id == id);
        m_ThisUpdateTouchedObjects.RemoveAll(p => p.Id == id);
        m_LastUpdateTouchedObjects.RemoveAll(p => p.Id == id);
    }
}
