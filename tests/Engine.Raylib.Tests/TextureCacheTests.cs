/*
 * Checks how TextureCache.FileFor turns a resource path into a file path, or into null when the
 * path leaves the folder.
 */
using Vizovudive.Engine.Windowing;

namespace Vizovudive.Engine.Raylib.Tests;

public class TextureCacheTests
{
    /// <summary>
    /// "/res2" begins with the text "/res", so comparing bare prefixes would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("Textures/Checker", "/res/Textures/Checker.png")]
    [InlineData("Textures/Photo.jpg", "/res/Textures/Photo.jpg")]
    [InlineData("../res2/Textures/Checker", null)]
    [InlineData("../etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("Textures/../../res2/x", null)]
    public void Texture_paths_stay_inside_the_resource_folder(string path, string? file)
    {
        Assert.Equal(file, TextureCache.FileFor("/res", path));
        Assert.Equal(file, TextureCache.FileFor("/res/", path));
    }
}
