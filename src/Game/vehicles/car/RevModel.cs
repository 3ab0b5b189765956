using Engine;

namespace App.Vehicles.Car;

/// <summary>
/// The engine's gears and revs for the sound: the speed's fraction of the top speed picks one of the gears, and
/// within a gear the revs climb over that gear's band. Cars and motorbikes share it, so both sound alike when
/// they move alike.
/// </summary>
public static class RevModel
{
    /// <summary>
    /// One step: the gear factor eases towards the speed's place in the current gear's band, the revs follow it,
    /// then the gear shifts up or down when the speed has left that band. Answers the revs, 0 to 1.
    /// </summary>
    public static float Step(ref int gear, ref float gearFactor, float speedFraction, int gears, float revRangeBoundary, float deltaTime)
    {
        if (gears < 1) gears = 1;
        float f = 1f / gears;
        float target = Mathx.InverseLerp(f * gear, f * (gear + 1), speedFraction);
        gearFactor = Mathx.Lerp(gearFactor, target, deltaTime * 5f);
        float revs = RevsOf(gear, gearFactor, gears, revRangeBoundary);

        float upLimit = f * (gear + 1);
        float downLimit = f * gear;
        if (gear > 0 && speedFraction < downLimit) gear--;
        if (speedFraction > upLimit && gear < gears - 1) gear++;
        return revs;
    }

    private static float CurveFactor(float factor) => 1f - ((1f - factor) * (1f - factor));

    /// <summary>
    /// The engine's revs, 0 to 1, in <paramref name="gear"/> of <paramref name="gears"/> at
    /// <paramref name="gearFactor"/> through that gear's speed band: each gear's band starts higher on a curve.
    /// </summary>
    public static float RevsOf(int gear, float gearFactor, int gears, float revRangeBoundary)
    {
        float gearNumFactor = gear / (float)gears;
        float revsRangeMin = Mathx.LerpUnclamped(0f, revRangeBoundary, CurveFactor(gearNumFactor));
        float revsRangeMax = Mathx.LerpUnclamped(revRangeBoundary, 1f, gearNumFactor);
        return Mathx.LerpUnclamped(revsRangeMin, revsRangeMax, gearFactor);
    }
}
