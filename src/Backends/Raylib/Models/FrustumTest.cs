using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>Whether a world box can show in a view: software GL pays for every vertex it is sent.</summary>
public static class FrustumTest
{
    /// <summary>
    /// False only when all eight corners lie beyond one clip plane of <paramref name="viewProjection"/>
    /// (the GL layout <see cref="ClipSpace"/> builds); a box that merely spans planes counts as visible.
    /// </summary>
    public static bool MayShow(Bounds box, Matrix4x4 viewProjection)
    {
        if (box.IsEmpty)
        {
            return false;
        }

        var rowForm = Matrix4x4.Transpose(viewProjection);
        var outside = 0b111111;
        for (var i = 0; i < 8 && outside != 0; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), rowForm);
            var planes = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= planes;
        }

        return outside == 0;
    }
}
