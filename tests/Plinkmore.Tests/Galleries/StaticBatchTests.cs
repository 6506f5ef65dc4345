using System.Numerics;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Galleries;

/// <summary>
/// Fixed scenery merged once per process: a new match's galleries take the meshes the last one
/// merged when they are made of the same parts, and merge afresh when anything differs.
/// </summary>
[Collection("Game")]
public sealed class StaticBatchTests
{
    static Mesh[] Built(SceneObject parent, string name, float shift, string material = "Wood", bool both = true)
    {
        var batch = new StaticBatch(name);
        var mat = GalleryKit.Lit(material, Color.White);
        batch.Add(GalleryKit.UnitCube, new Vector3(shift, 0, 0), Vector3.One, mat);
        if (both) batch.Add(GalleryKit.UnitCube, new Vector3(0, 2, 0), Vector3.One, mat, new Color(1, 0, 0, 1));
        return batch.Build(parent).GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToArray();
    }

    [Fact]
    public void The_same_parts_share_their_merged_mesh_and_other_parts_get_their_own()
    {
        using var rig = new GalleryRig(-7, 0);
        var name = "TestBatch" + Guid.NewGuid().ToString("N");
        var first = Built(rig.Main, name, 0f);
        var again = Built(rig.Main, name, 0f);
        var moved = Built(rig.Main, name, 5f);
        var renamed = Built(rig.Main, name, 0f, "Metal");
        var back = Built(rig.Main, name, 0f);
        var fewer = Built(rig.Main, name, 0f, both: false);

        Assert.Single(first);
        Assert.Same(first[0], again[0]);
        Assert.Same(first[0], back[0]);
        Assert.NotSame(first[0], moved[0]);
        Assert.NotSame(first[0], renamed[0]);
        Assert.Equal(first[0].VertexCount / 2, fewer[0].VertexCount);
        Assert.Equal(first[0].BoundsMax.X + 5f, moved[0].BoundsMax.X, 4);
        Assert.Equal(first[0].Colors, moved[0].Colors);
    }

    [Fact]
    public void Scenery_is_lit_at_its_vertices_where_its_faces_in_reach_of_a_light_are_small()
    {
        using var rig = new GalleryRig(-7, 0);
        var batch = new StaticBatch("TestLitBatch" + Guid.NewGuid().ToString("N")) { Lights = new[] { (new Vector3(0, 5, 0), 6f) } };
        var wall = GalleryKit.Lit("Wall", Color.White);
        var tube = GalleryKit.Lit("Tube", Color.White);
        var far = GalleryKit.Lit("Far", Color.White);
        // in reach: a large block, cut into cells, and a long tube, which is not
        batch.Block(new Vector3(-10, 0, -1), new Vector3(10, 8, 1), wall);
        batch.Add(GalleryKit.ThinCylinder, new Vector3(0, 4, 2), new Vector3(0.2f, 10f, 0.2f), tube);
        // out of reach: neither is cut, and the block is still lit at its vertices (no light to miss)
        batch.Block(new Vector3(-10, 0, 40), new Vector3(10, 8, 42), far);
        var renderers = batch.Build(rig.Main).GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r.SharedMaterial!.Name);

        Assert.True(renderers["Wall"].VertexPointLights);
        Assert.True(renderers["Wall"].Mesh!.TriangleCount > 12 * 4);
        Assert.False(renderers["Tube"].VertexPointLights);
        Assert.True(renderers["Far"].VertexPointLights);
        Assert.Equal(12, renderers["Far"].Mesh!.TriangleCount);
    }

}
