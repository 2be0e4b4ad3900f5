using System.Numerics;
using Petri.Engine;

/// <summary>The play field: the camera over the column of virus slots.</summary>
public static class PlayScene
{
    public const int BuildIndex = 1;

    /// <summary>Vertical distance between two virus slots.</summary>
    public const float SlotSpacing = 3.5f;

    public static void Build(World world, GameContent content)
    {
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Position = new Vector3(0f, 0f, -10f);
        Camera cam = cameraObject.Add<Camera>();
        cam.OrthographicSize = 5f;
    }
}
