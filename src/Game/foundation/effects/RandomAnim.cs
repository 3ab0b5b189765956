using Engine;
using Engine.Animation;

namespace App.Util;

/// <summary>Picks one of seven idles at random ("RandomIdle" 0 to 6), again each time the animator stands in "Start".</summary>
public sealed class RandomAnim : Behaviour
{
    public const string Parameter = "RandomIdle";
    public const string StartState = "Start";
    public const int Idles = 7;

    public Animator? m_Animator;
    public int random;
    public bool startAnim;

    protected override void Start()
    {
        m_Animator = GameObject.GetComponent<Animator>();
        Draw();
    }

    protected override void Update()
    {
        if (m_Animator is null) return;
        if (m_Animator.GetCurrentState(0).IsName(StartState)) Draw();
    }

    private void Draw()
    {
        random = World.Random.Range(0, Idles);
        m_Animator?.SetInteger(Parameter, random);
    }
}
