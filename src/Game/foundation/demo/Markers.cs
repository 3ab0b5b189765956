using Engine;

namespace App.Util;

/// <summary>Marks a field that holds a quest id.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class QuestIDAttribute : Attribute { }

/// <summary>Marks a range field with its limits.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute(float minLimit, float maxLimit) : Attribute
{
    public float minLimit = minLimit;
    public float maxLimit = maxLimit;
}

/// <summary>Names an enumeration field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumAttirbute(string name) : Attribute
{
    public string name = name;
}

/// <summary>Surfaces a collider can be made of.</summary>
public enum TypeOfMaterial
{
    Plaster = 0,
    Metall = 1,
    Folliage = 2,
    Rock = 3,
    Wood = 4,
    Brick = 5,
    Concrete = 6,
    Dirt = 7,
    Glass = 8,
    Water = 9,
}

/// <summary>What its object's surface is made of.</summary>
public sealed class MaterialType : Behaviour
{
    public TypeOfMaterial TypeOfMaterial;
}

/// <summary>Holds a cross-promotion game id.</summary>
public sealed class poutacID : Behaviour
{
    public string ID_hry = string.Empty;
}

/// <summary>Debug lines that say nothing in the game.</summary>
public static class Dbg
{
    public static void LogActive(Transform? transform, string message) { }

    public static void LogActive(Transform? transform, Transform? other, string message) { }
}

/// <summary>Logs every collider that enters or stays in its trigger.</summary>
public sealed class ColliderTester : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Log.Info(this, "Enter " + other.GameObject.Name);

    protected override void OnTriggerStay(Collider other) => Log.Info(this, "Stay " + other.GameObject.Name);
}

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class MobKnowSdk : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class NewBehaviourScript : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class ObjectSpawner : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class PBButton : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class StaticBatching : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class Test : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class WXTouchInputOverride : Behaviour { }

/// <summary>Does nothing; scenes reference it.</summary>
public sealed class FX_MoveAround : Behaviour { }
