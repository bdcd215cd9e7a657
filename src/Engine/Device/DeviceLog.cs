namespace Vizovudive.Engine.Device;

/// <summary>Where device services write their lines; the engine log once merged in.</summary>
internal static class DeviceLog
{
    public static void Info(string message) => Diagnostics.EngineLog.Info(message);

    public static void Warning(string message) => Diagnostics.EngineLog.Warning(message);
}
