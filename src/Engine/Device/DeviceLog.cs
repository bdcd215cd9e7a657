namespace Vizovudive.Engine.Device;

/// <summary>Where device services write their lines; the engine log once merged in.</summary>
internal static class DeviceLog
{
    public static void Info(string message) => Console.Error.WriteLine($"[Info] {message}");

    public static void Warning(string message) => Console.Error.WriteLine($"[Warning] {message}");
}
