using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>Which part of the body a face of the shell belongs to, and its finish: panels, doors, lids, glass and pillars.</summary>
internal sealed partial class BodyShell
{
    /// <summary>Which panel a cell of the lower shell belongs to; null for the open top of the cabin.</summary>
    private (string, Finish)? LowerPart(int i, int j, out bool cabinLining)
    {
        cabinLining = false;
        var c = Lower.CellCentre(i, j);
        var n = Lower.CellNormal(i, j);
        var ring = j < _halfRing ? j : (2 * _halfRing) - 1 - j;
        var side = c.Z >= 0 ? "Left" : "Right";
        var az = MathF.Abs(c.Z);
        var deck = _profile.Deck(c.X);
        var d = _d;
        var inCabin = c.X < d.WindscreenBase - 0.1f && c.X > d.RearWindowBase + 0.1f;

        // The shut lines along the bonnet's and boot lid's sides.
        var bonnetSide = c.X > d.WindscreenBase + 0.02f && c.X < d.HalfLength - 0.12f;
        var bootSide = !d.Tailgate && c.X < d.RearWindowBase - 0.02f && c.X > -d.HalfLength + 0.1f;
        if (ring == _shoulder - 1 && (bonnetSide || bootSide) && n.Y > 0.3f)
        {
            return ("Body", Finish.Trim);
        }

        if (ring >= _shoulder)
        {
            // Above the shoulder: bonnet, cowl, open cabin, boot.
            if (c.X > d.WindscreenBase + 0.02f)
            {
                return c.X > d.HalfLength - 0.1f || n.X > 0.6f ? ("Body", Finish.Paint) : ("Bonnet", Finish.Paint);
            }

            if (c.X > d.WindscreenBase - 0.1f)
            {
                return ("Body", Finish.Trim);
            }

            if (c.X > d.RearWindowBase + 0.1f)
            {
                return null;
            }

            if (d.Tailgate)
            {
                return ("BootLid", Finish.Paint);
            }

            return c.X > d.RearWindowBase - 0.02f ? ("Body", Finish.Trim) : (c.X > -d.HalfLength + 0.08f && n.X > -0.6f ? ("BootLid", Finish.Paint) : ("Body", Finish.Paint));
        }

        var arch = _profile.ArchFloor(c.X);
        if (c.Y <= arch + 0.004f || n.Y < -0.75f)
        {
            cabinLining = inCabin && n.Y < -0.75f;
            return ("Body", Finish.Underbody);
        }

        var frontFace = n.X > 0.45f;
        var rearFace = n.X < -0.45f;
        if (frontFace && c.X > d.FrontAxle)
        {
            var fromTop = deck - c.Y;
            // A lit strip along the top of each lamp over a chrome reflector.
            if (fromTop is > 0.035f and < 0.15f && az > 0.3f && az < (d.HalfWidth * 0.93f))
            {
                return ("Headlamp" + side, fromTop < 0.075f ? Finish.HeadLamp : Finish.Chrome);
            }

            // Chrome slats across the grille on every third ring line; a plain intake below.
            if (az < 0.34f && fromTop > 0.12f && c.Y > d.Clearance + 0.22f)
            {
                return ("Grille", ring % 3 == 0 ? Finish.Chrome : Finish.Grille);
            }

            if (az < d.HalfWidth * 0.6f && c.Y < d.Clearance + 0.2f && c.Y > d.Clearance + 0.06f)
            {
                return ("Grille", Finish.Grille);
            }
        }

        if (rearFace && c.X < d.RearAxle)
        {
            var fromTop = deck - c.Y;
            if (fromTop is > 0.05f and < 0.15f && (az > 0.28f || fromTop < 0.09f))
            {
                return ("TailLamp" + side, Finish.TailLamp);
            }

            if (c.Y < d.Clearance + 0.2f)
            {
                return ("Diffuser", Finish.Trim);
            }

            if (d.Tailgate && c.Y > d.TailTop - 0.42f && az < d.HalfWidth * 0.8f)
            {
                return ("BootLid", Finish.Paint);
            }
        }

        var onDoorLine = ring >= _doorBottom;
        if (onDoorLine && (MathF.Abs(c.X - d.FrontDoorFront) < ShutLine || MathF.Abs(c.X - d.BPillar) < ShutLine || MathF.Abs(c.X - d.RearDoorRear) < ShutLine))
        {
            return ("Body", Finish.Trim);
        }

        // The SUV wears dark cladding along its lower sides.
        var skin = d.Tailgate && ring < _doorBottom + 3 ? Finish.Trim : Finish.Paint;
        var door = DoorAt(c.X);
        if (door != null && onDoorLine)
        {
            return ("Door" + door + side, skin);
        }

        if (c.X > d.RearDoorRear - 0.02f && c.X < d.FrontDoorFront && !onDoorLine)
        {
            cabinLining = inCabin;
            return ("Sill" + side, Finish.Trim);
        }

        if (side == "Left" && c.X < d.RearAxle - 0.4f && c.X > d.RearAxle - 0.56f && c.Y > deck - 0.24f && c.Y < deck - 0.1f)
        {
            return ("ChargingFlap", Finish.Paint);
        }

        cabinLining = inCabin;
        return ("Body", skin);
    }

    /// <summary>"Front" or "Rear" when <paramref name="x"/> lies on a door, with a shut-line gap between the doors.</summary>
    private string? DoorAt(float x)
    {
        if (x < _d.FrontDoorFront && x > _d.BPillar + ShutLine)
        {
            return "Front";
        }

        return x < _d.BPillar - ShutLine && x > _d.RearDoorRear ? "Rear" : null;
    }

    /// <summary>Which panel a greenhouse cell belongs to: the top (roof and end glass), the pillar band beside it, or the side.</summary>
    private (string, Finish) GreenhousePart(Vector3 c, bool top, bool pillarBand)
    {
        var d = _d;
        var side = c.Z >= 0 ? "Left" : "Right";
        if (top || pillarBand)
        {
            if (c.X > d.RoofFront)
            {
                return pillarBand ? ("Body", Finish.Paint) : ("Windscreen", Finish.Glass);
            }

            if (c.X < d.RoofRear)
            {
                if (pillarBand)
                {
                    return d.Tailgate ? ("BootLid", Finish.Paint) : ("Body", Finish.Paint);
                }

                return d.Tailgate ? ("BootLid", Finish.Glass) : ("RearWindow", Finish.Glass);
            }

            var sunroofLength = d.Tailgate ? 1.2f : 0.7f;
            var sunroof = MathF.Abs(c.Z) < 0.36f && c.X < d.RoofFront - 0.22f && c.X > d.RoofFront - 0.22f - sunroofLength;
            return sunroof ? ("Sunroof", Finish.Glass) : ("Roof", Finish.Paint);
        }

        if (MathF.Abs(c.X - d.BPillar) < 0.05f)
        {
            return ("PillarB" + side, Finish.Trim);
        }

        var door = DoorAt(c.X);
        if (door != null && c.X < d.FrontDoorFront - 0.03f)
        {
            return ("Door" + door + side, Finish.Glass);
        }

        if (c.X >= d.FrontDoorFront - 0.03f)
        {
            return ("Body", Finish.Paint);
        }

        // Behind the rear door: a C-pillar on the saloon, a quarter window and a D-pillar on the SUV.
        if (d.Tailgate && c.X > d.RoofRear + 0.3f && c.X < d.RearDoorRear - 0.06f)
        {
            return ("Body", Finish.Glass);
        }

        return ("Body", Finish.Paint);
    }
}
