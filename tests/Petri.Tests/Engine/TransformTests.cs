using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public sealed class TransformTests : IDisposable
{
    private static readonly Quaternion QuarterZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private static readonly Quaternion QuarterX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly HeadlessHost host = TestHost.Boot(_ => { });

    [Fact]
    public void World_pose_composes_through_a_parent_chain()
    {
        SceneObject grand = Make("grand", null, new Vector3(1f, 0f, 0f), QuarterZ, new Vector3(2f));
        SceneObject parent = Make("parent", grand, new Vector3(1f, 0f, 0f), Quaternion.Identity, Vector3.One);
        SceneObject child = Make("child", parent, new Vector3(0f, 1f, 0f), QuarterX, new Vector3(1f, 3f, 1f));

        Near.Equal(new Vector3(1f, 2f, 0f), parent.Position);
        Near.Equal(new Vector3(-1f, 2f, 0f), child.Position);
        Near.Equal(new Vector3(2f, 6f, 2f), child.LossyScale);
        // The child's own turn applies first, then its ancestors': forward +z → −y → +x.
        Near.Equal(Vector3.UnitX, child.Forward);
        Near.Equal(Vector3.UnitZ, child.Up);
        Near.Equal(Vector3.UnitY, child.Right);
        Near.Equal(child.Position, child.TransformPoint(Vector3.Zero));
        Near.Equal(new Vector3(-1f, 4f, 0f), child.TransformPoint(Vector3.UnitX)); // x scaled by 2, pointing up

        grand.RotateLocal(Vector3.UnitX, 90f);
        Near.SameRotation(QuarterZ * QuarterX, grand.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -2f, 7f)]
    [InlineData(-10f, 4.5f, 0.25f)]
    public void Setting_world_position_and_rotation_under_a_turned_scaled_parent_round_trips(float x, float y, float z)
    {
        SceneObject grand = Make("grand", null, new Vector3(-4f, 2f, 1f), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 0.9f), new Vector3(1.5f));
        SceneObject parent = Make("parent", grand, new Vector3(2f, 0f, -1f), Quaternion.CreateFromYawPitchRoll(0.3f, -0.6f, 1.2f), new Vector3(2f, 0.5f, 3f));
        SceneObject child = Make("child", parent, Vector3.One, Quaternion.Identity, Vector3.One);
        var target = new Vector3(x, y, z);
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(x, y, z);

        child.Position = target;
        child.Rotation = turn;

        Near.Equal(target, child.Position, 1e-3f);
        Near.SameRotation(turn, child.Rotation);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        SceneObject anchor = Make("anchor", null, new Vector3(5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), new Vector3(2f));
        var position = new Vector3(1f, 1f, 0f);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        SceneObject o = Make("o", null, position, rotation, Vector3.One);
        Scene scene = host.World.ActiveScene!;

        o.SetParent(anchor);
        Near.Equal(position, o.Position);
        Near.SameRotation(rotation, o.Rotation);
        Near.Equal(Vector3.One, o.LossyScale);
        Assert.DoesNotContain(o, scene.Roots);

        o.SetParent(null);
        Near.Equal(position, o.LocalPosition);
        Assert.Contains(o, scene.Roots);

        o.SetParent(anchor, keepWorldPose: false);
        Near.Equal(position, o.LocalPosition);
        Near.Equal(anchor.TransformPoint(position), o.Position);

        SceneObject grandchild = Make("grandchild", o, Vector3.Zero, Quaternion.Identity, Vector3.One);
        Assert.Throws<InvalidOperationException>(() => anchor.SetParent(grandchild));
    }

    private SceneObject Make(string name, SceneObject? parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        SceneObject o = host.World.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        o.LocalScale = scale;
        return o;
    }

    public void Dispose() => host.Dispose();
}
