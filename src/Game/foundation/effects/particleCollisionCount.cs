using Engine;

namespace App.Util;

/// <summary>Counts the particles of <see cref="ps"/> that hit <see cref="target"/> and shows the count as "N HITS!".</summary>
public sealed class particleCollisionCount : Behaviour
{
    public ParticleSystem? ps;
    public GameObject? target;
    public List<ParticleCollisionEvent> collisionEvents = new();
    public Label? display;
    public int hit;

    protected override void Update()
    {
        if (ps is not null && ps.Alive() && target is not null && target.Alive())
            hit += ps.GetCollisionEvents(target, collisionEvents);
        if (display is not null) display.Text = hit + " HITS!";
    }
}
