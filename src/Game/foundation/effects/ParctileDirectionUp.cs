using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>Keeps its effect in the world's orientation whatever its parent does.</summary>
public sealed class ParctileDirectionUp : Behaviour
{
    protected override void Update()
    {
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
    }
}
