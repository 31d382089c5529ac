using System.Numerics;
using OpenCvSharp;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>The pose of a flat target from its four picture corners and the camera intrinsics.</summary>
public static class PoseSolver
{
    /// <summary>
    /// Camera-relative pose in OpenCV's axes (x right, y down, z forward; target x right, y down
    /// its picture, origin at its centre), or false when the corners give no pose.
    /// </summary>
    public static bool Solve(Point2f[] corners, float widthMetres, float heightMetres, CameraIntrinsics k, out double[] rotation, out double[] translation)
    {
        var hw = widthMetres / 2f;
        var hh = heightMetres / 2f;
        Point3f[] model = [new(-hw, -hh, 0), new(hw, -hh, 0), new(hw, hh, 0), new(-hw, hh, 0)];
        using var objectPoints = InputArray.Create(model);
        using var imagePoints = InputArray.Create(corners);
        using var camera = CameraMatrix(k);
        using var noDistortion = new Mat(1, 4, MatType.CV_64FC1, Scalar.All(0));
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, camera, noDistortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        rotation = new double[3];
        translation = new double[3];
        if (rvec.Empty() || tvec.Empty())
        {
            return false;
        }

        for (var i = 0; i < 3; i++)
        {
            rotation[i] = rvec.At<double>(i);
            translation[i] = tvec.At<double>(i);
        }

        return translation[2] > 0;
    }

    /// <summary>
    /// The same pose in the engine's axes: camera x right, y up, z forward; target x right, y out of
    /// the picture, z towards its top edge.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ToEngine(double[] rotation, double[] translation)
    {
        using var rvec = Mat.FromPixelData(3, 1, MatType.CV_64FC1, rotation);
        using var r = new Mat();
        Cv2.Rodrigues(rvec, r);

        // Engine camera = C * cv camera, cv target = M * engine target; both flips are reflections,
        // so C R M is a proper rotation again.
        var cv = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                cv[i, j] = r.At<double>(i, j);
            }
        }

        double[] c = [1, -1, 1];
        var e = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            // Columns of M: engine x -> cv x, engine y -> -cv z, engine z -> -cv y.
            e[i, 0] = c[i] * cv[i, 0];
            e[i, 1] = -c[i] * cv[i, 2];
            e[i, 2] = -c[i] * cv[i, 1];
        }

        // System.Numerics multiplies row vectors, so its matrix is the transpose.
        var m = new Matrix4x4(
            (float)e[0, 0], (float)e[1, 0], (float)e[2, 0], 0,
            (float)e[0, 1], (float)e[1, 1], (float)e[2, 1], 0,
            (float)e[0, 2], (float)e[1, 2], (float)e[2, 2], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return (new Vector3((float)translation[0], (float)-translation[1], (float)translation[2]), q);
    }

    /// <summary>Pixels of the target's corners for a pose in OpenCV's axes.</summary>
    public static Point2f[] ProjectCorners(double[] rotation, double[] translation, float widthMetres, float heightMetres, CameraIntrinsics k)
    {
        var hw = widthMetres / 2f;
        var hh = heightMetres / 2f;
        Point3f[] model = [new(-hw, -hh, 0), new(hw, -hh, 0), new(hw, hh, 0), new(-hw, hh, 0)];
        using var camera = CameraMatrix(k);
        Cv2.ProjectPoints(model, rotation, translation, ToArray(camera), [0, 0, 0, 0], out var projected, out _);
        return projected;
    }

    public static Mat CameraMatrix(CameraIntrinsics k)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        m.Set(0, 0, k.Fx);
        m.Set(1, 1, k.Fy);
        m.Set(0, 2, k.Cx);
        m.Set(1, 2, k.Cy);
        m.Set(2, 2, 1.0);
        return m;
    }

    private static double[,] ToArray(Mat m)
    {
        var a = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                a[i, j] = m.At<double>(i, j);
            }
        }

        return a;
    }
}
