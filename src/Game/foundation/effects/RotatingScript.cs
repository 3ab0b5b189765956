using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>Turns its object by <see cref="SpeedRotation"/> degrees every frame (not every second) about a local axis.</summary>
public sealed class RotatingScript : Behaviour
{
    public float xRotation;
    public float yRotation;
    public float zRotation;
    public float SpeedRotation = 5f;
    public Vector3 _currentRotation;

    protected override void Start() => _currentRotation = Transform.EulerAngles;

    protected override void Update()
    {
        var axis = new Vector3(xRotation, yRotation, zRotation);
        if (axis.LengthSquared() < 1e-12f) return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), SpeedRotation * (MathF.PI / 180f));
    }
}
