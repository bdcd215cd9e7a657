/*
 * Scrolls a list by moving the camera that views it, driven by m_dsDragState. Down enters the
 * waiting state, a drag switches to moving, and up chooses between a glide, a stop and a tap
 * passed to the item below. OnTick runs what depends on time: the wait before lighting, the flick
 * measurement and the glide. The box collider decides who gets the finger, so paths that end a
 * gesture must switch it back on. Camera moves from drags and glides pass through keepInBounds,
 * which needs m_fOriginalYPos from the first tick and MinYPos from updateMinY.
 */
using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// A kinetic scroll list: sits on the list's orthographic camera, whose box collider lies in front of the items.
/// A drag moves the camera vertically between where it started (the upper bound) and <see cref="MinYPos"/>; a
/// fast lift glides on with decaying speed; a short tap passes through to the item under the finger; a finger
/// resting <see cref="LightTimer"/> seconds switches the collider off so the item under it lights.
/// Positions are normalized: screen pixels divided by the smaller screen side.
/// </summary>
public class DragBox : MultiTouchObject
{
    public enum DragState
    {
        DS_NONE = 0,
        DS_WAITING_FOR_LIGHT = 1,
        DS_LIGHT = 2,
        DS_MOVING = 3,
        DS_FLICK = 4,
    }

    /// <summary>
    /// World units the camera moves per normalized unit of finger travel; it also converts flick
    /// speed into world units per second.
    /// </summary>
    public const float TouchMoveModifier = 600f;
    public const float MinMoveThreshold = 0.05f;
    public const float MinMoveAfterQuickTouch = 0.01f;
    public const float MinQuickTouchTime = 0.5f;

    public float LightTimer = 1f;
    public DragState m_dsDragState;
    public float m_fYTouchPos;
    public float m_fOriginalYPos;
    public float m_fLightTimer;
    public Vector3 m_vTouchStartPos;
    public Vector3 m_vFlickStartPos;
    public Vector3 m_vFlickEndPos;
    public Vector3 m_vLastTouchPos;
    public float m_fFlickTimer;
    public float m_fSpeed;
    public Vector3 m_vScrollingDir;
    public float SpeedDampner = 0.005f;
    /// <summary>
    /// Working copy of SpeedDampner that Glide doubles as the list slows. It must be reset for each
    /// gesture, or the next flick would start with the strong braking of the last one.
    /// </summary>
    public float ModifiedSpeedDampner;
    public float SlowSpeedToStop = 50f;
    public float SpeedToStartModifyDrag = 100f;
    public float MaxSpeed = 4000f;
    public float MinSpeed = 50f;
    public float ScrollBuffer;
    public float lastScrollBuffer;
    public SceneNode? ListRoot;
    /// <summary>
    /// Seconds since the press, advanced by OnTick in all states. QueltOnMouseUp uses it to accept
    /// a smaller movement as a drag once the finger has been down long enough.
    /// </summary>
    public float m_fQuickTouchThresh;
    public List<SceneNode> m_lListPrefabs = new();
    public bool m_bResetOnMove = true;
    public bool m_bDraggedPastThreshold;
    /// <summary>
    /// When set, the next drag step only records the finger's position and leaves the camera still,
    /// because the stored position may date from before the list got the finger.
    /// </summary>
    public bool m_bIgnoreFirstMove = true;
    public Bounds childBounds;

    private bool _started;

    public float MinYPos { get; set; }

    private Camera? ListCamera => GetComponent<Camera>();

    private BoxCollider? Collider => GetComponent<BoxCollider>();

    private MenuCrossPlatformTouch? Touch => MenuCrossPlatformInput.GetInstance(Stage)?.GetTouchData(Node);

    private float CameraY => Node.LocalPosition.Y;

    private void SetCollider(bool on)
    {
        if (Collider is { } c)
            c.Enabled = on;
    }

