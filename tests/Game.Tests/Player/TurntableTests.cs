/*
 * Checks a turntable that carries a suitcase round its centre while its own transform stays where
 * it is. Build makes a square plate under a kinematic body and a separate spinner that shows the
 * turning. The tests let the suitcase settle first, note its place, run on for a fixed time and
 * compare. The first one uses bearings about the centre, the second plain distances at rest and
 * after the rate is changed.
 */
using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.Tests.Player;

/// <summary>A turntable carries what rests on it round its centre while it stays put.</summary>
public class TurntableTests : IDisposable
{
    private readonly PlayField _f = new();

    public void Dispose() => _f.Dispose();

    private (Turntable table, Transform spinner) Build(float degreesPerSecond, Vector3 centre)
    {
        _f.Ground();
        var root = _f.Object("Carousel", centre);
        // Off until the body, the rate and the spinner are in place, so the table is first active
        // when complete.
        root.SetActive(false);
        // a square plate is enough to carry a suitcase round
        var plate = _f.Object("Plate", centre + new Vector3(0, 0.25f, 0), root.Transform);
        var c = plate.AddComponent<BoxCollider>();
        c.Size = new Vector3(8f, 0.5f, 8f);
        c.Friction = 1f;
        root.AddComponent<RigidBody>().IsKinematic = true;
        var spinner = _f.Object("Slats", centre + new Vector3(0, 0.5f, 0), root.Transform);
        var table = root.AddComponent<Turntable>();
        PlayField.Set(table, "degreesPerSecond", degreesPerSecond);
        PlayField.Set(table, "spinner", spinner.Transform);
        root.SetActive(true);
        return (table, spinner.Transform);
    }

    /// <summary>
    /// Measured from +Z towards +X, which is why X comes first in Atan2: a point at +Z of the
    /// centre gives 0 degrees, one at +X gives 90.
    /// </summary>
    private static float Bearing(Vector3 p, Vector3 centre) => MathF.Atan2(p.X - centre.X, p.Z - centre.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(-30f, 3f, -2f)]
    [InlineData(45f, -2f, 5f)]
    public void ASuitcaseOnItGoesRoundTheCentreAtItsRateAndTheTableStaysPut(float rate, float cx, float cz)
    {
        var centre = new Vector3(cx, 0, cz);
        var (table, spinner) = Build(rate, centre);
        var suitcase = _f.Suitcase("Case", "Luggage", centre + new Vector3(0, 0.7f, 2.5f)).GetComponent<RigidBody>()!;
        _f.Seconds(0.6f); // it settles on the plate
        var from = Bearing(suitcase.Position, centre);
        var spunFrom = MathUtil.ToEulerDegrees(spinner.Rotation).Y;

        _f.Seconds(2f);

        var turned = Bearing(suitcase.Position, centre) - from;
        // Brings the difference into -180 to 180, so that crossing the seam of Atan2 does no harm:
        // -300 becomes 240, then 60. Adding 540 keeps the left side of % positive, since two
        // bearings differ by at most 360.
        turned = ((turned + 540f) % 360f) - 180f;
        Assert.InRange(turned, rate * 2f - 8f, rate * 2f + 8f); // positive: clockwise seen from above (+z towards +x)
        var radius = Vector2.Distance(new(suitcase.Position.X, suitcase.Position.Z), new(centre.X, centre.Z));
        // It was put down 2.5 from the centre and must neither slide outward nor inward by more
        // than 0.3.
        Assert.InRange(radius, 2.2f, 2.8f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, table.Transform.Rotation) > 0.99999f, $"the table turned: {table.Transform.Rotation}");
        Assert.True(Vector3.Distance(centre, table.Transform.Position) < 1e-4f);
        var spun = ((MathUtil.ToEulerDegrees(spinner.Rotation).Y - spunFrom + 540f) % 360f) - 180f;
        // The spinner is compared to the whole degree, far tighter than the suitcase, as no
        // contact or friction comes into its turning.
        Assert.Equal(rate * 2f, spun, 0);
    }

    [Fact]
    public void AtRestItCarriesNothing()
    {
        var (table, _) = Build(0f, Vector3.Zero);
        var suitcase = _f.Suitcase("Case", "Luggage", new Vector3(0, 0.7f, 2.5f)).GetComponent<RigidBody>()!;
        _f.Seconds(0.6f);
        var at = suitcase.Position;
        _f.Seconds(2f);
        Assert.True(Vector3.Distance(at, suitcase.Position) < 0.02f, $"moved from {at} to {suitcase.Position}");

        // The rate is changed on a running table and must take effect without a rebuild. At 40
        // degrees a second and radius 2.5, X would grow by about 2.5 × sin 40° = 1.6, so 0.8
        // leaves room for slipping.
        table.DegreesPerSecond = 40f;
        _f.Seconds(1f);
        Assert.True(suitcase.Position.X > at.X + 0.8f, $"not carried once it turns: {suitcase.Position}");
    }
}
