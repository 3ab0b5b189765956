using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>Turns its object by how far one finger moves (a still finger turns nothing).</summary>
public sealed class TouchRotate : Behaviour
{
    public float sensitivityX;
    public float sensitivityY;
    public float sensitivityZ;
    public Touch touchZero;

    protected override void Update()
    {
        if (Input.TouchCount != 1) return;
        touchZero = Input.GetTouch(0);
        ApplyRotation(touchZero.DeltaPosition.Length());
    }

    /// <summary>Turns by <paramref name="m"/> × the sensitivities, in degrees about the local axes.</summary>
    public void ApplyRotation(float m) =>
        Transform.LocalEulerAngles += new Vector3(m * sensitivityX, m * sensitivityY, m * sensitivityZ);
}

/// <summary>The pinch's shared measure: how much closer two fingers came this frame.</summary>
internal static class Pinch
{
    public static float Closing(Touch a, Touch b)
    {
        float previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float current = Vector2.Distance(a.Position, b.Position);
        return previous - current;
    }
}

/// <summary>Two fingers pinching move the object along the sensitivity vector; spreading moves it back.</summary>
public sealed class PinchMove2 : Behaviour
{
    public float sensitivityX;
    public float sensitivityY;
    public float sensitivityZ;
    public Touch touchZero;
    public Touch touchOne;

    protected override void Update()
    {
        if (Input.TouchCount != 2) return;
        touchZero = Input.GetTouch(0);
        touchOne = Input.GetTouch(1);
        ApplyPinch(Pinch.Closing(touchZero, touchOne));
    }

    /// <summary>Moves by <paramref name="amount"/> pixels of pinch × the sensitivities.</summary>
    public void ApplyPinch(float amount) =>
        Transform.LocalPosition += amount * new Vector3(sensitivityX, sensitivityY, sensitivityZ);
}

/// <summary>The three-finger pinch, measured between the first and the third finger.</summary>
public sealed class PinchMove3 : Behaviour
{
    public float sensitivityX;
    public float sensitivityY;
    public float sensitivityZ;
    public Touch touchZero;
    public Touch touchOne;

    protected override void Update()
    {
        if (Input.TouchCount != 3) return;
        touchZero = Input.GetTouch(0);
        touchOne = Input.GetTouch(2);
        ApplyPinch(Pinch.Closing(touchZero, touchOne));
    }

    /// <summary>Moves by <paramref name="amount"/> pixels of pinch × the sensitivities.</summary>
    public void ApplyPinch(float amount) =>
        Transform.LocalPosition += amount * new Vector3(sensitivityX, sensitivityY, sensitivityZ);
}

/// <summary>Three fingers down lift the object, by at least 1.2 every frame and at most 8.</summary>
public sealed class PinchVerticalTranslation : Behaviour
{
    public const float MinLift = 1.2f;
    public const float MaxLift = 8f;

    public float sensitivity = 0.5f;
    public Touch touchZero;
    public Touch touchOne;
    public Touch touchTwo;

    protected override void Update()
    {
        if (Input.TouchCount != 3) return;
        touchZero = Input.GetTouch(0);
        touchOne = Input.GetTouch(1);
        touchTwo = Input.GetTouch(2);
        ApplyLift(Pinch.Closing(touchZero, touchTwo));
    }

    /// <summary>Lifts by <paramref name="amount"/> pixels of pinch × <see cref="sensitivity"/>, kept within 1.2 to 8.</summary>
    public void ApplyLift(float amount) =>
        Transform.Position += new Vector3(0f, Math.Clamp(amount * sensitivity, MinLift, MaxLift), 0f);
}
