using System.Numerics;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Physics;

/// <summary>Stretches another object when it wakes, before that object's collider joins the world.</summary>
public sealed class Stretcher : Behaviour
{
    public SceneObject? target;
    protected override void Awake() => target!.Transform.LocalScale = new Vector3(1, 2, 1);
}

public class MeshSwitchOnTests
{
    [Fact]
    public void A_mesh_collider_changed_by_an_earlier_object_as_the_scene_starts_collides_as_changed()
    {
        // A scene's static meshes are made ahead of its switch-on; one whose object was rescaled in
        // between must be made again, not taken as it was.
        SceneObject crate = null!;
        var host = BodyTests.Scene(s =>
        {
            var stretcher = s.CreateObject("stretcher").AddComponent<Stretcher>();
            var ground = s.CreateObject("ground");
            var mesh = ground.AddComponent<MeshCollider>();
            mesh.vertices = new[] { new Vector3(-10, 0.5f, -10), new Vector3(10, 0.5f, -10), new Vector3(-10, 0.5f, 10), new Vector3(10, 0.5f, 10) };
            mesh.triangles = new[] { 0, 2, 1, 1, 2, 3 };
            stretcher.target = ground;
            crate = BodyTests.Crate(s, "crate", new Vector3(0, 3, 0));
        });
        host.Run(2f, 0.02f);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 0.05f); // on the ground stretched to 1 m, not on the 0.5 m it was built at
    }
}
