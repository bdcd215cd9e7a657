using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// Sits with <see cref="MenuCrossPlatformInput"/> on the object "CrossPlatformUtils", which lives for the whole run.
/// It forwards the platform hooks to a <see cref="BaseUtils"/> on the same object when there is one.
/// </summary>
public sealed class CrossPlatformUtils : NodeComponent
{
    public enum Platform
    {
        Windows = 0,
        iOS = 1,
        Android = 2,
        Linux = 3,
    }

    public enum PlatformHardware
    {
        Unspecified = 0,
    }

    public Platform m_eTargetPlatform = Platform.Linux;

    public PlatformHardware m_eTargetHardware = PlatformHardware.Unspecified;

    public bool m_bMultiTouchInWindowsEditor;

    public Platform TargetPlatform
    {
        get => m_eTargetPlatform;
        set => m_eTargetPlatform = value;
    }

    public PlatformHardware TargetHardware
    {
        get => m_eTargetHardware;
        set => m_eTargetHardware = value;
    }

    public bool MultiTouchInWindowsEditor
    {
        get => m_bMultiTouchInWindowsEditor;
        set => m_bMultiTouchInWindowsEditor = value;
    }

    protected override void OnCreated()
    {
        // A scene loaded again brings a second copy; the first one stays.
        if (Stage.FindComponents<CrossPlatformUtils>(includeInactive: true).Count > 1)
            Node.Remove();
    }

    protected override void OnFirstTick()
    {
        Node.KeepAcrossLoads();
        var utils = GetComponent<BaseUtils>();
        utils?.SetUpEngine();
        utils?.ResumeGame();
    }

    public void PauseGame() => GetComponent<BaseUtils>()?.PauseGame();

    public bool IsPaused() => GetComponent<BaseUtils>()?.IsPaused() ?? false;

    public void ResetElapsedTime() => GetComponent<BaseUtils>()?.ResetElapsedTime();
}

/// <summary>Platform utilities that a platform may supply next to <see cref="CrossPlatformUtils"/>; the desktop has none.</summary>
public abstract class BaseUtils : NodeComponent
{
    public abstract void PauseGame();

    public abstract void ResumeGame();

    public abstract bool IsPaused();

    public abstract void ResetElapsedTime();

    public abstract void StepFrame();

    public abstract void SetUpEngine();
}