    // ---- set-up ---------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (ListRoot == null)
        {
            EngineLog.Warning("DragBox doesn't a ListRoot, using parent");
            ListRoot = Node.Parent;
        }
    }

    protected override void OnFirstTick()
    {
        // The upper bound has to be taken before updateMinY runs, since that call clamps the
        // camera against it.
        m_fOriginalYPos = CameraY;
        SetCollider(true);
        NotificationCenter.DefaultCenter.AddObserver(Node, DragItemBase.ScrolledNotification);
        _started = true;
        updateMinY();
    }

    // Before the first frame the upper bound is not known yet; the first tick measures then.
    protected override void OnActivated()
    {
        if (_started)
            updateMinY();
    }

    public void UpdatePrefabList(List<SceneNode> prefabs, bool resetOnMove)
    {
        m_bResetOnMove = resetOnMove;
        // The list is copied, so later changes to the caller's list do not reach the items reset
        // during a drag. Call this again after adding or removing items.
        m_lListPrefabs = new List<SceneNode>(prefabs);
        updateMinY();
    }

    public void updateMinY()
    {
        childBounds = CalculateBounds.GetChildRendererBounds(ListRoot);
        var viewHeight = 2f * (ListCamera?.OrthographicSize ?? 0f);
        // The lowest camera position is the view height less the content height and the buffer,
        // and never above zero. With an orthographic size of 300, content 1000 high and a buffer
        // of 20, it is 600 - 1000 - 20 = -420. Content 400 high gives a positive number, so the
        // bound becomes 0.
        MinYPos = Math.Min(0f, viewHeight - 2f * childBounds.Extents.Y - ScrollBuffer);
        keepInBounds(0f);
    }

    /// <summary>Moves the camera down by <paramref name="d"/>, clamped to the bounds; true when the clamp changed it.</summary>
    public bool keepInBounds(float d)
    {
        var target = CameraY - d;
        var result = Math.Min(target, m_fOriginalYPos);
        // The lower bound is applied last, so it wins if MinYPos lies above the starting position.
        result = Math.Max(result, MinYPos);
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, result, p.Z);
        return !ApproximatelyEqual(result, target);
    }

    public void SetCameraToMinPos()
    {
        updateMinY();
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, MinYPos, p.Z);
    }

    /// <summary>
    /// Takes just the height from the given position and does not clamp it; the next keepInBounds
    /// call does.
    /// </summary>
    public void SetCameraPos(Vector3 position)
    {
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, position.Y, p.Z);
    }

    /// <summary>
    /// The tolerance grows with the values, about 0.001 at a height of 1000. Against zero it is
    /// practically an exact test, so even a tiny finger movement counts as a move.
    /// </summary>
    public static bool ApproximatelyEqual(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);

    // ---- touches --------------------------------------------------------------------------------------------------

    public override void QueltOnMouseDown()
    {
        if (Touch is { } t)
        {
            m_fYTouchPos = t.NormalizedPosition.Y;
            m_vTouchStartPos = t.NormalizedPosition;
            m_vFlickStartPos = t.NormalizedPosition;
            m_vFlickEndPos = t.NormalizedPosition;
            m_vLastTouchPos = t.NormalizedPosition;
        }
        m_fQuickTouchThresh = 0f;
        m_fFlickTimer = 0f;
        m_fSpeed = 0f;
        m_dsDragState = DragState.DS_WAITING_FOR_LIGHT;
        m_fLightTimer = LightTimer;
        ModifiedSpeedDampner = SpeedDampner;
        m_bDraggedPastThreshold = false;
        m_vScrollingDir = Vector3.Zero;
    }

    public override void QueltOnMouseDrag()
    {
        var t = Touch;
        if (t == null)
            return;
        var y = t.NormalizedPosition.Y;
        // Measured from the first touch point and kept until the next press, so a finger that
        // wanders off and returns to its start is still known to have dragged.
        if (!m_bDraggedPastThreshold && Math.Abs(m_vTouchStartPos.Y - y) >= MinMoveThreshold)
            m_bDraggedPastThreshold = true;
        if (m_dsDragState == DragState.DS_NONE)
            return;
        var d = m_fYTouchPos - y;
        if (ApproximatelyEqual(d, 0f))
            return;
        m_dsDragState = DragState.DS_MOVING;
        // The camera moves opposite to the finger so the content follows it. If y goes from 0.4 to
        // 0.5, d is -0.1, the argument is 60 and the camera drops by 60 units.
        if (!m_bIgnoreFirstMove)
            keepInBounds(-TouchMoveModifier * d);
        m_bIgnoreFirstMove = false;
        m_fYTouchPos = y;
        if (m_bResetOnMove)
            ResetItems();
    }

    private void ResetItems()
    {
        foreach (var item in m_lListPrefabs)
        {
            if (item is not { IsAlive: true })
                continue;
            // An item with both button components has only its DragButton3D reset; TapThrough uses
            // the same precedence.
            if (item.GetComponent<DragButton3D>() is { } plain)
                plain.QueltOnButtonReset();
            else if (item.GetComponent<DragToggleButton3D>() is { } toggle)
                toggle.QueltOnButtonReset();
        }
    }

    public override void QueltOnMouseUp()
    {
        var t = Touch;
        if (t != null)
            m_vFlickEndPos = t.NormalizedPosition;
        var distance = (m_vFlickStartPos - m_vFlickEndPos).Length();
        // OnTick moves the flick start along whenever the finger rests, so this is the speed of
        // the last unbroken stroke: 0.2 in 0.1 s gives 1200 units per second. If the timer is
        // still zero, a real distance yields infinity, which MaxSpeed caps; zero distance yields
        // NaN, but then the movement test below is false and the speed goes unused.
        m_fSpeed = distance / m_fFlickTimer * TouchMoveModifier;
        var vertical = Math.Abs(m_vFlickStartPos.Y - m_vFlickEndPos.Y);
        // A vertical travel of 0.03 is a tap after 0.2 s but a move after 0.6 s, because a long
        // press lowers the limit from 0.05 to 0.01.
        var isMove = vertical >= MinMoveThreshold || (m_fQuickTouchThresh >= MinQuickTouchTime && vertical > MinMoveAfterQuickTouch);
        if (isMove)
        {
            if (m_fSpeed > MinSpeed)
            {
                m_dsDragState = DragState.DS_FLICK;
                m_fSpeed = Math.Min(m_fSpeed, MaxSpeed);
                ModifiedSpeedDampner = SpeedDampner;
                m_vScrollingDir = m_vFlickStartPos.Y > m_vFlickEndPos.Y ? Vector3.UnitY : -Vector3.UnitY;
            }
            else
            {
                m_dsDragState = DragState.DS_NONE;
                m_fLightTimer = LightTimer;
                SetCollider(true);
            }
            return;
        }
        // Reached when the last stroke was short. If the finger had dragged earlier in the
        // gesture, no item is pressed; OnTick ends the moving state once the touch is gone.
        if (m_dsDragState != DragState.DS_WAITING_FOR_LIGHT && m_bDraggedPastThreshold)
            return;
        TapThrough(t);
    }

    /// <summary>The tap reaches the item under the finger. Hit or not, the list's drag ends here.</summary>
    private void TapThrough(MenuCrossPlatformTouch? t)
    {
        var camera = ListCamera;
        if (t != null && camera != null)
        {
            // The list's own box lies in front of the items and would take the ray, so it is off
            // for the cast and on again before the method returns.
            SetCollider(false);
            var hit = Physics.Raycast(Stage, camera.ScreenPointToRay(new Vector3(t.Position.X, t.Position.Y, 0f)));
            if (hit is { } h)
            {
                if (h.Node.GetComponent<DragButton3D>() is { } plain)
                    plain.ForceButtonPress();
                else
                    h.Node.GetComponent<DragToggleButton3D>()?.ForceButtonPress();
            }
        }
        // A tap on nothing (or without its touch) must not leave the list waiting to light for a finger that is gone.
        m_dsDragState = DragState.DS_NONE;
        SetCollider(true);
        if (t != null)
            m_vLastTouchPos = t.NormalizedPosition;
    }

    public override void QueltOnMouseEnter()
    {
    }

    public override void QueltOnMouseExit()
    {
    }

    public override void QueltOnMouseUpAsButton()
    {
    }

    public override void QueltOnMouseMove()
    {
    }

    /// <summary>
    /// Takes the finger back from an item that was lit: the collider returns and the list goes
    /// straight to moving, with the first step swallowed to avoid a jump.
    /// </summary>
    public void DragButtonScrolled()
    {
        SetCollider(true);
        m_dsDragState = DragState.DS_MOVING;
        m_bIgnoreFirstMove = true;
    }

    // ---- each frame -----------------------------------------------------------------------------------------------

    protected override void OnTick()
    {
        var dt = Clock.DeltaTime;
        m_fQuickTouchThresh += dt;
        switch (m_dsDragState)
        {
            case DragState.DS_NONE:
                SetCollider(true);
                break;
            case DragState.DS_WAITING_FOR_LIGHT:
                m_fLightTimer -= dt;
                if (m_fLightTimer <= 0f)
                    m_dsDragState = DragState.DS_LIGHT;
                break;
            case DragState.DS_LIGHT:
                if (Touch is not { } held)
                {
                    // The finger went without a lift (a pause drops it): a list left lit keeps its collider off
                    // and would take no drag until an item hands one back.
                    m_dsDragState = DragState.DS_NONE;
                    SetCollider(true);
                    break;
                }
                SetCollider(false);
                // With the collider off, the held touch is put back to its down state so the item
                // beneath can receive it as a new press.
                held.State = MenuCrossPlatformInput.TOUCH_STATE.TS_DOWN;
                m_fQuickTouchThresh = 0f;
                break;
            case DragState.DS_MOVING:
                var t = Touch;
                if (t != null)
                {
                    if (t.NormalizedPosition == m_vLastTouchPos)
                    {
                        // A finger that did not move since the last frame restarts the flick
                        // measurement here, so a drag followed by a pause does not glide off at
                        // the earlier speed.
                        m_fFlickTimer = 0f;
                        m_vFlickStartPos = t.NormalizedPosition;
                    }
                    m_vLastTouchPos = t.NormalizedPosition;
                }
                else
                {
                    m_dsDragState = DragState.DS_NONE;
                }
                m_fFlickTimer += dt;
                break;
            case DragState.DS_FLICK:
                Glide(dt);
                break;
        }
    }

    private void Glide(float dt)
    {
        var step = m_vScrollingDir * m_fSpeed * dt;
        Node.LocalPosition += Vector3.Transform(step, Node.LocalRotation);
        // The loss is a share of the speed per frame, not per second, so the length of a glide
        // depends on the frame rate.
        m_fSpeed -= m_fSpeed * ModifiedSpeedDampner;
        if (m_fSpeed < SpeedToStartModifyDrag)
            ModifiedSpeedDampner *= 2f;
        if (m_fSpeed < SlowSpeedToStop)
            m_fSpeed = 0f;
        // True means this step overshot a bound and was pulled back, so the glide ends at the
        // edge.
        if (keepInBounds(0f))
            m_fSpeed = 0f;
        if (ApproximatelyEqual(m_fSpeed, 0f))
            m_dsDragState = DragState.DS_NONE;
    }
}
