using Plinkmore.Platform.Rendering;

namespace Plinkmore.Platform.Tests.Rendering;

public class PictureTests
{
    /// <summary>
    /// A painted picture comes out the same whether it is painted as it is made (a window) or when its
    /// pixels are first read (no window), once however many threads read it, and its painter may read
    /// back what it has painted so far.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_painted_picture_is_painted_once_when_made_or_when_first_read(bool paintWhenMade)
    {
        bool before = Picture.PaintWhenMade;
        Picture.PaintWhenMade = paintWhenMade;
        try
        {
            int paintings = 0;
            var p = Picture.Painted("Ramp", 8, 4, q =>
            {
                Interlocked.Increment(ref paintings);
                for (int y = 0; y < q.Height; y++)
                    for (int x = 0; x < q.Width; x++) q.SetPixel(x, y, new Color(x / 7f, y / 3f, 0, 1));
                // The painter reads its own work: a blue copy of the top left pixel in the bottom right.
                var corner = q.GetPixel(0, 0);
                q.SetPixel(7, 3, new Color(corner.R, corner.G, 1, 1));
            });
            Assert.Equal(paintWhenMade, p.IsPainted);
            Assert.Equal(paintWhenMade ? 1 : 0, paintings);
            Assert.Equal((8, 4, "Ramp"), (p.Width, p.Height, p.Name));

            var seen = new byte[8][];
            Parallel.For(0, seen.Length, i => seen[i] = p.Pixels);
            Assert.Equal(1, paintings);
            Assert.True(p.IsPainted);
            Assert.All(seen, s => Assert.Same(p.Pixels, s));
            Assert.Equal(new Color(0, 0, 1, 1), p.GetPixel(7, 3));
            Assert.Equal(255, p.GetPixel(7, 0).R8);
            Assert.Equal(255, p.GetPixel(0, 3).G8);
        }
        finally { Picture.PaintWhenMade = before; }
    }

    /// <summary>
    /// Once uploaded, a painted picture lets its pixels go and paints the same ones again when they are
    /// read; an edited picture, or one made with no painter, keeps its pixels (they could not be made again).
    /// </summary>
    [Fact]
    public void Only_an_unedited_painted_picture_lets_its_pixels_go_and_paints_them_again()
    {
        int paintings = 0;
        var p = Picture.Painted("Ramp", 16, 8, q =>
        {
            Interlocked.Increment(ref paintings);
            for (int y = 0; y < q.Height; y++)
                for (int x = 0; x < q.Width; x++) q.SetPixel(x, y, new Color(x / 15f, y / 7f, 0.5f, 1));
        });
        var first = (byte[])p.Pixels.Clone();
        Assert.True(p.ReleasePixels());
        Assert.False(p.IsPainted);
        Assert.False(p.ReleasePixels());
        Assert.Equal(first, p.Pixels);
        Assert.Equal(2, paintings);

        p.SetPixel(0, 0, Color.White);
        p.MarkChanged();
        Assert.False(p.ReleasePixels());
        Assert.Equal(Color.White, p.GetPixel(0, 0));
        Assert.Equal(2, paintings);

        var plain = new Picture("Plain", 4, 4);
        plain.Fill(Color.White);
        Assert.False(plain.ReleasePixels());
        Assert.Equal(Color.White, plain.GetPixel(3, 3));
    }
}
