using System.Numerics;

namespace Tarmac.Animation;

/// <summary>Joint angles (Euler degrees, applied on top of each bone's rest rotation) and a hip offset.</summary>
public struct HumanoidPose
{
    public Vector3 Hips, Torso, Head, ArmL, ArmR, LegL, LegR;
    public Vector3 HipsOffset;

    public static HumanoidPose Lerp(in HumanoidPose a, in HumanoidPose b, float t, bool upperOnly = false)
    {
        var r = a;
        r.Torso = Vector3.Lerp(a.Torso, b.Torso, t);
        r.Head = Vector3.Lerp(a.Head, b.Head, t);
        r.ArmL = Vector3.Lerp(a.ArmL, b.ArmL, t);
        r.ArmR = Vector3.Lerp(a.ArmR, b.ArmR, t);
        if (upperOnly) return r;
        r.Hips = Vector3.Lerp(a.Hips, b.Hips, t);
        r.LegL = Vector3.Lerp(a.LegL, b.LegL, t);
        r.LegR = Vector3.Lerp(a.LegR, b.LegR, t);
        r.HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        return r;
    }

    /// <summary>Sum of <paramref name="p"/> × <paramref name="w"/> added to this pose.</summary>
    public void Accumulate(in HumanoidPose p, float w)
    {
        Hips += p.Hips * w; Torso += p.Torso * w; Head += p.Head * w;
        ArmL += p.ArmL * w; ArmR += p.ArmR * w; LegL += p.LegL * w; LegR += p.LegR * w;
        HipsOffset += p.HipsOffset * w;
    }
}
