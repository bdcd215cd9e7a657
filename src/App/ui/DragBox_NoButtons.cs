/*
 * Scrolls by moving its own node vertically, with finger distances taken directly in pixels as
 * world units. Down records the touch, drag moves the node between m_fMinYPos and its starting
 * height, and up either starts a glide or stops. OnTick measures the stroke while the finger moves
 * and runs the glide afterwards. The lower bound is not calculated here, so it has to be supplied
 * through m_fMinYPos.
 */
using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>A simpler scroll list in screen pixels (one world unit per pixel) that passes no tap through.</summary>
public class DragBox_NoButtons : MultiTouchObject
{
    public enum DragState
    {
        DS_NONE = 0,
        DS_TOUCHED = 1,
        DS_MOVING = 2,
        DS_FLICK = 3,
    }

    public float LightTimer = 0.5f;
    public float m_fMinYPos;
    public float SpeedDampner = 0.005f;
    public float SlowSpeedToStop = 50f;
    public float MaxSpeed = 4000f;
    public float MinSpeed = 50f;
    public DragState m_dsDragState;
    public float m_fYTouchPos;
    public float m_fOriginalYPos;
    public Vector3 m_vFlickStartPos;
    public Vector3 m_vFlickEndPos;
    public Vector3 m_vLastTouchPos;
    public float m_fFlickTimer;
    public float m_fSpeed;
    public Vector3 m_vScrollingDir;
    public float m_fQuickTouchThresh;
    public bool m_bIgnoreFirstMove = true;

    private MenuCrossPlatformTouch? Touch => MenuCrossPlatformInput.GetInstance(Stage)?.GetTouchData(Node);

    private void SetCollider(bool on)
    {
        if (GetComponent<BoxCollider>() is { } c)
            c.Enabled = on;
    }

    private void SetY(float y)
    {
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    protected override void OnFirstTick()
    {
        m_fOriginalYPos = Node.LocalPosition.Y;
        NotificationCenter.DefaultCenter.AddObserver(Node, DragItemBase.ScrolledNotification);
    }

    /// <summary>
    /// The collider comes back on and the next drag step is only recorded, so a position stored
    /// before the handover cannot make the list jump.
    /// </summary>
    public void DragButtonScrolled()
    {
        SetCollider(true);
        m_bIgnoreFirstMove = true;
    }

    public void SetCameraToMinPos() => SetY(m_fMinYPos);

    public override void QueltOnMouseDown()
    {
        var t = Touch;
        if (t == null)
            return;
        m_fYTouchPos = t.Position.Y;
        m_vFlickStartPos = t.Position;
        m_vFlickEndPos = t.Position;
        m_vLastTouchPos = t.Position;
        m_fQuickTouchThresh = 0f;
        m_fFlickTimer = 0f;
        m_fSpeed = 0f;
        m_dsDragState = DragState.DS_TOUCHED;
        m_vScrollingDir = Vector3.Zero;
    }

    public override void QueltOnMouseDrag()
    {
        var t = Touch;
        // Movement that leaves y unchanged is ignored, so a purely sideways drag never leaves the
        // touched state.
        if (t == null || m_dsDragState == DragState.DS_NONE || t.Position.Y == m_fYTouchPos)
            return;
        m_dsDragState = DragState.DS_MOVING;
        // Math.Clamp throws when its lower limit exceeds its upper one, so the upper limit is
        // raised to at least m_fMinYPos. A finger going from 300 to 340 moves a node at 0 down to
        // -40 if the bound allows it.
        var target = Math.Clamp(Node.LocalPosition.Y + (m_fYTouchPos - t.Position.Y), m_fMinYPos, Math.Max(m_fMinYPos, m_fOriginalYPos));
        m_fYTouchPos = t.Position.Y;
        if (!m_bIgnoreFirstMove)
            SetY(target);
        m_bIgnoreFirstMove = false;
    }

    public override void QueltOnMouseUp()
    {
        var t = Touch;
        if (t != null)
            m_vFlickEndPos = t.Position;
        var distance = (m_vFlickStartPos - m_vFlickEndPos).Length();
        // The timer runs only in the moving state and restarts when the finger rests, so this is
        // pixels per second over the last stroke.
        m_fSpeed = distance / m_fFlickTimer;
        var vertical = Math.Abs(m_vFlickStartPos.Y - m_vFlickEndPos.Y);
        // Seven pixels of vertical travel count as a move; more than five are enough once the
        // touch has lasted 0.02 s.
        var isMove = vertical >= 7f || (distance != 0f && m_fQuickTouchThresh >= 0.02f && vertical > 5f);
        if (!isMove)
            return;
        if (m_fSpeed > MinSpeed)
        {
            m_fSpeed = Math.Min(m_fSpeed, MaxSpeed);
            m_dsDragState = DragState.DS_FLICK;
            // A finger that moved down the y axis sends the node up, the same opposite direction
            // as in the drag.
            m_vScrollingDir = m_vFlickStartPos.Y > m_vFlickEndPos.Y ? Vector3.UnitY : -Vector3.UnitY;
        }
        else
        {
            m_dsDragState = DragState.DS_NONE;
            SetCollider(true);
        }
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

    protected override void OnTick()
    {
        var dt = Clock.DeltaTime;
        m_fQuickTouchThresh += dt;
        if (m_dsDragState == DragState.DS_FLICK)
        {
            Node.LocalPosition += Vector3.Transform(m_vScrollingDir * dt * m_fSpeed, Node.LocalRotation);
            // The share lost is the same in each frame. From 4000 it takes about 875 frames to
            // fall below 50 at the default, unless a bound ends the glide first.
            m_fSpeed -= m_fSpeed * SpeedDampner;
            if (m_fSpeed < SlowSpeedToStop)
                m_fSpeed = 0f;
            var y = Node.LocalPosition.Y;
            if (y > m_fOriginalYPos)
            {
                SetY(m_fOriginalYPos);
                m_fSpeed = 0f;
            }
            else if (y < m_fMinYPos)
            {
                SetY(m_fMinYPos);
                m_fSpeed = 0f;
            }
            // An exact comparison works because the speed is set to a literal zero by the slow
            // limit or either bound.
            if (m_fSpeed == 0f)
            {
                m_dsDragState = DragState.DS_NONE;
                SetCollider(true);
            }
        }
        else if (m_dsDragState == DragState.DS_MOVING)
        {
            if (Touch is { } t)
            {
                // Less than 5 pixels in a frame counts as resting and restarts the measurement, so
                // a slow drag builds up no stroke and does not glide.
                if ((t.Position - m_vLastTouchPos).Length() < 5f)
                {
                    m_fFlickTimer = 0f;
                    m_vFlickStartPos = t.Position;
                }
                m_vLastTouchPos = t.Position;
            }
            m_fFlickTimer += dt;
        }
    }
}
