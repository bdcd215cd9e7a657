using Vizovudive.Engine.Scenes;

namespace App.Tests.Support;

/// <summary>The application's own Resources/ folder, as copied beside the test assembly.</summary>
public static class AppResources
{
    public static ResourceStore Store() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));
}
