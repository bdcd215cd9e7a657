using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// Marks a camera as one that takes touch input and says how its rays pick objects. Both values are scene
/// settings; nothing changes them at run time.
/// </summary>
public sealed class CustomCameraProperties : NodeComponent
{
    public enum RAYCAST_TYPE
    {
        /// <summary>Every collider along the ray, without a distance limit.</summary>
        RT_ALL = 0,

        /// <summary>Only the first collider along the ray within the far clip; a hidden one blocks the rest.</summary>
        RT_STOP_AT_FIRST = 1,
    }

    public RAYCAST_TYPE m_eRaycastType = RAYCAST_TYPE.RT_STOP_AT_FIRST;

    public bool m_bInputEnabled = true;

    public RAYCAST_TYPE RaycastType => m_eRaycastType;

    public bool InputEnabled => m_bInputEnabled;
}
