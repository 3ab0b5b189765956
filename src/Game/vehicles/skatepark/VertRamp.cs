using System.Numerics;
using Engine;

namespace App.Skatepark;

/// <summary>A ramp whose wall launches vert jumps; it answers its data's geometry in world space.</summary>
public sealed class VertRamp : Behaviour
{
    public RampData? rampData;

    private bool warnedNoData;

    /// <summary>The data, or null with one warning per ramp: a ramp without data launches nothing.</summary>
    public RampData? Data
    {
        get
        {
            if (rampData is null && !warnedNoData)
            {
                warnedNoData = true;
                Log.Warning(this, "VertRamp on '{0}' has no RampData; the board does not vert-jump from it.", Name);
            }
            return rampData;
        }
    }

    public Vector3 TranslateCopingPosition() => Transform.TransformPoint(rampData?.copingPosition ?? Vector3.Zero);

    public Vector3 TranslateVertNormal() => Transform.TransformDirection(rampData?.vertNormal ?? Vector3.Zero).SafeNormalized();

    public Vector3 TranslateMinVertPoint() => Transform.TransformPoint(Vector3.UnitY * (rampData?.minVertY ?? 0f));

    public float TranslateMinVertY() => TranslateMinVertPoint().Y;

    public float TranslateVertY(float y) => Transform.TransformPoint(Vector3.UnitY * y).Y;
}
