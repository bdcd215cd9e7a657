using System.Numerics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.Engine.Tests.Presentation;

public class CameraMathTests
{
    [Theory]
    // a 540 x 960 screen, the lower half as a viewport: (0, 0, 540, 480)
    [InlineData(0f, 0f, true)]        // bottom-left corner: both edges inside
    [InlineData(539.9f, 479.9f, true)]
    [InlineData(540f, 100f, false)]    // right edge is outside
    [InlineData(100f, 480f, false)]    // top edge is outside
    [InlineData(-0.01f, 10f, false)]
    [InlineData(270f, 240f, true)]
    public void Pixel_rectangle_holds_left_and_bottom_edges_only(float x, float y, bool inside)
    {
        var rect = PixelRect.FromViewport(new PixelRect(0f, 0f, 1f, 0.5f), 540, 960);
        Assert.Equal(new PixelRect(0f, 0f, 540f, 480f), rect);
        Assert.Equal(inside, rect.Contains(x, y));
    }

    [Fact]
    public void Viewports_that_touch_share_no_pixel()
    {
        var lower = PixelRect.FromViewport(new PixelRect(0f, 0f, 1f, 0.5f), 540, 960);
        var upper = PixelRect.FromViewport(new PixelRect(0f, 0.5f, 1f, 0.5f), 540, 960);
        var seam = new Vector2(100f, 480f);
        Assert.False(lower.Contains(seam));
        Assert.True(upper.Contains(seam));
    }

    public static TheoryData<bool, float, float, float, float> RayCases => new()
    {
        // orthographic size 480 on 540 x 960: one world unit per pixel, camera at the origin looking +Z
        { true, 270f, 480f, 0f, 0f },
        { true, 0f, 0f, -270f, -480f },
        { true, 540f, 960f, 270f, 480f },
        { true, 370f, 530f, 100f, 50f },
        // perspective, 90 degree vertical field: at depth 1 the top edge is at y = 1
        { false, 270f, 960f, 0f, 1f },
        { false, 540f, 480f, 0.5625f, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_through_a_pixel_reaches_the_expected_point(bool ortho, float px, float py, float wantX, float wantY)
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, ortho, 480f, 90f, ortho ? 0f : 0.3f, 1000f,
            new PixelRect(0f, 0f, 540f, 960f));
        var ray = CameraMath.ScreenPointToRay(view, new Vector2(px, py));
        // Follow the ray to the plane z = 1 and compare where it lands there.
        float t = (1f - ray.Origin.Z) / ray.Direction.Z;
        var p = ray.GetPoint(t);
        Assert.Equal(wantX, p.X, 3);
        Assert.Equal(wantY, p.Y, 3);
        if (ortho)
        {
            Assert.Equal(Vector3.UnitZ, ray.Direction);
        }
    }

    [Fact]
    public void Ray_of_a_camera_in_a_sub_viewport_is_measured_from_its_own_rectangle()
    {
        // The upper half of the screen: its centre pixel looks straight ahead from the camera's position.
        var view = new CameraView(new Vector3(10f, 20f, -5f), Quaternion.Identity, true, 240f, 60f, 0f, 100f,
            new PixelRect(0f, 480f, 540f, 480f));
        var ray = CameraMath.ScreenPointToRay(view, new Vector2(270f, 720f));
        Assert.Equal(10f, ray.Origin.X, 3);
        Assert.Equal(20f, ray.Origin.Y, 3);
        var back = CameraMath.WorldToScreenPoint(view, new Vector3(10f + 135f, 20f, 0f));
        Assert.Equal(270f + 135f, back.X, 3);
        Assert.Equal(720f, back.Y, 3);
    }

    [Fact]
    public void A_turned_camera_casts_along_its_own_forward()
    {
        // Turned half a turn about Y: it looks along -Z and its right is world -X.
        var view = new CameraView(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), true, 480f, 60f, 0f, 100f,
            new PixelRect(0f, 0f, 540f, 960f));
        var ray = CameraMath.ScreenPointToRay(view, new Vector2(540f, 480f));
        Assert.Equal(-1f, ray.Direction.Z, 3);
        Assert.Equal(-270f, ray.Origin.X, 2);
    }

    public static TheoryData<Vector3, Vector3, float?> BoxCases => new()
    {
        // unit box at the origin, ray along +Z starting at z = -10
        { new Vector3(0f, 0f, -10f), Vector3.UnitZ, 9.5f },
        { new Vector3(0.49f, 0.49f, -10f), Vector3.UnitZ, 9.5f },
        { new Vector3(0.51f, 0f, -10f), Vector3.UnitZ, null },
        { new Vector3(0f, 0f, -10f), -Vector3.UnitZ, null },   // pointing away
        { new Vector3(0f, 0f, 0f), Vector3.UnitZ, 0f },          // starting inside
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Ray_against_a_unit_box(Vector3 origin, Vector3 dir, float? distance)
    {
        var hit = BoxIntersection.Raycast(new Ray(origin, dir), Vector3.Zero, Vector3.One, Matrix4x4.Identity);
        if (distance == null)
        {
            Assert.Null(hit);
        }
        else
        {
            Assert.NotNull(hit);
            Assert.Equal(distance.Value, hit!.Value, 3);
        }
    }

    [Fact]
    public void Ray_distance_is_in_world_units_for_a_scaled_and_turned_box()
    {
        // A box of size 1 scaled by 4 on X and 2 on Z, turned 90 degrees about Y: it spans z in [-2, 2].
        var world = Matrix4x4.CreateScale(4f, 1f, 2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 10f);
        var hit = BoxIntersection.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), Vector3.Zero, Vector3.One, world);
        Assert.NotNull(hit);
        Assert.Equal(8f, hit!.Value, 3);
    }
}
