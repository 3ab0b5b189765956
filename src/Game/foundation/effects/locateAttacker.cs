using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>
/// A beam from an attacker to its object: the object looks at the attacker and the emitter's radius and (negative)
/// speed stretch so that particles flow from the attacker in.
/// </summary>
public sealed class locateAttacker : Behaviour
{
    public GameObject? attacker;
    public ParticleSystem? ps;
    public ParticleSystem? main;
    public ParticleShape? shape;
    public Transform? master;
    public Transform? attackerpos;
    public float dist;

    protected override void OnEnable()
    {
        if (Transform.ChildCount == 0 || Transform.GetChild(0).ChildCount == 0)
        {
            Log.Error(this, "locateAttacker on '{0}' needs a child with a child.", GameObject.Name);
            Enabled = false;
            return;
        }
        master = Transform.GetChild(0).GetChild(0);
        master.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        ps = master.GameObject.GetComponent<ParticleSystem>();
        main = ps;
        shape = ps?.Shape;
        attackerpos = attacker?.Transform;
    }

    protected override void Update()
    {
        if (master is null || attacker is null || !attacker.Alive()) return;
        attackerpos = attacker.Transform;
        Transform.LookAt(attackerpos.Position);
        dist = Vector3.Distance(attackerpos.Position, master.Position);
        if (ps is null) return;
        ps.Shape.Radius = dist;
        float lifetime = ps.StartLifetimeMultiplier;
        // A zero lifetime would write an infinite speed; the last good one stays.
        if (lifetime <= 0.0001f) return;
        ps.StartSpeedMultiplier = (-dist / lifetime) - (0.05f * dist);
    }
}
