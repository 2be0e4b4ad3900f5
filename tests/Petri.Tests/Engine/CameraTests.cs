using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Camera camera;

    public CameraTests()
    {
        Camera? cam = null;
        host = TestHost.Boot(w =>
        {
            SceneObject o = w.CreateObject("camera");
            o.LocalPosition = new Vector3(3f, 4f, -10f);
            cam = o.Add(new Camera { OrthographicSize = 5f });
        });
        camera = cam!;
    }

    [Fact]
    public void Screen_origin_is_the_bottom_left_corner_with_y_up()
    {
        Assert.Same(camera, host.World.MainCamera);
        float halfWidth = 5f * 540f / 960f;

        Near.Equal(new Vector3(3f - halfWidth, -1f, 0f), camera.ScreenToWorldPoint(new Vector3(0f, 0f, 10f)));
        Near.Equal(new Vector3(3f + halfWidth, 9f, 0f), camera.ScreenToWorldPoint(new Vector3(540f, 960f, 10f)));
        Near.Equal(new Vector3(3f, 4f, 0f), camera.ScreenToWorldPoint(new Vector3(270f, 480f, 10f)));
        Near.Equal(new Vector3(270f, 480f, 10f), camera.WorldToScreenPoint(new Vector3(3f, 4f, 0f)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.7f)]
    public void Screen_and_world_points_round_trip_and_rays_look_along_the_camera(float yaw, float roll)
    {
        camera.Owner.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, roll);
        Vector3[] screenPoints = [new(0f, 0f, 1f), new(540f, 960f, 20f), new(123f, 777f, 5.5f)];

        foreach (Vector3 s in screenPoints)
        {
            Near.Equal(s, camera.WorldToScreenPoint(camera.ScreenToWorldPoint(s)), 1e-2f);
        }

        Ray ray = camera.ScreenPointToRay(new Vector2(100f, 200f));
        Near.Equal(camera.Owner.Forward, Vector3.Normalize(ray.Direction));
        Near.Equal(new Vector3(100f, 200f, camera.NearClip), camera.WorldToScreenPoint(ray.Origin), 1e-2f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Orthographic_width_follows_the_screen_aspect(int width, int height)
    {
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;

        Assert.Equal(5f * width / height, camera.HalfWidth, 4);
        Near.Equal(new Vector3(3f + camera.HalfWidth, 4f, 0f), camera.ScreenToWorldPoint(new Vector3(width, height / 2f, 10f)));
    }

    [Fact]
    public void Main_camera_is_cleared_when_the_camera_goes_away()
    {
        camera.Enabled = false;
        Assert.Null(host.World.MainCamera);

        camera.Enabled = true;
        Assert.Same(camera, host.World.MainCamera);
    }

    public void Dispose() => host.Dispose();
}
