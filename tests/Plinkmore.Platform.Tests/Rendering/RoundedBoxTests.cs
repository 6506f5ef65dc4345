using System.Numerics;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Platform.Tests.Rendering;

public sealed class RoundedBoxTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 0.2f)]
    [InlineData(0.085f, 0.09f, 0.56f, 0.017f)]
    [InlineData(2f, 0.1f, 0.5f, 5f)]      // a radius bigger than the box is clamped to it
    [InlineData(0.3f, 0.3f, 0.3f, 0f)]    // no rounding: a plain box
    public void A_rounded_box_fills_exactly_its_size_with_unit_normals_pointing_out(float w, float h, float d, float radius)
    {
        var size = new Vector3(w, h, d);
        var m = Meshes.RoundedBox(size, radius);
        Assert.Equal(-size / 2, m.BoundsMin, new Vec3Near(1e-4f));
        Assert.Equal(size / 2, m.BoundsMax, new Vec3Near(1e-4f));
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 3);
            // Outward: the normal never points back through the box's centre.
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i]) >= -1e-4f);
        }
        Assert.True(m.Indices.Length >= 36);
        Assert.Equal(0, m.Indices.Length % 3);
    }

    sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
