namespace App.Util;

/// <summary>A turning part whose rate others set each frame (a wheel, a crank); it turns as <see cref="Rotate"/> does.</summary>
public class RotateObject : Rotate
{
}
