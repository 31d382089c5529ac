using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// The outer shape of a body as smooth functions of the position along the vehicle: plan width,
/// deck and underside heights, the roof line and the wheel arches. Each raw curve is smoothed by a
/// moving average, so the panels lofted through them have no creases.
/// </summary>
internal sealed class BodyProfile(VehicleDesign d)
{
    private const float Smoothing = 0.12f;

    /// <summary>Plan outline exponent: higher is squarer at the corners.</summary>
    private const float PlanExponent = 5f;

    public VehicleDesign Design => d;

    /// <summary>Half width of the plan outline at <paramref name="x"/>; 0 at the nose and tail tips.</summary>
    public float HalfWidth(float x)
    {
        var t = Math.Clamp(MathF.Abs(x) / d.HalfLength, 0f, 1f);
        return d.HalfWidth * MathF.Pow(1 - MathF.Pow(t, PlanExponent), 1 / PlanExponent);
    }

    /// <summary>Top of the lower body: bonnet, shoulder line, boot deck.</summary>
    public float Deck(float x) => Smooth(RawDeck, x);

    /// <summary>Underside: the ground clearance, lifting towards the bumpers.</summary>
    public float Underside(float x) => Smooth(RawUnderside, x);

    /// <summary>The roof line over the greenhouse, from the windscreen base to the rear window base.</summary>
    public float Roof(float x) => Smooth(RawRoof, x);

    /// <summary>The lowest a panel may reach at <paramref name="x"/> over a wheel: the arch line, or -infinity.</summary>
    public float ArchFloor(float x)
    {
        foreach (var axle in new[] { d.FrontAxle, d.RearAxle })
        {
            var dx = x - axle;
            if (MathF.Abs(dx) < d.ArchRadius)
            {
                return d.TyreRadius + MathF.Sqrt((d.ArchRadius * d.ArchRadius) - (dx * dx));
            }
        }

        return float.NegativeInfinity;
    }

    private float RawDeck(float x)
    {
        if (x >= d.WindscreenBase)
        {
            var t = (x - d.WindscreenBase) / (d.HalfLength - d.WindscreenBase);
            return d.BonnetRear + ((d.NoseTop - d.BonnetRear) * MathF.Pow(Math.Clamp(t, 0, 1), 1.6f));
        }

        if (x >= d.RearWindowBase)
        {
            var t = (d.WindscreenBase - x) / (d.WindscreenBase - d.RearWindowBase);
            return d.BonnetRear + ((d.BeltRear - d.BonnetRear) * t);
        }

        var s = Math.Clamp((d.RearWindowBase - x) / (d.HalfLength + d.RearWindowBase), 0, 1);
        return d.BeltRear + ((d.TailTop - d.BeltRear) * MathF.Sqrt(s)) - (0.05f * s * s);
    }

    private float RawUnderside(float x)
    {
        if (x > d.FrontAxle)
        {
            var t = Math.Clamp((x - d.FrontAxle) / (d.HalfLength - d.FrontAxle), 0, 1);
            return d.Clearance + (0.16f * t * t);
        }

        if (x < d.RearAxle)
        {
            var t = Math.Clamp((d.RearAxle - x) / (d.HalfLength + d.RearAxle), 0, 1);
            return d.Clearance + (0.2f * t * t);
        }

        return d.Clearance;
    }

    private float RawRoof(float x)
    {
        var top = d.RoofHeight;
        const float crown = 0.025f;
        if (x >= d.RoofFront)
        {
            // A windscreen that is steeper at its base and curves into the roof.
            var t = Math.Clamp((d.WindscreenBase - x) / (d.WindscreenBase - d.RoofFront), 0, 1);
            var baseY = RawDeck(d.WindscreenBase);
            return baseY + ((top - crown - baseY) * t * (1.35f - (0.35f * t)));
        }

        if (x >= d.RoofRear)
        {
            var s = ((x - d.RoofRear) / (d.RoofFront - d.RoofRear) * 2) - 1;
            return top - (crown * s * s);
        }

        var r = Math.Clamp((d.RoofRear - x) / (d.RoofRear - d.RearWindowBase), 0, 1);
        var tailY = RawDeck(d.RearWindowBase);
        return tailY + ((top - crown - tailY) * (1 - MathF.Pow(r, 1.7f)));
    }

    private static float Smooth(Func<float, float> curve, float x)
    {
        const int taps = 13;
        var sum = 0f;
        for (var k = 0; k < taps; k++)
        {
            sum += curve(x + (Smoothing * ((2f * k / (taps - 1)) - 1)));
        }

        return sum / taps;
    }

    /// <summary>Station positions along X, spaced evenly along the plan outline so the rounded nose and tail get as many as the sides.</summary>
    public float[] Stations(int count)
    {
        const int samples = 4000;
        var xs = new float[samples + 1];
        var arc = new float[samples + 1];
        for (var k = 0; k <= samples; k++)
        {
            var theta = MathF.PI * k / samples;
            xs[k] = d.HalfLength * Shapes.Pow(MathF.Cos(theta), 2 / PlanExponent);
            if (k > 0)
            {
                var w0 = HalfWidth(xs[k - 1]);
                var w1 = HalfWidth(xs[k]);
                arc[k] = arc[k - 1] + new Vector2(xs[k] - xs[k - 1], w1 - w0).Length();
            }
        }

        var stations = new float[count];
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            var target = arc[samples] * i / (count - 1);
            while (at < samples && arc[at + 1] < target)
            {
                at++;
            }

            var span = at < samples ? arc[at + 1] - arc[at] : 1;
            var f = at < samples && span > 0 ? (target - arc[at]) / span : 0;
            stations[i] = at < samples ? xs[at] + ((xs[at + 1] - xs[at]) * f) : xs[samples];
        }

        stations[0] = d.HalfLength;
        stations[^1] = -d.HalfLength;
        return stations;
    }
}
